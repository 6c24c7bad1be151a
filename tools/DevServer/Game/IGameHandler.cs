namespace Vorn.DevServer.Game;

/// <summary>
/// What a <see cref="GameServer"/> does with its clients. The calls for one session come one at a time, in
/// order, from that session's reader; calls for different sessions may come at the same time, so a handler
/// shared by sessions must be thread-safe. A handler that throws closes the session.
/// </summary>
public interface IGameHandler
{
    /// <summary>A client connected; its greeting frames, if any, have been written.</summary>
    void OnConnected(GameSession session);

    /// <summary>One whole frame from the client, its 2-byte head removed.</summary>
    void OnFrame(GameSession session, byte[] body);

    /// <summary>The session ended: the client closed, the connection failed, or the server stopped.</summary>
    void OnClosed(GameSession session);
}
