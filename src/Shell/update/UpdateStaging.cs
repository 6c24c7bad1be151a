namespace Vorn.Shell.Update;

/// <summary>
/// The staging folder inside the update cache and the journal that moves its files into place. An archive
/// unpacks into the staging folder and is checked there; nothing reaches the cache root, where the bundle
/// manager loads from, before the check passed. The move is announced by the journal, so that a kill half-way
/// is rolled forward by the next start instead of leaving a mix of old and new files under the old manifest.
/// </summary>
/// <remarks>
/// Runs on the update's check worker (the commit after a passed check) and on the main thread at start (the
/// roll-forward); the two never overlap: a start rolls forward before it starts a worker, and a manager that goes
/// away waits for its worker first.
/// </remarks>
internal static class UpdateStaging
{
    /// <summary>The staging folder under <paramref name="cacheFolder"/>.</summary>
    public static string Folder(string cacheFolder) => Path.Combine(cacheFolder, UpdateManager.StagingFolderName);

    /// <summary>The staged update manifest.</summary>
    public static string ManifestPath(string cacheFolder) => Path.Combine(Folder(cacheFolder), UpdateManifest.FileName);

    /// <summary>The journal; while it exists the staged files are verified and owed to the cache root.</summary>
    public static string JournalPath(string cacheFolder) => Path.Combine(cacheFolder, UpdateManager.CommitJournalFileName);

    /// <summary>Where the check reads <paramref name="fileName"/>: the staged copy, else the one already in place.</summary>
    public static string CheckedPath(string cacheFolder, string fileName)
    {
        string staged = Path.Combine(Folder(cacheFolder), fileName);
        return File.Exists(staged) ? staged : Path.Combine(cacheFolder, fileName);
    }

    /// <summary>Whether a move into place was started and not finished.</summary>
    public static bool HasJournal(string cacheFolder) => File.Exists(JournalPath(cacheFolder));

    /// <summary>Removes the staging folder with whatever an unfinished or rejected unpack left in it.</summary>
    public static void Discard(string cacheFolder)
    {
        string folder = Folder(cacheFolder);
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Removes every staged file the verified manifest does not list (the manifest itself stays): the check and the
    /// signature vouch only for listed files, so nothing else may reach the place the bundles load from.
    /// </summary>
    public static void DropUnlisted(string cacheFolder, IReadOnlyDictionary<string, UpdateItem> listed)
    {
        string folder = Folder(cacheFolder);
        if (!Directory.Exists(folder))
            return;
        foreach (string staged in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(folder, staged).Replace(Path.DirectorySeparatorChar, '/');
            if (name != UpdateManifest.FileName && !listed.ContainsKey(name))
                File.Delete(staged);
        }
    }

    /// <summary>
    /// Moves the verified staged files into the cache root: the journal goes down first (flushed to the
    /// device), then every staged file, the manifest last, so that the version in effect changes only once its
    /// files are all in place.
    /// </summary>
    public static void Commit(string cacheFolder)
    {
        string journal = JournalPath(cacheFolder);
        string temporary = journal + ".tmp";
        using (FileStream stream = new(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write("commit\n"u8);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, journal, overwrite: true);
        RollForward(cacheFolder);
    }

    /// <summary>
    /// Finishes a move the journal announces: whatever is still staged goes into place, the manifest last, then
    /// the journal and the staging folder go. Moving is idempotent, so a kill here is mended by running it again.
    /// Returns false when there was no journal (nothing done).
    /// </summary>
    public static bool RollForward(string cacheFolder)
    {
        string journal = JournalPath(cacheFolder);
        if (!File.Exists(journal))
            return false;
        string folder = Folder(cacheFolder);
        if (Directory.Exists(folder))
        {
            string manifest = Path.Combine(folder, UpdateManifest.FileName);
            foreach (string staged in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            {
                if (staged != manifest)
                    MoveIntoPlace(staged, Path.Combine(cacheFolder, Path.GetRelativePath(folder, staged)));
            }
            if (File.Exists(manifest))
                MoveIntoPlace(manifest, Path.Combine(cacheFolder, UpdateManifest.FileName));
        }
        File.Delete(journal);
        Discard(cacheFolder);
        return true;
    }

    private static void MoveIntoPlace(string staged, string destination)
    {
        string? parent = Path.GetDirectoryName(destination);
        if (!string.IsNullOrEmpty(parent))
            Directory.CreateDirectory(parent);
        File.Move(staged, destination, overwrite: true);
    }
}
