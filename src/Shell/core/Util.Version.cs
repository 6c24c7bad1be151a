using Vorn.Engine.Platform;
using Vorn.Shell.Update;

namespace Vorn.Shell.Core;

public static partial class Util
{
    /// <summary>
    /// The update cache directory, ending in "/": "Updates/" + <see cref="InternalVersion"/> + "/" under the writable
    /// data directory on a device and on the desktop, relative to the working directory in the editor.
    /// </summary>
    public static string GetSysRelativePath()
    {
        string tail = "Updates/" + InternalVersion + "/";
        return Application.Platform switch
        {
            // An installed desktop package is read-only like a phone's, so its cache lives with the other
            // writable data; the free-space rule then measures the file system the cache is really on.
            PlatformKind.Device or PlatformKind.Desktop => Application.PersistentDataPath + "/" + tail,
            _ => tail,
        };
    }

    /// <summary>
    /// The package root for file access (bundle loading), ending in "/": on a device the package file followed by
    /// "!assets/" (a name only the bundle loader understands; a file test on it answers false).
    /// </summary>
    public static string GetLoadSysStreamingAssetsFilePath() => Application.Platform switch
    {
        PlatformKind.Device => Application.PackagePath + "!assets/",
        PlatformKind.Desktop => Application.PackagePath + "/",
        _ => EditorStreamingAssets(),
    };

    /// <summary>The package root as a URL for web requests, ending in "/" ("file://" on the desktop and in the editor).</summary>
    public static string GetStreamingAssetsPath() => Application.Platform switch
    {
        PlatformKind.Device => Application.PackagePath + "/",
        PlatformKind.Desktop => "file://" + Application.PackagePath + "/",
        _ => "file://" + EditorStreamingAssets(),
    };

    /// <summary>
    /// The resource version in effect: from the cache's "update.txt" once there is one (even a broken one),
    /// otherwise from the package's "resVersion.txt"; "1.0.0.0" when the source has no readable version line.
    /// Blocks the calling thread while the package file is fetched by URL (main thread at start).
    /// </summary>
    public static string GetResVersion()
    {
        string manifest = PathUtil.GetCachedResFilePath(UpdateManifest.FileName);
        string source = File.Exists(manifest)
            ? manifest
            : GetLoadSysStreamingAssetsFilePath() + VersionFile.PackageFileName;
        return VersionFile.Read(source, exactFieldCount: true);
    }

    private static string EditorStreamingAssets() =>
        Environment.CurrentDirectory.Replace('\\', '/') + "/Assets/StreamingAssets/";
}
