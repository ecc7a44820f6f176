namespace Faunaro.Services.Tests;

/// <summary>One services host shared by the tests of a class.</summary>
public sealed class ServicesFixture : IAsyncLifetime
{
    private ServicesRun? _run;

    public ServicesRun Run => _run ?? throw new InvalidOperationException("The services have not started.");

    public async Task InitializeAsync() => _run = await ServicesRun.StartAsync();

    public async Task DisposeAsync()
    {
        if (_run is not null)
            await _run.DisposeAsync();
    }
}
