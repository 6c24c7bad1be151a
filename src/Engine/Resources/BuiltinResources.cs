using Vorn.Engine.Platform;

namespace Vorn.Engine.Resources;

/// <summary>
/// Resources built into the application package: files under "Resources/" of the package folder, named by
/// their path without extension ("Language/enUS/update" is "Resources/Language/enUS/update.txt").
/// </summary>
public static class BuiltinResources
{
    private static readonly string[] s_extensions = [".txt", ".bytes", ".json", ""];

    /// <summary>The folder that holds the resources.</summary>
    public static string Root => Path.Combine(Application.PackagePath, "Resources");

    /// <summary>The file behind a resource path, or null when there is none or the path leaves the resource folder.</summary>
    public static string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        string root = Path.GetFullPath(Root);
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        foreach (string ext in s_extensions)
        {
            string candidate = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/') + ext));
            if (!candidate.StartsWith(rootWithSep, StringComparison.Ordinal))
                return null;
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>A text asset named after the file, or null when the resource does not exist.</summary>
    public static TextAsset? LoadText(string path)
    {
        string? file = Resolve(path);
        return file is null ? null : new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
    }
}
