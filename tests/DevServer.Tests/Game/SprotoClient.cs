using Vorn.DevServer.Game;
using Vorn.Lua;

namespace Vorn.DevServer.Tests.Game;

/// <summary>
/// The client half of the demo protocol in a Lua state of its own: packs requests with sproto's host/attach
/// and reads the server's packages back as one line of text each ("RESPONSE session k=v ..." or
/// "REQUEST name k=v ...", fields sorted). Thread of its creator only.
/// </summary>
public sealed class SprotoClient : IDisposable
{
    private const string Chunk = """
        local schema_text = ...
        local sproto = require "sproto"
        local schema = sproto.parse(schema_text)
        local host = schema:host "package"
        local request = host:attach(schema)

        local function fields(t)
            local keys = {}
            for k in pairs(t or {}) do keys[#keys + 1] = k end
            table.sort(keys)
            local out = {}
            for _, k in ipairs(keys) do out[#out + 1] = k .. "=" .. tostring(t[k]) end
            return table.concat(out, " ")
        end

        function make_request(name, session, key, value)
            emit(request(name, key and { [key] = value } or {}, session))
        end

        function describe(body)
            local kind, a, args = host:dispatch(body)
            local text = kind .. " " .. tostring(a)
            local rest = fields(args)
            return rest == "" and text or text .. " " .. rest
        end

        local function entry(e)
            return e and (e.rank .. ":" .. e.name .. ":" .. e.score) or "-"
        end

        function describe_board(body)
            local kind, session, args = host:dispatch(body)
            local entries = args.entries or {}
            local falling = true
            for i = 2, #entries do
                if entries[i].rank ~= entries[i - 1].rank + 1 or entries[i].score >= entries[i - 1].score then
                    falling = false
                end
            end
            return string.format("%s %s total=%d page=%d pages=%d n=%d first=%s last=%s ordered=%s", kind,
                tostring(session), args.total, args.page, args.pages, #entries, entry(entries[1]),
                entry(entries[#entries]), tostring(falling))
        end

        function describe_cities(body)
            local kind, session, args = host:dispatch(body)
            local out, cells, levels = {}, {}, {}
            for _, c in ipairs(args.cities or {}) do
                out[#out + 1] = c.name .. "@" .. c.level .. ":" .. c.x .. "_" .. c.y
                cells[c.x .. "_" .. c.y] = true
                levels[c.level] = true
            end
            local distinct = 0
            for _ in pairs(cells) do distinct = distinct + 1 end
            local lv = {}
            for l in pairs(levels) do lv[#lv + 1] = l end
            table.sort(lv)
            return string.format("%s %s n=%d cells=%d levels=%s %s", kind, tostring(session), #out, distinct,
                table.concat(lv, ","), table.concat(out, " "))
        end
        """;

    private readonly LuaEnv _lua = new();
    private byte[] _emitted = [];

    public SprotoClient()
    {
        _lua.RegisterPreload("sproto.core", LuaNativeModule.FindOpenFunction(DemoGameHandler.ModuleLibraryPath, "sproto.core"));
        using (var package = (LuaTable)_lua.GetGlobal("package")!)
            package.Set("path", Path.Combine(DemoGameHandler.LuaLibraryPath, "?.lua") + ";" + package.Get("path"));
        _lua.RegisterFunction("emit", context =>
        {
            _emitted = context.CheckBytes(1);
            return 0;
        });
        using LuaFunction chunk = _lua.Load(System.Text.Encoding.UTF8.GetBytes(Chunk), "=client");
        chunk.Call(File.ReadAllText(DemoGameHandler.SchemaPath));
    }

    /// <summary>The package of request <paramref name="name"/>, with one argument field when <paramref name="key"/> is given.</summary>
    public byte[] Request(string name, long? session, string? key = null, object? value = null)
    {
        using var make = (LuaFunction)_lua.GetGlobal("make_request")!;
        make.Call(name, session, key, value);
        return _emitted;
    }

    /// <summary>A package from the server as one line of text.</summary>
    public string Describe(byte[] body)
    {
        using var describe = (LuaFunction)_lua.GetGlobal("describe")!;
        return (string)describe.Call(body)[0]!;
    }

    /// <summary>A leaderboard response as one line: its counts, first and last entry, and whether ranks rise by one while scores fall.</summary>
    public string DescribeBoard(byte[] body)
    {
        using var describe = (LuaFunction)_lua.GetGlobal("describe_board")!;
        return (string)describe.Call(body)[0]!;
    }

    /// <summary>A cities response as one line: the count, distinct cells, levels seen, then every city as name@level:x_y.</summary>
    public string DescribeCities(byte[] body)
    {
        using var describe = (LuaFunction)_lua.GetGlobal("describe_cities")!;
        return (string)describe.Call(body)[0]!;
    }

    public void Dispose() => _lua.Dispose();
}
