using System.Net;
using System.Net.Sockets;

namespace Vorn.DevServer.Game;

/// <summary>
/// The demo game server on loopback: plain TCP, frames of a 2-byte big-endian length and a body in both
/// directions, a pluggable <see cref="IGameHandler"/> (an echo by default) and fault behaviours for tests. Start
/// with <see cref="StartAsync"/>, stop with <see cref="DisposeAsync"/>, which closes every session and waits
/// for them. Every public member is thread-safe.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly Socket _listener;
    private readonly GameServerOptions _options;
    private readonly Lock _lock = new();
    private readonly Dictionary<GameSession, Task> _sessions = [];
    private Task _accepting = Task.CompletedTask;
    private int _nextId;
    private bool _stopped;

    private GameServer(Socket listener, GameServerOptions options)
    {
        _listener = listener;
        _options = options;
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    /// <summary>The port actually bound.</summary>
    public int Port { get; }

    /// <summary>127.0.0.1 and <see cref="Port"/>.</summary>
    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    /// <summary>A snapshot of the sessions open now, in no particular order.</summary>
    public IReadOnlyList<GameSession> Sessions
    {
        get
        {
            lock (_lock)
                return [.. _sessions.Keys];
        }
    }

    /// <summary>
    /// Binds 127.0.0.1 at the options' port and starts accepting, unless the behaviour is
    /// <see cref="GameServerBehavior.Refuse"/>: then the port is only held, so connects to it are refused.
    /// </summary>
    /// <exception cref="SocketException">The port cannot be bound.</exception>
    public static Task<GameServer> StartAsync(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, options.Port));
            var server = new GameServer(listener, options);
            if (options.Behavior != GameServerBehavior.Refuse)
            {
                listener.Listen();
                server._accepting = Task.Run(server.AcceptLoopAsync);
            }
            return Task.FromResult(server);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
    }

    /// <summary>Stops accepting, closes every session and waits until their handlers have heard of it.</summary>
    public async ValueTask DisposeAsync()
    {
        KeyValuePair<GameSession, Task>[] sessions;
        lock (_lock)
        {
            if (_stopped)
                return;
            _stopped = true;
            sessions = [.. _sessions];
        }
        _listener.Dispose();
        foreach (var (session, _) in sessions)
            session.Close();
        await _accepting.ConfigureAwait(false);
        await Task.WhenAll(sessions.Select(s => s.Value)).ConfigureAwait(false);
    }

    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            if (_options.Behavior == GameServerBehavior.CloseOnAccept)
            {
                _options.Log?.Invoke($"game client from {client.RemoteEndPoint} closed on accept");
                client.Dispose();
                continue;
            }
            lock (_lock)
            {
                if (_stopped)
                {
                    client.Dispose();
                    return;
                }
                var session = new GameSession(++_nextId, client, _options.CloseAfterBytes);
                _sessions.Add(session, Task.Run(() => RunSessionAsync(session)));
            }
        }
    }

    private async Task RunSessionAsync(GameSession session)
    {
        bool silent = _options.Behavior == GameServerBehavior.Silent;
        _options.Log?.Invoke($"game session {session.Id} from {session.RemoteEndPoint}{(silent ? " (silent)" : "")}");
        try
        {
            if (!silent && _options.Greeting.Count > 0)
                session.Push(_options.Greeting);
            await session.RunAsync(_options.Handler, silent, _options.Log).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The handler's OnClosed failed; the session is over regardless.
            _options.Log?.Invoke($"game session {session.Id}: {e}");
        }
        finally
        {
            lock (_lock)
                _sessions.Remove(session);
            _options.Log?.Invoke($"game session {session.Id} closed after {session.BytesWritten} bytes written");
        }
    }
}
