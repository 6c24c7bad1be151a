using System.Text.Json;

namespace Vorn.Shell.Update;

/// <summary>The root of the content server's version configuration: every <see cref="VersionInfo"/> entry.</summary>
public sealed class VersionInfos
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        // An explicit null for a field fails the read like any wrongly typed value, so no field is ever null.
        RespectNullableAnnotations = true,
    };

    /// <summary>All entries, in document order.</summary>
    public List<VersionInfo> versions { get; set; } = [];

    /// <summary>
    /// Reads a version configuration (already unescaped): keys are matched case-sensitively and unknown keys are
    /// ignored. Throws <see cref="JsonException"/> when the text is not such a document; the message names the
    /// entry that is malformed ("$.versions[1].server") or null ("versions[0] is null").
    /// </summary>
    public static VersionInfos Parse(string json)
    {
        VersionInfos infos = JsonSerializer.Deserialize<VersionInfos>(json, s_options)
                             ?? throw new JsonException("The version configuration is null");
        // The nullable annotations cover properties, not the items of a list: a null entry arrives as null.
        int index = infos.versions.IndexOf(null!);
        if (index >= 0)
            throw new JsonException(string.Format("versions[{0}] is null", index));
        return infos;
    }
}
