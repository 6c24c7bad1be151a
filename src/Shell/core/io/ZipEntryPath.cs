namespace Vorn.Shell.Core.IO;

/// <summary>Where an archive entry lands inside the folder it is unpacked into.</summary>
internal static class ZipEntryPath
{
    /// <summary>
    /// The full destination of <paramref name="entryName"/> under <paramref name="root"/> (a full path), with
    /// backslashes read as folder separators. A name that is absolute or climbs out with ".." would let an
    /// update archive overwrite any file the game can write, so it is refused as a damaged archive is.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// The entry would be written outside <paramref name="root"/>, or its name holds a NUL character (which no
    /// file system takes and which would otherwise cut the name short or fail deep in the file API).
    /// </exception>
    public static string Resolve(string root, string entryName)
    {
        if (entryName.Contains('\0'))
            throw new InvalidDataException($"zip entry \"{entryName.Replace("\0", "\\0")}\" has a NUL character in its name");
        string name = entryName.Replace('\\', '/');
        string destination = Path.GetFullPath(Path.Join(root, name));
        string inside = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        bool contained = destination.StartsWith(inside, StringComparison.Ordinal)
            || Path.TrimEndingDirectorySeparator(destination) == Path.TrimEndingDirectorySeparator(root);
        if (Path.IsPathRooted(name) || !contained)
            throw new InvalidDataException($"zip entry \"{entryName}\" lies outside the target folder {root}");
        return destination;
    }

    /// <summary>Whether the entry names a folder rather than a file.</summary>
    public static bool IsDirectory(string entryName) => entryName.EndsWith('/') || entryName.EndsWith('\\');
}
