using System.Net.Http.Headers;

namespace Vorn.Engine.Networking;

/// <summary>The fields of a multipart/form-data POST body: text fields and files, sent in the order added.</summary>
public sealed class MultipartForm
{
    private readonly List<Part> _parts = [];

    /// <summary>Number of fields added.</summary>
    public int Count => _parts.Count;

    /// <summary>Adds a text field.</summary>
    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _parts.Add(new Part(name, value, null, null, null));
    }

    /// <summary>
    /// Adds a file field. The form keeps <paramref name="data"/> itself, not a copy: leave it unchanged until the
    /// request is done.
    /// </summary>
    public void AddBinaryData(string name, byte[] data, string fileName, string contentType = "application/octet-stream")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        _parts.Add(new Part(name, null, data, fileName, contentType));
    }

    /// <summary>The fields as they are now; later additions do not reach a request already sent.</summary>
    internal Part[] Snapshot() => [.. _parts];

    /// <summary>Builds the body (on the worker that sends it).</summary>
    internal static MultipartFormDataContent Build(Part[] parts)
    {
        var content = new MultipartFormDataContent();
        foreach (Part part in parts)
        {
            HttpContent field;
            if (part.Data is null)
            {
                field = new StringContent(part.Text!);
            }
            else
            {
                field = new ByteArrayContent(part.Data);
                field.Headers.ContentType = MediaTypeHeaderValue.Parse(part.ContentType!);
            }
            // Quoted names as form posts from browsers send them; the framework's own Add would also write a
            // filename* parameter that some server-side parsers take for a second file name.
            field.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
            {
                Name = Quote(part.Name),
                FileName = part.FileName is null ? null : Quote(part.FileName),
            };
            content.Add(field);
        }
        return content;
    }

    private static string Quote(string value) => "\"" + value.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    internal sealed record Part(string Name, string? Text, byte[]? Data, string? FileName, string? ContentType);
}
