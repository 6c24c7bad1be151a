using Vorn.Engine.Objects;
using Vorn.Shell.Core;

namespace Vorn.Shell.Update;

/// <summary>The behaviour of the first scene that brings the game's resources up to date.</summary>
public partial class UpdateManager : Behaviour
{
    /// <summary>The update cache directory without its final "/".</summary>
    public static string CachedFileFolder()
    {
        string directory = Util.GetSysRelativePath();
        return directory[..^1];
    }

    /// <summary>
    /// The resource version of the application package alone (its "resVersion.txt"), ignoring the update cache;
    /// "1.0.0.0" when it cannot be read. Blocks the calling thread while the file is fetched by URL (main thread
    /// at start).
    /// </summary>
    public static string GetResVersionInApp() =>
        VersionFile.Read(Util.GetLoadSysStreamingAssetsFilePath() + VersionFile.PackageFileName, exactFieldCount: false);
}
