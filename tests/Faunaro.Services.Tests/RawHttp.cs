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
}
