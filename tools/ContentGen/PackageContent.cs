namespace Vorn.ContentGen;

/// <summary>
/// Makes the built-in part of a package folder: the files of the content's "package" folder copied as they are
/// (settings, scenes, string tables), then the pictures drawn in code (the logos). Files already in the
/// package folder that the content does not name are left alone, so bundles built there first stay.
/// </summary>
public static class PackageContent
{
    /// <summary>Copies <paramref name="contentPackage"/> into <paramref name="packageFolder"/> and draws the logos; returns the number of files written.</summary>
    /// <exception cref="DirectoryNotFoundException">The content folder does not exist.</exception>
    public static int Build(string contentPackage, string packageFolder)
    {
        if (!Directory.Exists(contentPackage))
            throw new DirectoryNotFoundException($"no content folder \"{contentPackage}\"");
        int count = 0;
        foreach (string file in Directory.EnumerateFiles(contentPackage, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(packageFolder, Path.GetRelativePath(contentPackage, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            count++;
        }
        return count + Logos.WriteAll(Path.Combine(packageFolder, "Resources")).Count;
    }
}
