using System.Text;

namespace Faunaro.Engine.Web;

/// <summary>What <see cref="InMemoryWebHandler"/> answers to one request.</summary>
public sealed class InMemoryWebResponse
{
    /// <summary>The HTTP status; ignored when <see cref="Unreachable"/> is set.</summary>
    public int Status { get; init; } = 200;

    public byte[] Body { get; init; } = [];

    /// <summary>Sent as the answer's Content-Type when not null.</summary>
    public string? ContentType { get; init; }

    /// <summary>How long the answer takes; the wait ends early when the request is cancelled.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Fails like a host that refuses the connection, after <see cref="Delay"/>.</summary>
    public bool Unreachable { get; init; }

    public static InMemoryWebResponse Text(int status, string body, TimeSpan delay = default) =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(body), Delay = delay };

    public static InMemoryWebResponse Binary(int status, byte[] body, TimeSpan delay = default) =>
        new() { Status = status, Body = body, Delay = delay };

    public static InMemoryWebResponse Refused(TimeSpan delay = default) =>
        new() { Unreachable = true, Delay = delay };
}
