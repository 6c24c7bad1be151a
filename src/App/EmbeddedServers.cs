using Vorn.DevServer.Content;
using Vorn.DevServer.Game;
using Vorn.Engine.Logging;

namespace Vorn.App;

/// <summary>
/// The content server and the game server the app runs in its own process on free loopback ports, so that a
/// machine with no network still plays the whole start: version check, archive download, reports. Started
/// before the first frame and stopped after the last; the servers answer on their own threads.
/// </summary>
internal sealed class EmbeddedServers : IDisposable
{
    private readonly ContentServer _content;
    private readonly GameServer _game;

    private readonly DemoGameHandler _demo;

    private EmbeddedServers(ContentServer content, GameServer game, DemoGameHandler demo)
    {
        _demo = demo;
        _content = content;
        _game = game;
    }

    /// <summary>The content server's address (scheme, host and port, no final "/").</summary>
    public string ContentAddress => _content.BaseAddress.ToString().TrimEnd('/');

    /// <summary>The game server's port on the loopback address.</summary>
    public int GamePort => _game.Port;

    /// <summary>Where the game server listens.</summary>
    public string GameAddress => _game.EndPoint.ToString();

    /// <summary>Starts both servers; <paramref name="serveFolder"/> must exist. Throws
    /// <see cref="DirectoryNotFoundException"/> when it does not.</summary>
    public static EmbeddedServers Start(string serveFolder)
    {
        ContentServer content = ContentServer.StartAsync(new ContentServerOptions
        {
            Root = serveFolder,
            RequestLog = line => Log.Info("[content server] " + line),
        }).GetAwaiter().GetResult();
        try
        {
            var demo = new DemoGameHandler();
            GameServer game;
            try
            {
                game = GameServer.StartAsync(new GameServerOptions { Handler = demo, Log = line => Log.Info("[game server] " + line) })
                    .GetAwaiter().GetResult();
            }
            catch
            {
                demo.Dispose();
                throw;
            }
            return new EmbeddedServers(content, game, demo);
        }
        catch
        {
            content.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    public void Dispose()
    {
        _game.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _demo.Dispose();
        _content.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
