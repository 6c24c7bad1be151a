using System.Text;

namespace Vorn.Engine.Tests.Networking;

/// <summary>One field of a multipart/form-data body, split out by the test server.</summary>
internal sealed record FormPart(string Name, string? FileName, string? ContentType, byte[] Content)
{
    public static List<FormPart> Parse(RawHttpRequest request)
    {
        string type = request.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data", type);
        string boundary = type[(type.IndexOf("boundary=", StringComparison.Ordinal) + "boundary=".Length)..].Trim('"');
        byte[] delimiter = Encoding.ASCII.GetBytes("\r\n--" + boundary);
        // A leading CRLF makes the first delimiter look like every other one.
        byte[] body = [.. "\r\n"u8, .. request.Body];
        var parts = new List<FormPart>();
        int at = body.AsSpan().IndexOf(delimiter);
        while (true)
        {
            int start = at + delimiter.Length;
            if (body.AsSpan(start).StartsWith("--"u8))
                return parts;
            int next = body.AsSpan(start).IndexOf(delimiter) + start;
            ReadOnlySpan<byte> part = body.AsSpan(start + 2, next - start - 2); // past the CRLF after the delimiter
            int headEnd = part.IndexOf("\r\n\r\n"u8);
            var headers = Encoding.ASCII.GetString(part[..headEnd]).Split("\r\n")
                .ToDictionary(l => l[..l.IndexOf(':')].Trim(), l => l[(l.IndexOf(':') + 1)..].Trim(), StringComparer.OrdinalIgnoreCase);
            string disposition = headers["Content-Disposition"];
            parts.Add(new FormPart(Parameter(disposition, "name")!, Parameter(disposition, "filename"),
                headers.GetValueOrDefault("Content-Type"), part[(headEnd + 4)..].ToArray()));
            at = next;
        }
    }

    private static string? Parameter(string header, string name)
    {
        foreach (string piece in header.Split(';').Skip(1))
        {
            string[] pair = piece.Split('=', 2);
            if (pair[0].Trim() == name)
                return pair[1].Trim().Trim('"');
        }
        return null;
    }
}
