namespace Vorn.Shell.Update;

/// <summary>One entry of the content server's version configuration; a field the entry leaves out is "" or 0.</summary>
public sealed class VersionInfo
{
    /// <summary>The application package identifier the entry is for (a region name in the intranet set-up).</summary>
    public string bundleId { get; set; } = "";

    /// <summary>The newest application version on the store, dotted.</summary>
    public string version { get; set; } = "";

    /// <summary>The newest resource version, dotted.</summary>
    public string res { get; set; } = "";

    /// <summary>The store page of the application.</summary>
    public string appUrl { get; set; } = "";

    /// <summary>The application version currently under store review.</summary>
    public string review { get; set; } = "";

    /// <summary>The server selector handed to the SDK bridge.</summary>
    public int server { get; set; }

    /// <summary>Carried along; the shell does not use it.</summary>
    public bool encrypt { get; set; }

    /// <summary>
    /// Digests of update archives by file name ("update_1.0.0.0_1.0.0.1.zip": "sha-256=:base64:"); an archive
    /// named here must match its digest before it is unpacked. Empty when the configuration gives none.
    /// </summary>
    public Dictionary<string, string> archives { get; set; } = [];
}
