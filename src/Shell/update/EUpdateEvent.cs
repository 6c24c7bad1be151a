namespace Vorn.Shell.Update;

/// <summary>
/// The steps of the resource update, broadcast through the messenger under these numbers and reported to the
/// usage log.
/// </summary>
public enum EUpdateEvent
{
    /// <summary>Never raised.</summary>
    None = 0,

    /// <summary>The version check starts.</summary>
    StartGetVersion = 1,

    /// <summary>The version configuration could not be fetched, parsed or matched.</summary>
    GetVersionFailed = 2,

    /// <summary>Nothing to update (or the build is under store review).</summary>
    IsUptodate = 3,

    /// <summary>The store has a newer application version.</summary>
    NeedUpdateApp = 4,

    /// <summary>A large archive would be downloaded over mobile data; the user must confirm.</summary>
    NeedUpdateRes = 5,

    /// <summary>The archive download starts.</summary>
    StartUpdateRes = 6,

    /// <summary>Unpacking starts.</summary>
    StartUnzipRes = 7,

    /// <summary>All files are unpacked and verified.</summary>
    UpdateComplete = 8,

    /// <summary>Download, unpack or verification failed.</summary>
    UpdateFailed = 9,

    /// <summary>Free storage is too small, or the cache could not be prepared.</summary>
    ShortOfSpace = 10,

    /// <summary>Verification starts.</summary>
    CheckMd5 = 11,

    /// <summary>No network, or no candidate list server answered.</summary>
    BadNetwork = 12,
}
