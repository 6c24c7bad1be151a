using Microsoft.Data.Sqlite;
using Vorn.Lua;

namespace Vorn.DevServer.Game;

/// <summary>
/// The demo game server's state: one SQLite database file under the server's data folder (or a private
/// in-memory database when there is none), shown to the protocol script as two functions:
/// <c>db_exec(sql, ...)</c>, which runs a statement and answers the rows it changed, and
/// <c>db_query(sql, ...)</c>, which answers an array of rows, each a table keyed by column name. The values
/// after the statement are its parameters <c>$1</c>, <c>$2</c>, …, bound as values, never pasted into the text.
/// Used from the protocol thread only.
/// </summary>
public sealed class GameStore : IDisposable
{
    /// <summary>The database file's name inside the data folder.</summary>
    public const string FileName = "demo-game.db";

    private readonly SqliteConnection _connection;

    /// <summary>Opens (or creates) the database in <paramref name="dataFolder"/>, or an in-memory one when null.</summary>
    public GameStore(string? dataFolder)
    {
        string source;
        if (dataFolder is null)
        {
            source = ":memory:";
        }
        else
        {
            Directory.CreateDirectory(dataFolder);
            source = System.IO.Path.Combine(dataFolder, FileName);
        }
        FilePath = dataFolder is null ? null : source;
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString());
        _connection.Open();
        // WAL keeps a write that a kill cuts short from damaging what was committed before it; NORMAL
        // synchronisation is enough for that in WAL mode.
        Exec("PRAGMA journal_mode=WAL");
        Exec("PRAGMA synchronous=NORMAL");
    }

    /// <summary>The database file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Registers <c>db_exec</c> and <c>db_query</c> in <paramref name="lua"/>.</summary>
    public void Register(LuaEnv lua)
    {
        lua.RegisterFunction("db_exec", context =>
        {
            using SqliteCommand command = Command(context);
            context.Push((long)command.ExecuteNonQuery());
            return 1;
        });
        lua.RegisterFunction("db_query", context =>
        {
            using SqliteCommand command = Command(context);
            using SqliteDataReader reader = command.ExecuteReader();
            LuaTable rows = context.Env.NewTable();
            long count = 0;
            while (reader.Read())
            {
                LuaTable row = context.Env.NewTable();
                for (int i = 0; i < reader.FieldCount; i++)
                    row.Set(reader.GetName(i), reader.IsDBNull(i) ? null : reader.GetValue(i));
                rows.Set(++count, row);
                row.Dispose();
            }
            context.PushValue(rows);
            rows.Dispose();
            return 1;
        });
    }

    /// <summary>Runs one statement with no parameters; for the store's own set-up and for tests.</summary>
    public int Exec(string sql)
    {
        using SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteNonQuery();
    }

    /// <summary>Closes the database; everything committed is on disk.</summary>
    public void Dispose() => _connection.Dispose();

    private SqliteCommand Command(LuaCallContext context)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = context.CheckString(1);
        for (int arg = 2; arg <= context.ArgumentCount; arg++)
            command.Parameters.AddWithValue("$" + (arg - 1), Value(context, arg));
        return command;
    }

    private static object Value(LuaCallContext context, int arg) => context.TypeOf(arg) switch
    {
        LuaType.Nil or LuaType.None => DBNull.Value,
        LuaType.Boolean => context.ToBoolean(arg) ? 1L : 0L,
        LuaType.Number => context.TryGetInteger(arg, out long whole) ? whole : context.CheckNumber(arg),
        LuaType.String => context.CheckString(arg),
        LuaType type => throw new LuaException($"bad argument #{arg} to 'db': a {type.ToString().ToLowerInvariant()} cannot be stored"),
    };
}
