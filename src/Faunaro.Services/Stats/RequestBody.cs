using System.Buffers;
using Microsoft.AspNetCore.Http;

namespace Faunaro.Services.Stats;

/// <summary>Reads a request body up to a limit, whether or not the sender announced its length.</summary>
internal static class RequestBody
{
    /// <summary>What reading gave: the body, or the status to answer and a short reason that never quotes the body.</summary>
    public readonly record struct Outcome(byte[]? Body, int Status, string Reason);

    private const long ExactBufferLimit = 64 * 1024;

    public static async Task<Outcome> ReadAsync(HttpRequest request, long limit, CancellationToken ct)
    {
        if (request.ContentLength > limit)
            return TooLarge(limit);

        try
        {
            // An announced length gets one buffer of exactly that size (up to a size worth reserving before the bytes
            // arrive); a chunked or larger body grows a pooled one.
            if (request.ContentLength is long announced && announced <= ExactBufferLimit)
            {
                byte[] body = new byte[announced];
                int filled = 0;
                while (filled < body.Length)
                {
                    int read = await request.Body.ReadAsync(body.AsMemory(filled), ct);
                    if (read == 0)
                        return new Outcome(null, StatusCodes.Status400BadRequest, "the body is shorter than its announced length");
                    filled += read;
                }
                return new Outcome(body, StatusCodes.Status200OK, "");
            }

            byte[] buffer = ArrayPool<byte>.Shared.Rent(4096);
            try
            {
                int length = 0;
                while (true)
                {
                    if (length == buffer.Length)
                    {
                        byte[] larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(buffer.Length * 2L, Math.Max(limit + 1, buffer.Length + 1)));
                        buffer.AsSpan(0, length).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }
                    int read = await request.Body.ReadAsync(buffer.AsMemory(length), ct);
                    if (read == 0)
                        return new Outcome(buffer.AsSpan(0, length).ToArray(), StatusCodes.Status200OK, "");
                    length += read;
                    if (length > limit)
                        return TooLarge(limit);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's own body limit tripped first.
            return TooLarge(limit);
        }
        catch (BadHttpRequestException e)
        {
            // Broken framing (400) or a sender too slow for the minimum data rate (408): the server's own reason is
            // short and names no body content.
            return new Outcome(null, e.StatusCode, e.Message);
        }
        catch (IOException)
        {
            // Kestrel reports a chunk size that overflows as a plain IOException; a sender that went away reads the same.
            return new Outcome(null, StatusCodes.Status400BadRequest, "the body's framing is malformed or the sender went away");
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return new Outcome(null, StatusCodes.Status400BadRequest, "the sender went away");
        }
    }

    private static Outcome TooLarge(long limit) => new(null, StatusCodes.Status413PayloadTooLarge, $"the report is larger than {limit} bytes");
}
