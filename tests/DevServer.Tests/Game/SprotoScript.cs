using Vorn.DevServer.Game;
using Vorn.Lua;

namespace Vorn.DevServer.Tests.Game;

/// <summary>
/// A test's client half of the demo protocol, in a Lua state of its own with the server's schema: packs requests
/// with sproto's host/attach and reads packages back. The state's globals <c>host</c> and <c>request</c> serve the
/// extra functions a test adds (its own ways of describing a package, called by <see cref="Text"/>). Thread of
/// its creator only.
/// </summary>
public sealed class SprotoScript : IDisposable
{
    private const string Prelude = """
        local schema_text = ...
        local sproto = require "sproto"
        local schema = sproto.parse(schema_text)
        host = schema:host "package"
        request = host:attach(schema)

        function make_request(name, session, key, value)
            emit(request(name, key and { [key] = value } or {}, session))
        end

        function make_request_from(name, session, args)
            emit(request(name, assert(load("return " .. args))(), session))
        end

        local function flatten(t, prefix, out)
            for k, v in pairs(t) do
                local key = prefix .. tostring(k)
                if type(v) == "table" then
                    flatten(v, key .. ".", out)
                else
                    out[#out + 1] = key
                    out[#out + 1] = tostring(v)
                end
            end
        end

        function flat(body)
            local kind, a, args = host:dispatch(body)
            local out = { "type", kind, kind == "REQUEST" and "name" or "session", tostring(a), "kind", kind .. " " .. tostring(a) }
            flatten(args or {}, "", out)
            return table.concat(out, "\n")
        end
        """;

    private readonly LuaEnv _lua = new();
    private byte[] _emitted = [];

    /// <param name="functions">Lua defining the test's own global functions over <c>host</c> and <c>request</c>.</param>
    /// <param name="name">The chunk's name in Lua's messages.</param>
    public SprotoScript(string functions = "", string name = "client")
    {
        _lua.RegisterPreload("sproto.core", LuaNativeModule.FindOpenFunction(DemoGameHandler.ModuleLibraryPath, "sproto.core"));
        using (var package = (LuaTable)_lua.GetGlobal("package")!)
            package.Set("path", Path.Combine(DemoGameHandler.LuaLibraryPath, "?.lua") + ";" + package.Get("path"));
        _lua.RegisterFunction("emit", context =>
        {
            _emitted = context.CheckBytes(1);
            return 0;
        });
        using (LuaFunction prelude = _lua.Load(System.Text.Encoding.UTF8.GetBytes(Prelude), "=" + name))
            prelude.Call(File.ReadAllText(DemoGameHandler.SchemaPath));
        if (functions.Length > 0)
            _lua.DoString(functions, "=" + name);
    }

    /// <summary>The package of request <paramref name="name"/>, with one argument field when <paramref name="key"/> is given.</summary>
    public byte[] Request(string name, long? session, string? key = null, object? value = null)
    {
        using var make = (LuaFunction)_lua.GetGlobal("make_request")!;
        make.Call(name, session, key, value);
        return _emitted;
    }

    /// <summary>The package of request <paramref name="name"/> whose arguments are the Lua table constructor <paramref name="args"/>.</summary>
    public byte[] RequestFrom(string name, long session, string args)
    {
        using var make = (LuaFunction)_lua.GetGlobal("make_request_from")!;
        make.Call(name, session, args);
        return _emitted;
    }

    /// <summary>
    /// A package as flat fields: "type" (REQUEST or RESPONSE), "name" or "session", "kind" (the two in one, as
    /// "RESPONSE 7"), then every field, nested ones joined by dots and list items by their index
    /// ("player.buildings.1.kind").
    /// </summary>
    public Dictionary<string, string> Flat(byte[] body)
    {
        string[] parts = Text("flat", body).Split('\n');
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < parts.Length; i += 2)
            fields[parts[i]] = parts[i + 1];
        return fields;
    }

    /// <summary>What the global Lua function <paramref name="function"/> makes of a package.</summary>
    public string Text(string function, byte[] body)
    {
        using var describe = (LuaFunction)_lua.GetGlobal(function)!;
        return (string)describe.Call(body)[0]!;
    }

    public void Dispose() => _lua.Dispose();
}
