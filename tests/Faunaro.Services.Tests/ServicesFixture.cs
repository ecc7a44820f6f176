namespace Faunaro.Services.Tests;

/// <summary>One services host shared by the tests of a class.</summary>
public sealed class ServicesFixture : IAsyncLifetime
{
    ServicesRun? run;

    public ServicesRun Run => run ?? throw new InvalidOperationException("The services have not started.");

    public async Task InitializeAsync() => run = await ServicesRun.StartAsync();

    public async Task DisposeAsync()
    {
        if (run is not null)
            await run.DisposeAsync();
    }
}
