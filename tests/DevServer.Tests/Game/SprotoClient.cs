namespace Vorn.DevServer.Tests.Game;

/// <summary>
/// The client half of the demo protocol in a Lua state of its own: packs requests with sproto's host/attach
/// and reads the server's packages back as one line of text each ("RESPONSE session k=v ..." or
/// "REQUEST name k=v ...", fields sorted). Thread of its creator only.
/// </summary>
public sealed class SprotoClient : IDisposable
{
    private const string Functions = """
        local function fields(t)
            local keys = {}
            for k in pairs(t or {}) do keys[#keys + 1] = k end
            table.sort(keys)
            local out = {}
            for _, k in ipairs(keys) do out[#out + 1] = k .. "=" .. tostring(t[k]) end
            return table.concat(out, " ")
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

    private readonly SprotoScript _script = new(Functions, "client");

    /// <summary>The package of request <paramref name="name"/>, with one argument field when <paramref name="key"/> is given.</summary>
    public byte[] Request(string name, long? session, string? key = null, object? value = null) =>
        _script.Request(name, session, key, value);

    /// <summary>A package from the server as one line of text.</summary>
    public string Describe(byte[] body) => _script.Text("describe", body);

    /// <summary>A leaderboard response as one line: its counts, first and last entry, and whether ranks rise by one while scores fall.</summary>
    public string DescribeBoard(byte[] body) => _script.Text("describe_board", body);

    /// <summary>A cities response as one line: the count, distinct cells, levels seen, then every city as name@level:x_y.</summary>
    public string DescribeCities(byte[] body) => _script.Text("describe_cities", body);

    public void Dispose() => _script.Dispose();
}
