namespace Vorn.Shell.Update;

/// <summary>
/// How far the resource update has come; one object owned by the <see cref="UpdateManager"/>, read every frame by
/// the progress screen. The sizes are written on the main thread; <see cref="progress"/> is also written by the
/// unzip and check workers (read it with <see cref="Volatile.Read(ref float)"/> where staleness matters).
/// </summary>
public sealed class UpdateProgressInfo
{
    /// <summary>Archive size announced by the server's HEAD response.</summary>
    public long sizeToDownload;

    /// <summary>Bytes of the archive on disk.</summary>
    public long sizeDownloaded;

    /// <summary>Carried, not used.</summary>
    public int numFilesToDownload;

    /// <summary>Carried, not used.</summary>
    public int numFilesDownloaded;

    /// <summary>Fraction of the current step (download, unpack or verification), 0 to 1.</summary>
    public float progress;

    /// <summary>Download speed in bytes per second.</summary>
    public float speed;
}
