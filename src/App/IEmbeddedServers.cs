namespace Vorn.App;

/// <summary>
/// The content server and the game server the app runs in its own process on free loopback ports, so that a
/// machine with no network still plays the whole start: version check, archive download, reports. Started
/// (<see cref="EmbeddedServers.Start"/>) before the first frame and disposed after the last; the servers answer
/// on their own threads.
/// </summary>
internal interface IEmbeddedServers : IDisposable
{
    /// <summary>The content server's address (scheme, host and port, no final "/").</summary>
    string ContentAddress { get; }

    /// <summary>The game server's port on the loopback address.</summary>
    int GamePort { get; }

    /// <summary>Where the game server listens (address and port), for the log.</summary>
    string GameAddress { get; }
}
