using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Vorn.Lua;

/// <summary>
/// Finds the open function of a Lua C module in a shared library, for <see cref="LuaEnv.RegisterPreload"/>.
/// Libraries stay loaded for the life of the process (Lua keeps pointers into them).
/// </summary>
public static class LuaNativeModule
{
    private static readonly ConcurrentDictionary<string, nint> s_libraries = new(StringComparer.Ordinal);

    /// <summary>
    /// The luaopen_* entry of module <paramref name="moduleName"/> in the library at <paramref
    /// name="libraryPath"/>, named as Lua's own C loader names it: dots become underscores, and a suffix
    /// from the first hyphen on is dropped ("sproto.core" -> luaopen_sproto_core, "crypt-v2" -> luaopen_crypt).
    /// Throws <see cref="DllNotFoundException"/> or <see cref="EntryPointNotFoundException"/> when absent.
    /// </summary>
    public static nint FindOpenFunction(string libraryPath, string moduleName) =>
        TryFindOpenFunction(libraryPath, moduleName, out nint open)
            ? open
            : throw new EntryPointNotFoundException($"{libraryPath} has no {OpenSymbol(moduleName)}.");

    /// <summary>Like <see cref="FindOpenFunction"/>, but false when the symbol is missing. A library that
    /// cannot be loaded still throws.</summary>
    public static bool TryFindOpenFunction(string libraryPath, string moduleName, out nint open)
    {
        ArgumentNullException.ThrowIfNull(libraryPath);
        ArgumentNullException.ThrowIfNull(moduleName);
        nint library = s_libraries.GetOrAdd(Path.GetFullPath(libraryPath), NativeLibrary.Load);
        return NativeLibrary.TryGetExport(library, OpenSymbol(moduleName), out open);
    }

    /// <summary>The open function's symbol name for a module name.</summary>
    public static string OpenSymbol(string moduleName)
    {
        int hyphen = moduleName.IndexOf('-');
        return "luaopen_" + (hyphen < 0 ? moduleName : moduleName[..hyphen]).Replace('.', '_');
    }
}
