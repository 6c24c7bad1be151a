namespace Vorn.DevServer.Game;

/// <summary>Where a <see cref="GameServer"/> listens and how it treats clients. Read once, at start.</summary>
public sealed class GameServerOptions
{
    /// <summary>Loopback port; 0 picks a free one (see <see cref="GameServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>Serving, or one of the test faults.</summary>
    public GameServerBehavior Behavior { get; init; } = GameServerBehavior.Serve;

    /// <summary>Runs the sessions when serving; shared by all of them. Default: an echo.</summary>
    public IGameHandler Handler { get; init; } = new EchoGameHandler();

    /// <summary>Frames written to each client in one write as soon as it connects, before the handler hears of it.</summary>
    public IReadOnlyList<byte[]> Greeting { get; init; } = [];

    /// <summary>
    /// When set, a session writes at most this many bytes in all (a write crossing the limit is cut there) and
    /// then closes its sending side, so the client reads exactly these bytes and then the end of the stream.
    /// </summary>
    public long? CloseAfterBytes { get; init; }

    /// <summary>Receives a line per connection event; null keeps the server quiet. Called from session threads.</summary>
    public Action<string>? Log { get; init; }
}
