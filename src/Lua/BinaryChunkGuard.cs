namespace Vorn.Lua;

/// <summary>
/// Keeps precompiled (binary) chunks away from the scripts' own <c>load</c>, <c>loadfile</c> and
/// <c>dofile</c>: Lua 5.3 does not verify bytecode, and a damaged binary chunk crashes the process. Text
/// chunks load as before; a binary one fails with Lua's own "attempt to load a binary chunk" error.
/// </summary>
internal sealed class BinaryChunkGuard
{
    // Forwards every argument the caller gave, and only those: load with an explicit nil environment
    // differs from load without one.
    private const string Chunk = """
        local load, loadfile, select, type, error = load, loadfile, select, type, error
        local function text_only(mode)
          if type(mode) ~= "string" then return "t" end
          return (mode:gsub("b", ""))
        end
        local guarded = {
          load = function(chunk, name, mode, ...)
            if select("#", ...) > 0 then return load(chunk, name, text_only(mode), ...) end
            return load(chunk, name, text_only(mode))
          end,
          loadfile = function(name, mode, ...)
            if select("#", ...) > 0 then return loadfile(name, text_only(mode), ...) end
            return loadfile(name, text_only(mode))
          end,
          dofile = function(name)
            local f, err = loadfile(name, "t")
            if not f then error(err, 0) end
            return f()
          end,
        }
        return guarded, { load = load, loadfile = loadfile, dofile = dofile }
        """;

    private static readonly string[] Names = ["load", "loadfile", "dofile"];

    private readonly LuaTable _guarded;
    private readonly LuaTable _original;

    public BinaryChunkGuard(LuaEnv env)
    {
        object?[] tables = env.DoString(Chunk, "=binary chunk guard");
        _guarded = (LuaTable)tables[0]!;
        _original = (LuaTable)tables[1]!;
    }

    /// <summary>Puts the guarded (<paramref name="allowBinary"/> false) or the original functions into
    /// <paramref name="globals"/>.</summary>
    public void Apply(LuaTable globals, bool allowBinary)
    {
        LuaTable source = allowBinary ? _original : _guarded;
        foreach (string name in Names)
        {
            using var function = (LuaFunction)source.Get(name)!;
            globals.Set(name, function);
        }
    }
}
