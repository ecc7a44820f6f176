// The transport sends a request without a body again by itself, up to three more times, when its
// connection closes before the first byte of an answer (a fresh connection or a pooled one). Here a
// request that failed costs one exchange: every connection is opened through ConnectAsync and
// wrapped in a GuardedStream, and each send carries its SendAttempt in its execution flow (writes)
// and its options (connects). A second connection for a request whose bytes already went out is
// refused before it opens, and a write of such a request on another connection fails before a byte
// leaves.
using System.Net.Sockets;

namespace Faunaro.Engine.Web;

/// <summary>What the transport did with one request: its connection, and whether it was handed to the network.</summary>
internal sealed class SendAttempt(bool hasBody)
{
    public bool HasBody { get; } = hasBody;

    /// <summary>The connection the request's first bytes were written to.</summary>
    public Stream? Connection { get; set; }

    /// <summary>The transport tried to send the request a second time and was stopped.</summary>
    public volatile bool Resent;

    /// <summary>Completes once the request has been handed to the network, or has finished.</summary>
    public TaskCompletionSource HandedOff { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>When <see cref="HandedOff"/> completed (a Stopwatch timestamp); 0 before.</summary>
    public long HandedOffAt => Volatile.Read(ref _handedOffAt);

    private long _handedOffAt;

    public void MarkHandedOff()
    {
        if (Interlocked.CompareExchange(ref _handedOffAt, System.Diagnostics.Stopwatch.GetTimestamp(), 0) == 0) HandedOff.TrySetResult();
    }

    /// <summary>Completes once the answer's head has arrived, or the request has finished.</summary>
    public TaskCompletionSource Answered { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}

internal static class OnceOnlyConnection
{
    public static readonly HttpRequestOptionsKey<SendAttempt> AttemptKey = new("faunaro.attempt");

    /// <summary>The attempt of the request whose send is running in this execution flow.</summary>
    public static readonly AsyncLocal<SendAttempt?> Current = new();

    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        if (context.InitialRequestMessage.Options.TryGetValue(AttemptKey, out var attempt) && attempt.Connection is not null)
        {
            attempt.Resent = true;
            throw new IOException("the request was already sent once; it is not sent again");
        }
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancel).ConfigureAwait(false);
            return new GuardedStream(new NetworkStream(socket, ownsSocket: true));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>A connection that lets each request write to it only if it is that request's first connection.</summary>
    private sealed class GuardedStream(NetworkStream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancel) => inner.FlushAsync(cancel);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => inner.Read(buffer);
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancel) => inner.ReadAsync(buffer, offset, count, cancel);
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default) => inner.ReadAsync(buffer, cancel);

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var attempt = Claim();
            inner.Write(buffer);
            if (attempt is { HasBody: false }) attempt.MarkHandedOff();
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancel) =>
            WriteAsync(buffer.AsMemory(offset, count), cancel).AsTask();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancel = default)
        {
            var attempt = Claim();
            await inner.WriteAsync(buffer, cancel).ConfigureAwait(false);
            if (attempt is { HasBody: false }) attempt.MarkHandedOff();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override ValueTask DisposeAsync() => inner.DisposeAsync();

        private SendAttempt? Claim()
        {
            var attempt = Current.Value;
            if (attempt is null) return null;
            if (attempt.Connection is null)
            {
                attempt.Connection = this;
            }
            else if (!ReferenceEquals(attempt.Connection, this))
            {
                attempt.Resent = true;
                throw new IOException("the request was already sent once; it is not sent again");
            }
            return attempt;
        }
    }
}
