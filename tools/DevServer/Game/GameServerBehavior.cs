namespace Vorn.DevServer.Game;

/// <summary>How a <see cref="GameServer"/> treats connecting clients; all but <see cref="Serve"/> are test faults.</summary>
public enum GameServerBehavior
{
    /// <summary>Accepts clients and runs the handler on their frames.</summary>
    Serve,

    /// <summary>Holds the port without listening, so every connect is refused.</summary>
    Refuse,

    /// <summary>Accepts each client and closes the connection at once.</summary>
    CloseOnAccept,

    /// <summary>Accepts each client, reads and discards what it sends and never answers.</summary>
    Silent,
}
