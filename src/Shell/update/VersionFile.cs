using Vorn.Engine.Logging;
using Vorn.Engine.Networking;
using Vorn.Shell.Core;

namespace Vorn.Shell.Update;

/// <summary>
/// Reads the resource version from a version line "flag,version,{version}", the first line of the package's
/// "resVersion.txt" and of the cache's "update.txt".
/// </summary>
internal static class VersionFile
{
    /// <summary>The package's version file.</summary>
    public const string PackageFileName = "resVersion.txt";

    /// <summary>The version when no source gives one.</summary>
    public const string FallbackVersion = "1.0.0.0";

    /// <summary>
    /// The version from the file at <paramref name="path"/>, or, when that is not a file (the package on a device),
    /// from the package's version file fetched by URL. With <paramref name="exactFieldCount"/> a file line must
    /// have exactly three fields, otherwise three or more; a line with a wrong count ends the search.
    /// </summary>
    public static string Read(string path, bool exactFieldCount)
    {
        if (!File.Exists(path))
            return ReadUrl(Util.GetStreamingAssetsPath() + PackageFileName);
        try
        {
            foreach (string line in File.ReadLines(path))
            {
                if (line.Length == 0)
                    continue;
                string[] fields = line.Split(',');
                if (exactFieldCount ? fields.Length != 3 : fields.Length < 3)
                {
                    Log.Error("Bad update manifest");
                    break;
                }
                if (IsVersionLine(fields))
                    return fields[2].Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable version file must not stop the start; it counts as one without a version line.
            Log.Exception(e, "Load " + path);
        }
        return FallbackVersion;
    }

    /// <summary>Whether the first two fields are "flag" and "version", in any letter case.</summary>
    public static bool IsVersionLine(string[] fields) =>
        fields[0].Equals("flag", StringComparison.OrdinalIgnoreCase)
        && fields[1].Equals("version", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The fetch blocks the main thread at start, so it gets a time limit: a package location that never answers
    /// falls back like one that fails, instead of freezing the start for good.
    /// </summary>
    internal const int UrlTimeoutSeconds = 10;

    private static string ReadUrl(string uri)
    {
        using WebRequest request = WebRequest.Get(uri);
        request.TimeoutSeconds = UrlTimeoutSeconds;
        request.SendAndWait();
        if (request.Error is not null)
        {
            Log.Error(string.Format("Load {0}, Error:{1}", uri, request.Error));
            return FallbackVersion;
        }
        string[] fields = request.Text.Split(',');
        return fields.Length == 3 && IsVersionLine(fields) ? fields[2].Trim() : FallbackVersion;
    }
}
