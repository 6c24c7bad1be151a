namespace Vorn.DevServer.Content;

/// <summary>Maps a request path to a file under the served root, or to nothing.</summary>
internal static class SafePath
{
    /// <summary>
    /// The full path of <paramref name="requestPath"/> under <paramref name="root"/> (a full path), or null when
    /// the path would leave the root. Kestrel hands the path decoded except for "%2F", which it keeps encoded;
    /// that one is decoded here so "..%2f" is seen as the ".." it means and refused like any other.
    /// </summary>
    public static string? Map(string root, string requestPath)
    {
        string path = requestPath.Replace("%2F", "/", StringComparison.OrdinalIgnoreCase);
        var segments = path.Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
            return null;
        foreach (string segment in segments)
        {
            // ':' would name a drive or a stream on Windows, NUL ends a name in the OS.
            if (segment is "." or ".." || segment.Contains(':') || segment.Contains('\0'))
                return null;
        }

        string full = Path.GetFullPath(Path.Join(root, string.Join('/', segments)));
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }
}
