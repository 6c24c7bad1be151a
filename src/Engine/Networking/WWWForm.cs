using System.Globalization;

namespace Vorn.Engine.Networking;

/// <summary>The fields of a <see cref="WWW"/> POST, in the order added (sent as multipart/form-data).</summary>
public sealed class WWWForm
{
    /// <summary>The fields as the request sends them.</summary>
    public MultipartForm Form { get; } = new();

    /// <summary>Adds a text field.</summary>
    public void AddField(string fieldName, string value) => Form.AddField(fieldName, value);

    /// <summary>Adds a number as a text field.</summary>
    public void AddField(string fieldName, int i) => Form.AddField(fieldName, i.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a file field; a missing file name becomes "file.dat", a missing type a plain byte stream.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null) =>
        Form.AddBinaryData(fieldName, contents, string.IsNullOrEmpty(fileName) ? "file.dat" : fileName,
            string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType);
}
