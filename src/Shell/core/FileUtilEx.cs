using System.Globalization;
using System.IO.Compression;
using System.Text;
using Vorn.Engine.Logging;
using Vorn.Shell.Core.IO;

namespace Vorn.Shell.Core;

/// <summary>
/// Packs and unpacks zip archives and prints byte counts as short sizes.
/// </summary>
/// <remarks>
/// Archives go through System.IO.Compression rather than SharpZipLib: it ships with the runtime, inflates
/// through the native zlib, and already streams one entry at a time, which is all the update needs.
/// </remarks>
public static class FileUtilEx
{
    // Entry names are always read as UTF-8. Archives written by the release tools carry UTF-8 names, and a
    // reader-wide code page would be process state shared by every thread that opens an archive.
    private static readonly Encoding s_entryNameEncoding = Encoding.UTF8;

    private const float KB = 1024f;
    private const float MB = 1024f * 1024f;
    private const float GB = 1024f * 1024f * 1024f;

    /// <summary>A short size text for a byte count, such as "512 B", "1.5 KB", "150 KB" or "5.0 GB".</summary>
    public static string ConvertFileSize(long size)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        if (size >= 1L << 30)
            return string.Format(c, "{0:F1} GB", size / GB);
        if (size >= 1L << 20)
        {
            float mb = size / MB;
            return string.Format(c, mb > 100 ? "{0:F0} MB" : "{0:F1} MB", mb);
        }
        if (size >= 1L << 10)
        {
            float kb = size / KB;
            return string.Format(c, kb > 100 ? "{0:F0} KB" : "{0:F1} KB", kb);
        }
        return string.Format(c, "{0} B", size);
    }

    /// <summary>
    /// Packs every file under the folder <paramref name="sourceFolder"/> into "<paramref name="targetFolder"/>/
    /// (last component of the source path).zip" at the highest compression. A file that cannot be read is
    /// logged and skipped; the rest of the folder is still packed.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The source is not a folder.</exception>
    public static void CompressFolderOrFile(string sourceFolder, string targetFolder)
    {
        string zipPath = targetFolder + "/" + Path.GetFileName(sourceFolder) + ".zip";
        if (!Path.EndsInDirectorySeparator(sourceFolder))
            sourceFolder += Path.DirectorySeparatorChar;
        // Checked before the archive is created, so that a wrong source leaves no empty archive behind.
        if (!Directory.Exists(sourceFolder))
            throw new DirectoryNotFoundException("not a folder: " + sourceFolder);

        using FileStream file = File.Create(zipPath);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create, leaveOpen: true, s_entryNameEncoding);
        byte[] buffer = new byte[1024];
        AddFolder(zip, new DirectoryInfo(sourceFolder), sourceFolder, buffer);
    }

    private static void AddFolder(ZipArchive zip, DirectoryInfo folder, string root, byte[] buffer)
    {
        foreach (FileSystemInfo item in folder.EnumerateFileSystemInfos())
        {
            if (item is DirectoryInfo sub)
            {
                AddFolder(zip, sub, root, buffer);
                continue;
            }
            // Zip names always separate folders with "/", whatever the platform writing them.
            string name = Path.GetRelativePath(root, item.FullName).Replace(Path.DirectorySeparatorChar, '/');
            try
            {
                using FileStream input = File.OpenRead(item.FullName);
                using Stream entry = zip.CreateEntry(name, CompressionLevel.SmallestSize).Open();
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                    entry.Write(buffer, 0, read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Exception(e, "CompressFolderOrFile " + item.FullName);
            }
        }
    }

    /// <summary>
    /// Unpacks the archive <paramref name="zipFilePath"/> into <paramref name="targetFolder"/>, writing the share
    /// of entries done into <paramref name="progress"/> before each entry and 1 at the end. Runs on the update's
    /// unzip worker; the main thread reads the progress meanwhile.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// The archive is damaged, an entry would be written outside the target folder or has a NUL character in its
    /// name, or an entry runs on past the size the archive declares for it. Files written before the failure stay
    /// on disk.
    /// </exception>
    public static void DecompressToDirectory(string zipFilePath, string targetFolder, ZipProgress progress) =>
        DecompressToDirectory(zipFilePath, targetFolder, ref progress.m_fValue);

    /// <summary>
    /// Unpacks as <see cref="DecompressToDirectory(string, string, ZipProgress)"/>, writing the progress through
    /// a reference. To read it from another thread meanwhile, pass a field of a shared object and read that
    /// field with <see cref="Volatile.Read(ref float)"/>. A cancelled <paramref name="cancel"/> stops before the
    /// next entry with <see cref="OperationCanceledException"/>; the entries written so far stay.
    /// </summary>
    public static void DecompressToDirectory(string zipFilePath, string targetFolder, ref float progress,
        CancellationToken cancel = default)
    {
        string root = Path.GetFullPath(targetFolder);
        using FileStream file = File.OpenRead(zipFilePath);
        using var zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true, s_entryNameEncoding);
        // The central directory is already read, so its count stands in for a separate counting pass.
        int count = zip.Entries.Count;
        int done = 0;
        byte[] buffer = new byte[CopyBufferSize];
        foreach (ZipArchiveEntry entry in zip.Entries)
        {
            cancel.ThrowIfCancellationRequested();
            Volatile.Write(ref progress, (float)done / count);
            ExtractEntry(entry, ZipEntryPath.Resolve(root, entry.FullName), buffer);
            done++;
        }
        // An empty archive is fully unpacked too; 0 / 0 would leave the progress bar at NaN.
        Volatile.Write(ref progress, count == 0 ? 1f : (float)done / count);
    }

    /// <summary>
    /// Unpacks like <see cref="DecompressToDirectory(string, string, ref float, CancellationToken)"/>, several
    /// entries at once: each worker opens the archive with its own reader and takes the next entry not yet taken.
    /// Every entry name is checked before anything is written, and where two entries name the same file the later
    /// one is written, as in order. The calling thread waits and writes the share of entries done into
    /// <paramref name="progress"/> meanwhile (the update's unzip worker; the main thread reads the progress). Meant
    /// for a folder that is thrown away when the unpack fails (the update's staging folder): entries after a
    /// failing one may or may not have been written.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// The archive is damaged, an entry would be written outside the target folder, or an entry inflates past the
    /// size the archive declares for it. With several failures, the one of the first entry in archive order.
    /// </exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled.</exception>
    public static void DecompressToDirectoryParallel(string zipFilePath, string targetFolder, ref float progress,
        CancellationToken cancel = default)
    {
        string root = Path.GetFullPath(targetFolder);
        string?[] destinations = PlanEntries(zipFilePath, root);
        int count = destinations.Length;
        var run = new ParallelUnzip(zipFilePath, s_entryNameEncoding, destinations, cancel);
        int workers = Math.Min(Environment.ProcessorCount, Math.Max(1, count));
        var tasks = new Task[workers];
        for (int w = 0; w < workers; w++)
            tasks[w] = Task.Factory.StartNew(run.Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        while (!Task.WaitAll(tasks, 15))
            Volatile.Write(ref progress, count == 0 ? 0f : (float)run.Done / count);
        cancel.ThrowIfCancellationRequested();
        run.ThrowFirstFailure();
        Volatile.Write(ref progress, count == 0 ? 1f : (float)run.Done / count);
    }

    /// <summary>
    /// The total size of the archive's entries once unpacked, as its central directory declares them. The
    /// update measures free space against this rather than against the archive's own length, which a
    /// well-compressed archive undercuts many times over. Reads only the central directory; any thread (the update
    /// calls it on the main thread before unpacking).
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a readable zip archive.</exception>
    public static long GetUnzippedSize(string zipFilePath)
    {
        using FileStream file = File.OpenRead(zipFilePath);
        using var zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true, s_entryNameEncoding);
        long total = 0;
        foreach (ZipArchiveEntry entry in zip.Entries)
            total = entry.Length > long.MaxValue - total ? long.MaxValue : total + entry.Length;
        return total;
    }

    // The copy buffer of every unpack; small on purpose, as the phones the format was made for had little memory.
    internal const int CopyBufferSize = 2048;

    /// <summary>
    /// Each entry's destination, checked up front; null for a file entry that a later entry of the same name
    /// replaces anyway.
    /// </summary>
    private static string?[] PlanEntries(string zipFilePath, string root)
    {
        using FileStream file = File.OpenRead(zipFilePath);
        using var zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true, s_entryNameEncoding);
        var destinations = new string?[zip.Entries.Count];
        var lastWriter = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < destinations.Length; i++)
        {
            string name = zip.Entries[i].FullName;
            destinations[i] = ZipEntryPath.Resolve(root, name);
            if (!ZipEntryPath.IsDirectory(name))
                lastWriter[destinations[i]!] = i;
        }
        for (int i = 0; i < destinations.Length; i++)
        {
            if (!ZipEntryPath.IsDirectory(zip.Entries[i].FullName) && lastWriter[destinations[i]!] != i)
                destinations[i] = null;
        }
        return destinations;
    }

    /// <summary>
    /// Writes one entry at its destination (a folder for a folder entry). The bytes are counted against the size
    /// the archive declares, and an entry that inflates past it is stopped there: the declared sizes are what the
    /// free-space check measured.
    /// </summary>
    internal static void ExtractEntry(ZipArchiveEntry entry, string destination, byte[] buffer)
    {
        if (ZipEntryPath.IsDirectory(entry.FullName))
        {
            Directory.CreateDirectory(destination);
            return;
        }
        string? parent = Path.GetDirectoryName(destination);
        if (!string.IsNullOrEmpty(parent))
            Directory.CreateDirectory(parent);
        using Stream input = entry.Open();
        using FileStream output = File.Create(destination);
        long declared = entry.Length;
        long written = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            written += read;
            if (written > declared)
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "zip entry \"{0}\" inflates past its declared size of {1} bytes", entry.FullName, declared));
            output.Write(buffer, 0, read);
        }
    }

    /// <summary>
    /// The number of entries in the archive, folders included, or -1 (logged) when the file cannot be read.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a readable zip archive.</exception>
    public static int GetZippedFileCount(string zipFilePath)
    {
        try
        {
            using FileStream file = File.OpenRead(zipFilePath);
            using var zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true, s_entryNameEncoding);
            return zip.Entries.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info(e.Message);
            return -1;
        }
    }
}
