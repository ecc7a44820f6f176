using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Routines;

namespace Faunaro.Engine.Web;

/// <summary>
/// One web request, made by <see cref="WebClient"/>. Set its method and headers, then
/// <see cref="Send"/> it (a routine can <c>yield return req.Send()</c>). The result properties keep
/// their "not done" values until the frame loop's <see cref="WebClient.Poll"/> hands the finished
/// request back; from then on they do not change. Failures never throw: they show in
/// <see cref="Result"/> and <see cref="Error"/>. Use it on the frame thread only.
/// </summary>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    private const string Aborted = "Request aborted";

    private readonly WebClient _client;
    private readonly WebBody? _body;
    private readonly bool _wantsTexture;
    private readonly List<KeyValuePair<string, string>> _headers = [];
    // Guards _cts between the worker releasing it and Dispose cancelling it.
    private readonly object _gate = new();
    private CancellationTokenSource? _cts;
    private string _method;
    private bool _sent;
    private bool _disposed;
    private volatile bool _aborted;

    // Written by the worker, published by Poll on the frame thread.
    private WebResult _stagedResult;
    private long _stagedCode;
    private byte[] _stagedBytes = [];
    private string? _stagedText;
    private Texture2D? _stagedTexture;
    private string _stagedError = "";

    private string? _text;

    internal WebRequest(WebClient client, string url, string method, WebBody? body, bool wantsTexture)
    {
        ArgumentNullException.ThrowIfNull(url);
        _client = client;
        Url = url;
        _method = method;
        _body = body;
        _wantsTexture = wantsTexture;
    }

    public string Url { get; }

    /// <summary>"GET", "POST" or another HTTP method; settable until the request is sent.</summary>
    public string Method
    {
        get => _method;
        set
        {
            ThrowIfSent();
            if (!IsToken(value)) throw new ArgumentException($"'{value}' is not an HTTP method", nameof(value));
            _method = value;
        }
    }

    public bool IsDone { get; private set; }

    public bool KeepWaiting => !IsDone;

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The answer's body as UTF-8 text (a leading byte-order mark dropped); empty until done.</summary>
    public string Text => IsDone ? _text ??= DecodeText(Bytes) : "";

    /// <summary>The answer's body as received; empty until done. Do not change the array.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The decoded picture of a <see cref="WebClient.GetTexture"/> request that succeeded.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Why the request failed, e.g. "HTTP/1.1 404 Not Found" or "Request timeout"; empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>
    /// Sets a header to send; a second call with the same name replaces the first. Content-Type goes
    /// to the body's headers exactly as given (no charset is added).
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        if (!IsToken(name)) throw new ArgumentException($"'{name}' is not a valid header name", nameof(name));
        ArgumentNullException.ThrowIfNull(value);
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException($"the value of header '{name}' holds a line break or NUL", nameof(value));
        }
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
            || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)
            || name.Equals("Host", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"header '{name}' is set by the transport", nameof(name));
        }
        for (int i = 0; i < _headers.Count; i++)
        {
            if (_headers[i].Key.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                _headers[i] = new(name, value);
                return;
            }
        }
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the request off the frame thread and returns it, so it can be yielded.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfSent();
        _sent = true;
        if (_client.IsDisposed)
        {
            Finish(WebResult.ConnectionError, Aborted);
            return this;
        }
        _client.Begin(this);
        return this;
    }

    /// <summary>Cancels the request if it is still running; it is then done with "Request aborted".</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_sent && !IsDone)
        {
            _aborted = true;
            lock (_gate) _cts?.Cancel();
            Finish(WebResult.ConnectionError, Aborted);
        }
    }

    // Frame thread, from WebClient.Poll.
    internal void Publish()
    {
        if (IsDone) return;   // aborted by Dispose meanwhile: keep that outcome
        ResponseCode = _stagedCode;
        Bytes = _stagedBytes;
        _text = _stagedText;
        Texture = _stagedTexture;
        Finish(_stagedResult, _stagedError);
    }

    // The endpoint's sender, in send order, once the request may leave: starts it and returns what
    // tells the next request when this one has been handed to the network and its answer has begun.
    // A request that took one of its server's places gives it back when it finishes.
    internal SendAttempt Start(WebClient.ServerPlaces? place)
    {
        _place = place;
        var attempt = new SendAttempt(hasBody: _body is not null);
        _ = Run(attempt);
        return attempt;
    }

    private WebClient.ServerPlaces? _place;

    private async Task Run(SendAttempt attempt)
    {
        try
        {
            if (Prepare())
            {
                await Execute(attempt).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            _client.Log.Error($"Web request {_method} {Url} failed unexpectedly: {e}");
            Stage(WebResult.ConnectionError, 0, [], "Request failed: " + e.Message);
        }
        finally
        {
            lock (_gate)
            {
                _cts?.Dispose();
                _cts = null;
            }
            if (_body is not null)
            {
                try
                {
                    _body.Release();
                }
                catch (Exception e)
                {
                    _client.Log.Error($"Web request {_method} {Url}: its body could not be released: {e.Message}");
                }
            }
            attempt.MarkHandedOff();
            attempt.Answered.TrySetResult();
            _place?.Leave();
            _client.End(this);
        }
    }

    // Sets up the time-out for what is left of it; false (with the outcome staged) when the request
    // was aborted or ran out of time while it waited for its turn.
    private bool Prepare()
    {
        lock (_gate)
        {
            if (_aborted || _client.IsDisposed)
            {
                Stage(WebResult.ConnectionError, 0, [], Aborted);
                return false;
            }
            long left = Deadline - Stopwatch.GetTimestamp();
            if (left <= 0)
            {
                Stage(WebResult.ConnectionError, 0, [], "Request timeout");
                return false;
            }
            _cts = CancellationTokenSource.CreateLinkedTokenSource(_client.ShutdownToken);
            if (Deadline != long.MaxValue) _cts.CancelAfter(TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency));
            return true;
        }
    }

    private async Task Execute(SendAttempt attempt)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Stage(WebResult.ConnectionError, 0, [], "Malformed URL: " + Url);
            return;
        }
        CancellationToken token;
        lock (_gate) token = _cts!.Token;

        using var message = BuildMessage(uri, attempt);
        try
        {
            OnceOnlyConnection.Current.Value = attempt;
            var sending = _client.Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
            // Another transport (the in-memory one) has taken the request once SendAsync returns.
            if (!_client.OwnsNetwork) attempt.MarkHandedOff();
            using var response = await sending.ConfigureAwait(false);
            OnceOnlyConnection.Current.Value = null;
            attempt.Answered.TrySetResult();
            long code = (long)response.StatusCode;
            var (bytes, tooLong) = await ReadLimited(response.Content, MaxResponseBytes, token).ConfigureAwait(false);
            if (tooLong)
            {
                Stage(WebResult.ConnectionError, 0, [], $"Answer longer than {MaxResponseBytes} bytes");
                return;
            }
            if (code >= 400)
            {
                var v = response.Version;
                Stage(WebResult.ProtocolError, code, bytes, $"HTTP/{v.Major}.{v.Minor} {code} {response.ReasonPhrase}".TrimEnd());
                return;
            }
            if (_wantsTexture)
            {
                try
                {
                    _stagedTexture = Texture2D.Decode(bytes, Url, MaxPictureSide);
                }
                catch (InvalidDataException e)
                {
                    Stage(WebResult.DataProcessingError, code, bytes, e.Message);
                    return;
                }
            }
            else
            {
                _stagedText = DecodeText(bytes);
            }
            Stage(WebResult.Success, code, bytes, "");
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException || token.IsCancellationRequested)
        {
            // A cancel that reaches the transport mid-way may surface as its own failure: it is still the cancel.
            bool aborted = _aborted || _client.IsDisposed;
            Stage(WebResult.ConnectionError, 0, [], aborted ? Aborted : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Stage(WebResult.ConnectionError, 0, [], attempt.Resent ? ClosedWithoutAnswer : Describe(e));
        }
        catch (IOException) when (attempt.Resent)
        {
            Stage(WebResult.ConnectionError, 0, [], ClosedWithoutAnswer);
        }
    }

    private const string ClosedWithoutAnswer = "Request failed: the connection closed before an answer";

    // Reads at most limit bytes of the answer; true in the second item when there was more (the
    // rest is never read).
    private static async Task<(byte[] Bytes, bool TooLong)> ReadLimited(HttpContent content, int limit, CancellationToken token)
    {
        long? declared = content.Headers.ContentLength;
        if (declared > limit) return ([], true);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        int capacity = (int)Math.Min(limit + 1L, declared is { } d ? d + 1 : 16 * 1024);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 256));
        try
        {
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > limit) break;
                    var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(limit + 1L, buffer.Length * 2L));
                    buffer.AsSpan(0, total).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int room = (int)Math.Min(buffer.Length - total, limit + 1L - total);
                int n = await stream.ReadAsync(buffer.AsMemory(total, room), token).ConfigureAwait(false);
                if (n == 0) break;
                total += n;
                if (total > limit) break;
            }
            if (total > limit) return ([], true);
            return (buffer.AsSpan(0, total).ToArray(), false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Carries <see cref="Sequence"/> to the transport (the in-memory handler orders its record by it).</summary>
    public static readonly HttpRequestOptionsKey<long> SequenceKey = new("faunaro.sequence");

    /// <summary>Order in which requests were sent on their client (1, 2, …), set by Send on the frame thread.</summary>
    public long Sequence { get; internal set; }

    // The sender of its endpoint, set by Send.
    internal WebClient.Sender? Sender { get; set; }

    // When the request was sent (a Stopwatch timestamp), set by Send.
    internal long SentAt { get; set; }

    // When the request runs out of time (a Stopwatch timestamp): set by Send, and set again when it
    // had to wait for a place at its server, since its time then runs from when it leaves.
    internal long Deadline { get; set; }

    // Staged outcome, read by WebClient.Close for requests finished but not yet handed back.
    internal bool StagedSuccess => _stagedResult == WebResult.Success;

    /// <summary>
    /// The longest answer body accepted, in bytes; settable until the request is sent. A longer answer
    /// is read no further and fails the request (a connection error, "Answer longer than N bytes").
    /// </summary>
    public int MaxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxResponseBytes = value;
        }
    }

    /// <summary>The largest width or height a picture may declare in its header; settable until the request is sent.</summary>
    public int MaxPictureSide
    {
        get => _maxPictureSide;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maxPictureSide = value;
        }
    }

    private int _maxResponseBytes = WebClient.DefaultMaxResponseBytes;
    private int _maxPictureSide = WebClient.DefaultMaxPictureSide;

    // A body sent as given, flushed at once, so the request counts as handed to the network as soon
    // as its bytes have been written.
    private sealed class SentBody(ReadOnlyMemory<byte> bytes, SendAttempt attempt) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancel)
        {
            await stream.WriteAsync(bytes, cancel).ConfigureAwait(false);
            await stream.FlushAsync(cancel).ConfigureAwait(false);
            attempt.MarkHandedOff();
        }

        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri, SendAttempt attempt)
    {
        var message = new HttpRequestMessage(new HttpMethod(_method), uri);
        message.Options.Set(SequenceKey, Sequence);
        message.Options.Set(OnceOnlyConnection.AttemptKey, attempt);
        bool bodyless = _body is null && (_method == "GET" || _method == "HEAD");
        if (!bodyless) message.Content = new SentBody(_body?.Encode() ?? ReadOnlyMemory<byte>.Empty, attempt);
        for (int i = 0; i < _headers.Count; i++)
        {
            var (name, value) = (_headers[i].Key, _headers[i].Value);
            if (IsContentHeader(name))
            {
                message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                _client.Log.Warning($"Web request {_method} {Url}: header '{name}' could not be sent");
            }
        }
        return message;
    }

    private static string Describe(HttpRequestException e)
    {
        switch (e.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError:
                return "Cannot resolve destination host";
            case HttpRequestError.ConnectionError:
                return "Cannot connect to destination host";
            case HttpRequestError.SecureConnectionError:
                return "Unable to complete the secure connection";
        }
        if (e.InnerException is SocketException s)
        {
            return s.SocketErrorCode == SocketError.HostNotFound
                ? "Cannot resolve destination host"
                : "Cannot connect to destination host";
        }
        return "Request failed: " + e.Message;
    }

    private void Stage(WebResult result, long code, byte[] bytes, string error)
    {
        _stagedResult = result;
        _stagedCode = code;
        _stagedBytes = bytes;
        _stagedError = error;
    }

    private void Finish(WebResult result, string error)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }

    private void ThrowIfSent()
    {
        if (_sent) throw new InvalidOperationException($"the request to {Url} was already sent");
    }

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    // An RFC 9110 token: the characters allowed in header names and methods.
    private static bool IsToken(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (char c in s)
        {
            bool ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
                || "!#$%&'*+-.^_`|~".Contains(c);
            if (!ok) return false;
        }
        return true;
    }
}
