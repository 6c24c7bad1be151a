using Vorn.DevServer.Game;
using Vorn.Lua;

namespace Vorn.DevServer.Tests.Game;

/// <summary>
/// The client half of the demo protocol like <see cref="SprotoClient"/>, reading the server's packages whole,
/// nested records included, as one line each: "RESPONSE 3 {k=v ...}" or "REQUEST city_added {city={...}}", keys
/// sorted, so two answers compare as text. A response is read by the instance that packed its request. Thread
/// of its creator only.
/// </summary>
public sealed class SprotoTree : IDisposable
{
    private const string Chunk = """
        local schema_text = ...
        local sproto = require "sproto"
        local schema = sproto.parse(schema_text)
        local host = schema:host "package"
        local request = host:attach(schema)

        function make_request(name, session, key, value)
            emit(request(name, key and { [key] = value } or {}, session))
        end

        local function dump(v)
            if type(v) ~= "table" then return tostring(v) end
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
            local out = {}
            for _, k in ipairs(keys) do out[#out + 1] = tostring(k) .. "=" .. dump(v[k]) end
            return "{" .. table.concat(out, " ") .. "}"
        end

        function describe(body)
            local kind, a, args = host:dispatch(body)
            return kind .. " " .. tostring(a) .. " " .. dump(args or {})
        end
        """;

    private readonly LuaEnv _lua = new();
    private byte[] _emitted = [];

    public SprotoTree()
    {
        _lua.RegisterPreload("sproto.core", LuaNativeModule.FindOpenFunction(DemoGameHandler.ModuleLibraryPath, "sproto.core"));
        using (var package = (LuaTable)_lua.GetGlobal("package")!)
            package.Set("path", Path.Combine(DemoGameHandler.LuaLibraryPath, "?.lua") + ";" + package.Get("path"));
        _lua.RegisterFunction("emit", context =>
        {
            _emitted = context.CheckBytes(1);
            return 0;
        });
        using LuaFunction chunk = _lua.Load(System.Text.Encoding.UTF8.GetBytes(Chunk), "=tree");
        chunk.Call(File.ReadAllText(DemoGameHandler.SchemaPath));
    }

    /// <summary>The package of request <paramref name="name"/>, with one argument field when <paramref name="key"/> is given.</summary>
    public byte[] Request(string name, long? session, string? key = null, object? value = null)
    {
        using var make = (LuaFunction)_lua.GetGlobal("make_request")!;
        make.Call(name, session, key, value);
        return _emitted;
    }

    public string Describe(byte[] body)
    {
        using var describe = (LuaFunction)_lua.GetGlobal("describe")!;
        return (string)describe.Call(body)[0]!;
    }

    public void Dispose() => _lua.Dispose();
}
