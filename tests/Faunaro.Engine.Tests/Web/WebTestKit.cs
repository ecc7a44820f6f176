using Faunaro.Engine.Logging;
using Faunaro.Engine.Web;
using Xunit;

namespace Faunaro.Engine.Tests.Web;

/// <summary>A client on an in-memory transport, with the frame loop's part played by the test.</summary>
internal sealed class WebTestKit : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public WebTestKit(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        Log.Attach(Lines);
        Client = new WebClient(timeout ?? TimeSpan.FromSeconds(30), Log, handler ?? Handler);
    }

    public InMemoryWebHandler Handler { get; } = new();
    public EngineLog Log { get; } = new();
    public MemoryLogSink Lines { get; } = new();
    public WebClient Client { get; }

    /// <summary>Waits for every running request to finish, then runs one frame's hand-back.</summary>
    public void Settle()
    {
        Assert.True(Client.WaitUntilSettled(Patience), "requests did not finish");
        Client.Poll();
    }

    /// <summary>Polls like the frame loop until <paramref name="request"/> is done.</summary>
    public void PollUntilDone(WebRequest request)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{request.Url} did not finish");
            Thread.Sleep(1);
            Client.Poll();
        }
    }

    /// <summary>Waits (off any frame) until the transport has received <paramref name="count"/> requests.</summary>
    public void WaitForRequests(int count)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (Handler.RequestCount < count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {Handler.RequestCount} of {count} requests arrived");
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Client.Dispose();
}
