using System.Globalization;
using Vorn.Engine.Platform;
using Vorn.Shell.Core;

namespace Vorn.Shell.Update;

/// <summary>Paths and addresses of the resource update: cached files, the build output and download URLs.</summary>
public static class PathUtil
{
    /// <summary>Where the bundle build tools write their output: the working directory joined with "StreamingAssets".</summary>
    public static string AbBuildingFolder => Path.Combine(Environment.CurrentDirectory, "StreamingAssets");

    /// <summary>
    /// The platform folder of the archive URLs: "iOS" on an iPhone player, "Android" everywhere else (the
    /// editor and the desktop fetch the Android archives).
    /// </summary>
    public static string TargetPlatform => Application.IsMobilePlatform && OperatingSystem.IsIOS() ? "iOS" : "Android";

    /// <summary>
    /// The current UTC time in 100-nanosecond intervals since 0001-01-01, plus 2^62: appended to request URLs
    /// so that no cache on the way answers with an old copy.
    /// </summary>
    public static long CacheBustingNumber => DateTime.UtcNow.Ticks + (1L << 62);

    /// <summary>The path of <paramref name="file"/> (relative, "/"-separated) inside the update cache directory.</summary>
    public static string GetCachedResFilePath(string file) => Util.GetSysRelativePath() + file;

    /// <summary>
    /// <paramref name="uri"/> with every backslash turned into "/", then "?t=" and <see cref="CacheBustingNumber"/>.
    /// </summary>
    public static string GetDownloadUri(string uri) =>
        uri.Replace('\\', '/') + "?t=" + CacheBustingNumber.ToString(CultureInfo.InvariantCulture);
}
