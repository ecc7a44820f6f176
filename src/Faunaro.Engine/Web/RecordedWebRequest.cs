using System.Text;

namespace Faunaro.Engine.Web;

/// <summary>A request as <see cref="InMemoryWebHandler"/> received it: method, URL, headers and body bytes.</summary>
public sealed class RecordedWebRequest
{
    internal RecordedWebRequest(string method, string url, IReadOnlyList<KeyValuePair<string, string>> headers, byte[] body, long sequence = 0)
    {
        Sequence = sequence;
        Method = method;
        Url = url;
        Headers = headers;
        Body = body;
    }

    public string Method { get; }

    /// <summary>The order in which the request was sent (see <see cref="WebRequest.Sequence"/>); 0 when unknown.</summary>
    public long Sequence { get; }

    /// <summary>The absolute URL as sent (normalised by the URI parser, e.g. a bare host gains "/").</summary>
    public string Url { get; }

    /// <summary>Every header as sent, request and body headers alike, values unparsed.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    public byte[] Body { get; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The value of a header (names compare case-insensitively), or null when it was not sent.</summary>
    public string? Header(string name)
    {
        for (int i = 0; i < Headers.Count; i++)
        {
            if (Headers[i].Key.Equals(name, StringComparison.OrdinalIgnoreCase)) return Headers[i].Value;
        }
        return null;
    }
}
