namespace Vorn.DevServer.Content;

/// <summary>What a <see cref="ContentServer"/> serves and where it listens. Read once, at start.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Folder whose files are served by path (archives, manifests); the release tool writes it.</summary>
    public required string Root { get; init; }

    /// <summary>Loopback port to listen on; 0 picks a free one (see <see cref="ContentServer.BaseAddress"/>).</summary>
    public int Port { get; init; }

    /// <summary>
    /// The version configuration as plain JSON. When null the file <see cref="VersionConfigFile"/> is read on
    /// every request, so a release that rewrites it is seen without a restart.
    /// </summary>
    public string? VersionConfig { get; init; }

    /// <summary>File holding the version configuration; relative paths are taken under <see cref="Root"/>.</summary>
    public string VersionConfigFile { get; init; } = "clientversion.json";

    /// <summary>Folder for uploaded avatars; null means "uploads" under <see cref="Root"/>, so they can be fetched back.</summary>
    public string? UploadsFolder { get; init; }

    /// <summary>Largest request body accepted (the avatar upload); larger ones are answered 413.</summary>
    public long MaxUploadBytes { get; init; } = 10 * 1024 * 1024;

    /// <summary>
    /// Whether files are served with their validators (ETag, Last-Modified) and a "Repr-Digest" of their bytes;
    /// false serves them like a bare server that offers ranges and nothing else. If-Range is honoured either way.
    /// </summary>
    public bool SendValidators { get; init; } = true;

    /// <summary>
    /// Bytes a second the served files' bodies are sent at, all responses together, as over a real link; 0 (the
    /// default) sends them as fast as loopback takes them. The version configuration and the other small answers
    /// are never held back.
    /// </summary>
    public long BytesPerSecond { get; init; }

    /// <summary>Receives one line per request ("GET /path 200 1234"); null keeps the server quiet. Called on
    /// request threads, possibly at the same time.</summary>
    public Action<string>? RequestLog { get; init; }
}
