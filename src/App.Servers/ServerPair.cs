using Vorn.DevServer.Content;
using Vorn.DevServer.Game;

namespace Vorn.App.Servers;

/// <summary>
/// The content server and the demo game server, started together on free loopback ports and stopped together.
/// The game reaches this type only through <see cref="Start"/>, bound by name from another load context, so
/// everything crossing over is a type of the core library: texts, numbers, a callback and
/// <see cref="IDisposable"/>.
/// </summary>
public sealed class ServerPair : IDisposable
{
    private readonly ContentServer _content;
    private readonly GameServer _game;
    private readonly DemoGameHandler _demo;

    private ServerPair(ContentServer content, GameServer game, DemoGameHandler demo)
    {
        _content = content;
        _game = game;
        _demo = demo;
    }

    /// <summary>
    /// Starts both servers over <paramref name="serveFolder"/>, which must exist (otherwise
    /// <see cref="DirectoryNotFoundException"/>), the content server sending files at
    /// <paramref name="bytesPerSecond"/> (0 for unpaced); the game server keeps its players in
    /// <paramref name="gameDataFolder"/>, created when missing. <paramref name="log"/> hears every request line of both, on
    /// the servers' own threads. Returns the pair, the content server's address (scheme, host and port, no final
    /// "/"), the game server's end point and its port. Called once, on the thread that starts the game.
    /// </summary>
    public static (IDisposable Servers, string ContentAddress, string GameAddress, int GamePort) Start(string serveFolder, string gameDataFolder, long bytesPerSecond, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        ContentServer content = ContentServer.StartAsync(new ContentServerOptions
        {
            Root = serveFolder,
            BytesPerSecond = bytesPerSecond,
            RequestLog = line => log("[content server] " + line),
        }).GetAwaiter().GetResult();
        if (content.BytesPerSecond > 0)
            log($"[content server] Sending files at {content.BytesPerSecond} bytes a second");
        try
        {
            var demo = new DemoGameHandler(gameDataFolder);
            GameServer game;
            try
            {
                game = GameServer.StartAsync(new GameServerOptions { Handler = demo, Log = line => log("[game server] " + line) })
                    .GetAwaiter().GetResult();
            }
            catch
            {
                demo.Dispose();
                throw;
            }
            var pair = new ServerPair(content, game, demo);
            return (pair, content.BaseAddress.ToString().TrimEnd('/'), game.EndPoint.ToString(), game.Port);
        }
        catch
        {
            content.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    /// <summary>Stops the game server, then the content server; called once, after the last frame.</summary>
    public void Dispose()
    {
        _game.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _demo.Dispose();
        _content.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
