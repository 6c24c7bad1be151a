using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Vorn.Lua;

namespace Vorn.App.Tests;

/// <summary>
/// Another player logging in to the embedded game server while the world map is open: the server pushes the new
/// city and the map places it at once. The second player is a plain client of the game protocol, speaking to the
/// port the game's own log names.
/// </summary>
public sealed partial class WorldMapLiveCityTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-livecity-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [GeneratedRegex(@"Lua game: connecting to ([\d.]+):(\d+)")]
    private static partial Regex Connecting();

    private const string Chunk = """
        local schema_text = ...
        local sproto = require "sproto"
        local schema = sproto.parse(schema_text)
        local host = schema:host "package"
        local request = host:attach(schema)
        function make_login(name)
            emit(request("login", { user = name }, 1))
        end
        """;

    // The login package of name, made by the same sproto modules and schema the server uses.
    private static byte[] Login(string name)
    {
        string folder = AppContext.BaseDirectory;
        using var lua = new LuaEnv();
        lua.RegisterPreload("sproto.core", LuaNativeModule.FindOpenFunction(Path.Combine(folder, "libvornluamods.so"), "sproto.core"));
        using (var package = (LuaTable)lua.GetGlobal("package")!)
            package.Set("path", Path.Combine(folder, "lualib", "?.lua") + ";" + package.Get("path"));
        byte[] packed = [];
        lua.RegisterFunction("emit", context =>
        {
            packed = context.CheckBytes(1);
            return 0;
        });
        using (LuaFunction chunk = lua.Load(System.Text.Encoding.UTF8.GetBytes(Chunk), "=second player"))
            chunk.Call(File.ReadAllText(Path.Combine(folder, "Game", "demo.sproto")));
        using (var make = (LuaFunction)lua.GetGlobal("make_login")!)
            make.Call(name);
        return [(byte)(packed.Length >> 8), (byte)packed.Length, .. packed];
    }

    private static string WaitFor(BlockingCollection<string> lines, List<string> seen, string text)
    {
        using var timeout = new CancellationTokenSource(Bound);
        while (true)
        {
            string line = lines.Take(timeout.Token);
            seen.Add(line);
            if (line.Contains(text, StringComparison.Ordinal))
                return line;
        }
    }

    [Fact]
    public async Task A_player_who_logs_in_while_the_map_is_open_appears_on_it_at_once()
    {
        var session = new ReplaySession();
        session.Mouse(118, 640, 92);          // Play
        session.Click(120, 640, 92);
        string input = session.Write(Path.Combine(_temp, "live.json"));
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vorn.dll"));
        foreach (string a in (string[])["--headless", .. ReplaySession.Arguments(_temp, 900, input)])
            start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        var lines = new BlockingCollection<string>();
        var seen = new List<string>();
        using Process app = Process.Start(start)!;
        app.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lines.Add(e.Data);
        };
        app.BeginOutputReadLine();
        Task<string> errors = app.StandardError.ReadToEndAsync();
        try
        {
            Match port = Connecting().Match(WaitFor(lines, seen, "Lua game: connecting to "));
            WaitFor(lines, seen, "Lua worldmap: 37 cities placed");

            using (var bob = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
            {
                bob.Connect(port.Groups[1].Value, int.Parse(port.Groups[2].Value));
                bob.Send(Login("bob"));
                WaitFor(lines, seen, "Lua worldmap: city_added bob at ");
            }

            Assert.True(app.WaitForExit(120_000), "the game did not end");
            app.WaitForExit();
            while (lines.TryTake(out string? line))
                seen.Add(line);
            Assert.Equal(0, app.ExitCode);
            string log = string.Join("\n", seen);
            Assert.Matches(@"Lua worldmap: city_added bob at \d+_\d+", log);
            Assert.DoesNotContain("[error]", log + await errors);
        }
        finally
        {
            if (!app.HasExited)
                app.Kill(entireProcessTree: true);
        }
    }
}
