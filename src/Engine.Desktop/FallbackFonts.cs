using Vorn.Engine.Logging;

namespace Vorn.Engine.Desktop;

/// <summary>
/// The fonts that draw what the UI font lacks, in the order they are asked: Thai, Korean, then a wide Latin,
/// Greek and Cyrillic face for the rarer letters. Each comes from a Debian package the set-up installs.
/// </summary>
public static class FallbackFonts
{
    /// <summary>Font files and the Debian package that brings each.</summary>
    public static IReadOnlyList<(string Path, string Package)> Files { get; } =
    [
        ("/usr/share/fonts/truetype/tlwg/Loma.ttf", "fonts-tlwg-loma-ttf"),
        ("/usr/share/fonts/truetype/nanum/NanumGothic.ttf", "fonts-nanum"),
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "fonts-dejavu-core"),
    ];

    /// <summary>The fallback fonts that are installed and usable; each one missing is logged as a warning and left out.</summary>
    internal static List<FontFace> Load()
    {
        var faces = new List<FontFace>();
        foreach ((string path, string package) in Files)
        {
            if (!File.Exists(path))
            {
                Log.Warning($"The fallback font '{path}' is missing (Debian package {package}); texts needing it show boxes.");
                continue;
            }
            try
            {
                faces.Add(FontFace.Load(path));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The fallback font '{path}' cannot be read: {e.Message}");
            }
        }
        return faces;
    }
}
