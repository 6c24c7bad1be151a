namespace Vorn.DevServer.Tests.Game;

/// <summary>
/// Rule modules for the tests, loaded after the demo's own (<see cref="Vorn.DevServer.Game.DemoGameHandlerOptions.ExtraModules"/>).
/// <see cref="Rules"/> replaces echo: its text picks a deed ("gain" adds resources, "fail" writes, broadcasts and then
/// fails, "send" pushes a notice to every session of the player, "ticks" counts what the tickers wrote), and a
/// new player named "doomed" fails its set-up. <see cref="Tickers"/> adds a ticker that writes and then fails on
/// every tick, followed by one that only writes.
/// </summary>
public static class TestRules
{
    public const string Rules = """
        return function(game)
            db_exec("CREATE TABLE IF NOT EXISTS test_ticks (kind TEXT NOT NULL)")
            game.handlers.echo = function(state, args, respond, id, now)
                local text = args.text or ""
                if text == "gain" then
                    game.gain(state.user, { food = 11, wood = 22, gold = 33 }, now)
                elseif text == "fail" then
                    game.gain(state.user, { gold = 1000 }, now)
                    game.broadcast("notice", { text = "never sent", seq = 0 })
                    game.notice(state, "never answered")
                    error("the rule failed halfway")
                elseif text == "send" then
                    game.send(state.user, "notice", { text = "to every session of " .. state.user, seq = 0 })
                elseif text == "ticks" then
                    local counts = {}
                    for _, r in ipairs(db_query("SELECT kind, count(*) AS n FROM test_ticks GROUP BY kind ORDER BY kind")) do
                        counts[#counts + 1] = r.kind .. "=" .. r.n
                    end
                    counts[#counts + 1] = "failing_calls=" .. (game.failing_calls and game.failing_calls() or 0)
                    text = table.concat(counts, " ")
                end
                respond { text = text }
            end
            table.insert(game.new_player_hooks, function(name)
                if name == "doomed" then
                    error("no room for doomed")
                end
            end)
        end
        """;

    public const string Tickers = """
        return function(game)
            local calls = 0
            table.insert(game.tickers, function(now)
                calls = calls + 1
                db_exec("INSERT INTO test_ticks (kind) VALUES ('failed')")
                error("ticker broke on call " .. calls)
            end)
            table.insert(game.tickers, function(now)
                db_exec("INSERT INTO test_ticks (kind) VALUES ('ok')")
            end)
            function game.failing_calls()
                return calls
            end
        end
        """;

    /// <summary>Writes the named modules into <paramref name="folder"/> and answers their paths.</summary>
    public static string[] Write(string folder, params (string Name, string Text)[] modules) =>
        [.. modules.Select(m =>
        {
            string path = Path.Combine(folder, m.Name + ".lua");
            File.WriteAllText(path, m.Text);
            return path;
        })];
}
