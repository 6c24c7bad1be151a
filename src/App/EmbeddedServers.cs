using System.Reflection;
using System.Runtime.InteropServices;
using Vorn.Engine.Logging;

namespace Vorn.App;

/// <summary>
/// Starts the embedded servers from their own assembly, <see cref="AssemblyFile"/> beside vorn.dll, which is
/// loaded only here: a start with <c>--no-servers</c> or <c>--content-server</c> never touches it or ASP.NET Core.
/// </summary>
// Why a separate assembly loaded by hand: the servers run on ASP.NET Core, and a framework that
// vorn.runtimeconfig.json names must be found by the host before Main runs, so naming it there would make every
// start fail on a machine with only the .NET runtime, servers wanted or not. A framework cannot be added to a
// process after start-up, and a plugin's AssemblyDependencyResolver resolves only what its .deps.json lists,
// never a framework's assemblies. So the game names only Microsoft.NETCore.App and has no compile-time
// reference to the servers (the build copies them beside vorn.dll); when servers are wanted, a load context of
// ours (ServersLoadContext) takes ASP.NET Core's assemblies from the shared framework folder beside the running
// runtime's, in the runtime's major.minor version and its newest patch, as the host would have chosen had the
// game named the framework. The one entry point is bound by name to a delegate of core-library types only, so
// no type of the servers' side ever reaches the game.
internal sealed class EmbeddedServers : IEmbeddedServers
{
    /// <summary>The servers' assembly, in the game's own folder.</summary>
    public const string AssemblyFile = "Vorn.App.Servers.dll";

    private const string EntryType = "Vorn.App.Servers.ServerPair";
    private const string EntryMethod = "Start";
    private const string FrameworkName = "Microsoft.AspNetCore.App";
    private const string WithoutThem = "give --no-servers or --content-server URL to play without them";

    private readonly IDisposable _servers;

    private EmbeddedServers(IDisposable servers, string contentAddress, string gameAddress, int gamePort)
    {
        _servers = servers;
        ContentAddress = contentAddress;
        GameAddress = gameAddress;
        GamePort = gamePort;
    }

    public string ContentAddress { get; }

    public int GamePort { get; }

    public string GameAddress { get; }

    /// <summary>
    /// Loads the servers and starts both over <paramref name="serveFolder"/>, the game server keeping its players
    /// in <paramref name="gameDataFolder"/> and the content server sending files at
    /// <paramref name="bytesPerSecond"/> (0, the default, for unpaced). Throws
    /// <see cref="ServersUnavailableException"/> when their assembly or the ASP.NET Core runtime is missing, and
    /// <see cref="DirectoryNotFoundException"/> when the folder does not exist. Main thread, once, before the
    /// first frame.
    /// </summary>
    public static IEmbeddedServers Start(string serveFolder, string gameDataFolder, long bytesPerSecond = 0)
    {
        string assembly = Path.Combine(AppContext.BaseDirectory, AssemblyFile);
        if (!File.Exists(assembly))
            throw new ServersUnavailableException($"The embedded servers cannot start: {AssemblyFile} is missing from {AppContext.BaseDirectory.TrimEnd('/')}; {WithoutThem}.");
        Func<string, string, long, Action<string>, (IDisposable, string, string, int)> start = Bind(assembly, FrameworkFolder());
        (IDisposable servers, string content, string gameAddress, int gamePort) result;
        try
        {
            result = start(serveFolder, gameDataFolder, bytesPerSecond, static line => Log.Info(line));
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            throw Unloadable(e);
        }
        return new EmbeddedServers(result.servers, result.content, result.gameAddress, result.gamePort);
    }

    /// <summary>Stops both servers; main thread, after the last frame.</summary>
    public void Dispose() => _servers.Dispose();

    private static Func<string, string, long, Action<string>, (IDisposable, string, string, int)> Bind(string assembly, string framework)
    {
        try
        {
            Assembly servers = new ServersLoadContext(assembly, framework).LoadFromAssemblyPath(assembly);
            MethodInfo method = servers.GetType(EntryType, throwOnError: true)!.GetMethod(EntryMethod, BindingFlags.Public | BindingFlags.Static)
                ?? throw new MissingMethodException(EntryType, EntryMethod);
            return method.CreateDelegate<Func<string, string, long, Action<string>, (IDisposable, string, string, int)>>();
        }
        catch (Exception e) when (IsLoadFailure(e) || e is TypeLoadException or MissingMethodException or ArgumentException)
        {
            throw Unloadable(e);
        }
    }

    // An assembly the servers need that could not be found or read; a missing file of the served content is
    // the servers' own error and stays as it is.
    private static bool IsLoadFailure(Exception e) =>
        e is FileLoadException or BadImageFormatException || e is FileNotFoundException { FileName: { } name } && name.Contains(", Version=", StringComparison.Ordinal);

    private static ServersUnavailableException Unloadable(Exception e) =>
        new($"The embedded servers cannot start: {AssemblyFile} cannot be loaded: {e.Message.ReplaceLineEndings(" ").TrimEnd(' ', '.')}; {WithoutThem}.", e);

    /// <summary>The ASP.NET Core shared framework of this runtime's major.minor version, newest patch first.</summary>
    private static string FrameworkFolder()
    {
        // The runtime runs from <root>/shared/Microsoft.NETCore.App/<version>/; its frameworks are siblings.
        string frameworks = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", FrameworkName));
        Version runtime = Environment.Version;
        string? best = null;
        Version? bestVersion = null;
        if (Directory.Exists(frameworks))
        {
            foreach (string folder in Directory.EnumerateDirectories(frameworks))
            {
                string name = Path.GetFileName(folder);
                int dash = name.IndexOf('-', StringComparison.Ordinal);
                if (!Version.TryParse(dash < 0 ? name : name[..dash], out Version? version) || version.Major != runtime.Major || version.Minor != runtime.Minor)
                    continue;
                if (File.Exists(Path.Combine(folder, "Microsoft.AspNetCore.dll")) && (bestVersion is null || version > bestVersion))
                    (best, bestVersion) = (folder, version);
            }
        }
        return best ?? throw new ServersUnavailableException(
            $"The embedded servers cannot start: the ASP.NET Core runtime {runtime.Major}.{runtime.Minor} is not installed (no {FrameworkName} {runtime.Major}.{runtime.Minor}.x in {frameworks}); install it, or {WithoutThem}.");
    }
}
