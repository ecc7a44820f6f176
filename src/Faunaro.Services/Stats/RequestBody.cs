using System.Buffers;
using Microsoft.AspNetCore.Http;

namespace Faunaro.Services.Stats;

/// <summary>Reads a request body up to a limit, whether or not the sender announced its length.</summary>
internal static class RequestBody
{
    /// <summary>What reading gave: the body, or the status to answer and a short reason that never quotes the body.</summary>
    public readonly record struct Outcome(byte[]? Body, int Status, string Reason);

    public static async Task<Outcome> ReadAsync(HttpRequest request, long limit, CancellationToken ct)
    {
        if (request.ContentLength > limit)
            return TooLarge(limit);

        using var buffer = new MemoryStream();
        // Rented: a new 16 KiB chunk per report was most of what a report allocated in the services.
        byte[] chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                int read = await request.Body.ReadAsync(chunk, ct);
                if (read == 0)
                    return new Outcome(buffer.ToArray(), StatusCodes.Status200OK, "");
                if (buffer.Length + read > limit)
                    return TooLarge(limit);
                buffer.Write(chunk, 0, read);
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
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static Outcome TooLarge(long limit) => new(null, StatusCodes.Status413PayloadTooLarge, $"the report is larger than {limit} bytes");
}
