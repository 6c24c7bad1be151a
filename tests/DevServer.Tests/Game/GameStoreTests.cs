using Microsoft.Data.Sqlite;
using Vorn.DevServer.Game;
using Vorn.Lua;

namespace Vorn.DevServer.Tests.Game;

public sealed class GameStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("game-store-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static long Count(GameStore store, string table)
    {
        using var lua = new LuaEnv();
        store.Register(lua);
        return (long)lua.DoString($"return #db_query('SELECT * FROM {table}')")[0]!;
    }

    [Theory]
    [InlineData("Robert'); DROP TABLE players;--")]
    [InlineData("\"quoted\"; SELECT 1; '")]
    [InlineData("$1 $2 ?1 :name @x")]
    [InlineData("Ünïcødé ✂ 名前")]
    public void A_value_is_bound_never_pasted_so_quotes_and_semicolons_round_trip(string name)
    {
        using var store = new GameStore(_folder);
        store.Exec("CREATE TABLE players (name TEXT PRIMARY KEY, gold INTEGER)");
        using var lua = new LuaEnv();
        store.Register(lua);
        lua.SetGlobal("the_name", name);

        object?[] got = lua.DoString("""
            local changed = db_exec("INSERT INTO players (name, gold) VALUES ($1, $2)", the_name, 7)
            local rows = db_query("SELECT name, gold FROM players WHERE name = $1", the_name)
            local all = db_query("SELECT count(*) AS n FROM players")
            return changed, #rows, rows[1].name, rows[1].gold, all[1].n
            """);

        Assert.Equal([1L, 1L, name, 7L, 1L], got);
        Assert.Equal(1, Count(store, "players"));
    }

    [Fact]
    public void An_atomic_block_that_throws_leaves_nothing_and_a_failing_inner_block_is_undone_alone()
    {
        using var store = new GameStore(_folder);
        store.Exec("CREATE TABLE t (v INTEGER)");

        Assert.Throws<InvalidOperationException>(() => store.Atomic<int>(() =>
        {
            store.Exec("INSERT INTO t VALUES (1)");
            throw new InvalidOperationException("halfway");
        }));
        Assert.False(store.InTransaction);
        Assert.Equal(0, Count(store, "t"));

        store.Atomic(() =>
        {
            store.Exec("INSERT INTO t VALUES (2)");
            Assert.Throws<InvalidOperationException>(() => store.Atomic<int>(() =>
            {
                store.Exec("INSERT INTO t VALUES (3)");
                throw new InvalidOperationException("inner");
            }));
            return store.Atomic(() => store.Exec("INSERT INTO t VALUES (4)"));
        });

        using var lua = new LuaEnv();
        store.Register(lua);
        Assert.Equal("2,4", lua.DoString("""
            local out = {}
            for _, r in ipairs(db_query("SELECT v FROM t ORDER BY v")) do out[#out + 1] = r.v end
            return table.concat(out, ",")
            """)[0]);
    }

    [Fact]
    public void Migration_steps_run_once_a_later_step_adds_a_column_to_kept_rows_and_a_newer_database_is_refused()
    {
        string[] first = ["CREATE TABLE players (name TEXT PRIMARY KEY)"];
        using (var store = new GameStore(_folder))
        {
            Assert.Equal(1, store.Migrate("players", first));
            store.Exec("INSERT INTO players VALUES ('ann')");
            Assert.Equal(1, store.Migrate("players", first));
        }

        string[] second = [.. first, "ALTER TABLE players ADD COLUMN gold INTEGER NOT NULL DEFAULT 200; UPDATE players SET gold = gold + 1"];
        using (var store = new GameStore(_folder))
        {
            Assert.Equal(2, store.Migrate("players", second));
            Assert.Equal(2, store.Migrate("players", second));
            Assert.Equal(0, store.SchemaVersion("marches"));
            using var lua = new LuaEnv();
            store.Register(lua);
            Assert.Equal([1L, "ann", 201L], lua.DoString("local r = db_query('SELECT * FROM players') return #r, r[1].name, r[1].gold"));
            var refused = Assert.Throws<InvalidOperationException>(() => store.Migrate("players", first));
            Assert.Contains("version 2 of players", refused.Message);
        }
    }

    [Fact]
    public void A_failing_migration_step_undoes_the_steps_before_it_in_the_same_call()
    {
        using var store = new GameStore(_folder);
        string[] steps = ["CREATE TABLE a (v INTEGER)", "CREATE TABLE b (v INTEGER)", "ALTER TABLE missing ADD COLUMN x INTEGER"];

        Assert.Throws<SqliteException>(() => store.Migrate("rules", steps));

        Assert.Equal(0, store.SchemaVersion("rules"));
        Assert.Equal(2, store.Migrate("rules", steps[..2]));
    }

    [Fact]
    public void Db_migrate_from_lua_answers_the_version_and_a_table_of_steps_runs_in_order()
    {
        using var store = new GameStore(null);
        using var lua = new LuaEnv();
        store.Register(lua);

        object?[] got = lua.DoString("""
            local v1 = db_migrate("m", { "CREATE TABLE m (v INTEGER)" })
            local v2 = db_migrate("m", { "CREATE TABLE m (v INTEGER)", "INSERT INTO m VALUES (5)", "UPDATE m SET v = v * 2" })
            return v1, v2, db_query("SELECT v FROM m")[1].v
            """);

        Assert.Equal([1L, 3L, 10L], got);
    }

    [Fact]
    public void What_was_committed_is_in_the_file_for_the_next_store()
    {
        using (var store = new GameStore(_folder))
        {
            store.Exec("CREATE TABLE t (v TEXT)");
            store.Atomic(() => store.Exec("INSERT INTO t VALUES ('kept')"));
            Assert.Throws<InvalidOperationException>(() => store.Atomic<int>(() =>
            {
                store.Exec("INSERT INTO t VALUES ('lost')");
                throw new InvalidOperationException();
            }));
        }

        using var again = new GameStore(_folder);
        using var lua = new LuaEnv();
        again.Register(lua);
        Assert.Equal([1L, "kept"], lua.DoString("local r = db_query('SELECT v FROM t') return #r, r[1].v"));
    }
}
