using System.Net.Sockets;
using System.Text;

namespace Faunaro.Services.Tests;

/// <summary>Sends a request line exactly as written: HttpClient would tidy "/img/../x" before sending it.</summary>
public static class RawHttp
{
    public static async Task<int> GetStatusAsync(Uri baseUrl, string rawPath)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(baseUrl.Host, baseUrl.Port);
        NetworkStream stream = client.GetStream();
        byte[] request = Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: {baseUrl.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        string statusLine = await reader.ReadLineAsync() ?? "";
        string[] parts = statusLine.Split(' ');
        return parts.Length >= 2 && int.TryParse(parts[1], out int status) ? status : -1;
    }

    /// <summary>
    /// Sends <paramref name="head"/> then each part of <paramref name="parts"/> after <paramref name="pause"/>, and reads
    /// the status code of the answer; -1 when the server closed without answering.
    /// </summary>
    public static async Task<int> SendAsync(Uri baseUrl, string head, IReadOnlyList<byte[]> parts, TimeSpan pause = default)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(baseUrl.Host, baseUrl.Port);
        NetworkStream stream = client.GetStream();
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            foreach (byte[] part in parts)
            {
                if (pause > TimeSpan.Zero)
                    await Task.Delay(pause);
                await stream.WriteAsync(part);
            }
        }
        catch (IOException)
        {
            // The server may answer and close before the whole request is out; the answer is still there to read.
        }
        using var reader = new StreamReader(stream, Encoding.ASCII);
        try
        {
            string statusLine = await reader.ReadLineAsync() ?? "";
            string[] fields = statusLine.Split(' ');
            return fields.Length >= 2 && int.TryParse(fields[1], out int status) ? status : -1;
        }
        catch (IOException)
        {
            return -1;
        }
    }
}
