using System.Net;

namespace Faunaro.Engine.Web;

/// <summary>
/// A transport for <see cref="WebClient"/> that never touches the network: answers come from routes
/// (method + absolute URL) set by the test, and every request is recorded with its headers and body.
/// A request without a route gets <see cref="Fallback"/>, by default a 404. Thread-safe.
/// </summary>
public sealed class InMemoryWebHandler : HttpMessageHandler
{
    /// <summary>Makes the answer to one request; may wait (honour the token) to hold the request open.</summary>
    public delegate Task<InMemoryWebResponse> Responder(RecordedWebRequest request, CancellationToken cancel);

    private readonly object _gate = new();
    private readonly Dictionary<string, Responder> _routes = new(StringComparer.Ordinal);
    private readonly List<RecordedWebRequest> _requests = [];

    /// <summary>Answers requests that match no route; a 404 with an explaining body unless replaced.</summary>
    public Responder Fallback { get; set; } = static (request, _) =>
        Task.FromResult(InMemoryWebResponse.Text(404, $"no in-memory route for {request.Method} {request.Url}"));

    /// <summary>Every request received so far, in the order they were sent (a snapshot).</summary>
    public IReadOnlyList<RecordedWebRequest> Requests
    {
        // In the order sent, not the order the worker threads happened to arrive in.
        get { lock (_gate) return _requests.OrderBy(r => r.Sequence).ToArray(); }
    }

    public int RequestCount
    {
        get { lock (_gate) return _requests.Count; }
    }

    public void Respond(string method, string url, int status, string body, TimeSpan delay = default)
    {
        var answer = InMemoryWebResponse.Text(status, body, delay);
        Respond(method, url, (_, _) => Task.FromResult(answer));
    }

    public void Respond(string method, string url, int status, byte[] body, TimeSpan delay = default)
    {
        var answer = InMemoryWebResponse.Binary(status, body, delay);
        Respond(method, url, (_, _) => Task.FromResult(answer));
    }

    public void Respond(string method, string url, InMemoryWebResponse answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Respond(method, url, (_, _) => Task.FromResult(answer));
    }

    public void Respond(string method, string url, Func<RecordedWebRequest, InMemoryWebResponse> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Respond(method, url, (request, _) => Task.FromResult(answer(request)));
    }

    /// <summary>Sets (or replaces) the route for <paramref name="method"/> and <paramref name="url"/>.</summary>
    public void Respond(string method, string url, Responder answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        string key = Key(method, url);
        lock (_gate) _routes[key] = answer;
    }

    public bool Remove(string method, string url)
    {
        string key = Key(method, url);
        lock (_gate) return _routes.Remove(key);
    }

    public void ClearRequests()
    {
        lock (_gate) _requests.Clear();
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var header in request.Headers.NonValidated)
        {
            foreach (string value in header.Value) headers.Add(new(header.Key, value));
        }
        byte[] body = [];
        if (request.Content is not null)
        {
            foreach (var header in request.Content.Headers.NonValidated)
            {
                foreach (string value in header.Value) headers.Add(new(header.Key, value));
            }
            body = await request.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        }
        string url = request.RequestUri!.AbsoluteUri;
        request.Options.TryGetValue(WebRequest.SequenceKey, out var sequence);
        var recorded = new RecordedWebRequest(request.Method.Method, url, headers, body, sequence);

        Responder responder;
        lock (_gate)
        {
            _requests.Add(recorded);
            responder = _routes.TryGetValue(request.Method.Method + " " + url, out var r) ? r : Fallback;
        }

        var answer = await responder(recorded, cancellationToken).ConfigureAwait(false);
        if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, cancellationToken).ConfigureAwait(false);
        if (answer.Unreachable)
        {
            throw new HttpRequestException(HttpRequestError.ConnectionError, $"in-memory host {request.RequestUri.Authority} refused the connection");
        }

        var response = new HttpResponseMessage((HttpStatusCode)answer.Status)
        {
            RequestMessage = request,
            Version = HttpVersion.Version11,
            Content = new ByteArrayContent(answer.Body),
        };
        if (answer.ContentType is not null) response.Content.Headers.TryAddWithoutValidation("Content-Type", answer.ContentType);
        return response;
    }

    private static string Key(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) throw new ArgumentException($"'{url}' is not an absolute URL", nameof(url));
        return method + " " + uri.AbsoluteUri;
    }
}
