using System.Text;

namespace Vorn.Engine.Tests.Networking;

/// <summary>One request as the test server read it off the socket.</summary>
internal sealed class RawHttpRequest
{
    public required string Method { get; init; }
    public required string Target { get; init; }
    public required Dictionary<string, string> Headers { get; init; }
    public required byte[] Body { get; init; }

    public string? Header(string name) => Headers.GetValueOrDefault(name);

    public static async Task<RawHttpRequest> ReadAsync(Stream stream, CancellationToken token)
    {
        var received = new MemoryStream();
        byte[] buffer = new byte[8192];
        int headEnd;
        while ((headEnd = received.GetBuffer().AsSpan(0, (int)received.Length).IndexOf("\r\n\r\n"u8)) < 0)
        {
            int n = await stream.ReadAsync(buffer, token);
            if (n == 0)
                throw new EndOfStreamException("connection closed inside the request head");
            received.Write(buffer, 0, n);
        }
        string[] lines = Encoding.ASCII.GetString(received.GetBuffer(), 0, headEnd).Split("\r\n");
        string[] requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out string? text) ? int.Parse(text) : 0;
        var body = new MemoryStream();
        body.Write(received.GetBuffer(), headEnd + 4, (int)received.Length - headEnd - 4);
        while (body.Length < length)
        {
            int n = await stream.ReadAsync(buffer, token);
            if (n == 0)
                throw new EndOfStreamException("connection closed inside the request body");
            body.Write(buffer, 0, n);
        }
        return new RawHttpRequest { Method = requestLine[0], Target = requestLine[1], Headers = headers, Body = body.ToArray() };
    }
}
