using Vorn.Shell.Update;
using EngineWebRequest = Vorn.Engine.Networking.WebRequest;

namespace Vorn.Shell.Tests.Update;

/// <summary>Leaves what an earlier run's probe would have left beside a local archive.</summary>
public static class KeptValidator
{
    /// <summary>Asks the server at <paramref name="url"/> for the archive's validator and keeps it beside <paramref name="localArchive"/>.</summary>
    public static void KeepFromServer(string url, string localArchive)
    {
        using EngineWebRequest head = EngineWebRequest.Head(url);
        head.SendAndWait();
        Assert.Null(head.Error);
        ArchiveValidator.FromResponse(head).Save(localArchive);
    }

    /// <summary>The URL of the Mirvane archive from <paramref name="fromRes"/> to <paramref name="toRes"/> on the server at <paramref name="baseUrl"/>.</summary>
    public static string ArchiveUrl(string baseUrl, string fromRes, string toRes) =>
        $"{baseUrl}/mirvane/Android/1.0.0/{toRes}/{UpdateArchives.FileName(fromRes, toRes)}";
}
