namespace Vorn.DevServer.Tests.Game;

/// <summary>
/// The client half of the demo protocol like <see cref="SprotoClient"/>, reading the server's packages whole,
/// nested records included, as one line each: "RESPONSE 3 {k=v ...}" or "REQUEST city_added {city={...}}", keys
/// sorted, so two answers compare as text. A response is read by the instance that packed its request. Thread
/// of its creator only.
/// </summary>
public sealed class SprotoTree : IDisposable
{
    private const string Functions = """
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

    private readonly SprotoScript _script = new(Functions, "tree");

    /// <summary>The package of request <paramref name="name"/>, with one argument field when <paramref name="key"/> is given.</summary>
    public byte[] Request(string name, long? session, string? key = null, object? value = null) =>
        _script.Request(name, session, key, value);

    public string Describe(byte[] body) => _script.Text("describe", body);

    public void Dispose() => _script.Dispose();
}
