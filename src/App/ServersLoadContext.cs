using System.Reflection;
using System.Runtime.Loader;

namespace Vorn.App;

/// <summary>
/// Loads the embedded servers' assembly and what it needs that the game does not have: its own assemblies from
/// beside it (its .deps.json) with their native libraries, and ASP.NET Core from the shared framework folder. Everything the game already
/// loads (the core library, the engine, the Lua runtime) comes from the game, so there is one copy of each and
/// the types crossing over are the game's own.
/// </summary>
internal sealed class ServersLoadContext : AssemblyLoadContext
{
    private readonly AssemblyDependencyResolver _beside;
    private readonly string _framework;
    private readonly HashSet<string> _hostAssemblies;

    /// <param name="assemblyPath">The servers' assembly.</param>
    /// <param name="frameworkFolder">The ASP.NET Core shared framework folder of this runtime's version.</param>
    public ServersLoadContext(string assemblyPath, string frameworkFolder) : base("embedded servers")
    {
        _beside = new AssemblyDependencyResolver(assemblyPath);
        _framework = frameworkFolder;
        _hostAssemblies = HostAssemblies();
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        string? name = assemblyName.Name;
        if (name is null || _hostAssemblies.Contains(name))
            return null;
        string? path = _beside.ResolveAssemblyToPath(assemblyName);
        if (path is null)
        {
            string candidate = Path.Combine(_framework, name + ".dll");
            if (File.Exists(candidate))
                path = candidate;
        }
        return path is null ? null : LoadFromAssemblyPath(path);
    }

    // The demo game server's database engine is a native library of the servers' own (runtimes/<rid>/native).
    protected override nint LoadUnmanagedDll(string unmanagedDllName)
    {
        string? path = _beside.ResolveUnmanagedDllToPath(unmanagedDllName);
        return path is null ? 0 : LoadUnmanagedDllFromPath(path);
    }

    // The assemblies the host resolved at start-up from vorn.deps.json and the frameworks of
    // vorn.runtimeconfig.json; the default context loads these, whoever asks.
    private static HashSet<string> HostAssemblies()
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
        {
            foreach (string file in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                names.Add(Path.GetFileNameWithoutExtension(file));
        }
        return names;
    }
}
