using Microsoft.Data.Sqlite;
using Vorn.Lua;

namespace Vorn.DevServer.Game;

/// <summary>
/// The demo game server's state: one SQLite database file under the server's data folder (or a private
/// in-memory database when there is none), shown to the protocol script as three functions:
/// <c>db_exec(sql, ...)</c>, which runs a statement and answers the rows it changed, <c>db_query(sql, ...)</c>,
/// which answers an array of rows, each a table keyed by column name, and <c>db_migrate(name, steps)</c> (see
/// <see cref="Migrate"/>). The values after a statement are its parameters <c>$1</c>, <c>$2</c>, …, bound as
/// values, never pasted into the text. Writes are grouped with <see cref="Atomic{T}"/>: the host runs every
/// request and every tick inside one, so a script that fails halfway leaves nothing behind.
/// Used from the protocol thread only.
/// </summary>
public sealed class GameStore : IDisposable
{
    /// <summary>The database file's name inside the data folder.</summary>
    public const string FileName = "demo-game.db";

    private readonly SqliteConnection _connection;
    private SqliteTransaction? _transaction;
    private int _savepoints;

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
        // WAL keeps a write that a kill cuts short from damaging what was committed before it; FULL makes every
        // answered request durable even when the machine, not only the server, goes down. A commit that wrote
        // nothing (most ticks) costs no flush.
        Exec("PRAGMA journal_mode=WAL");
        Exec("PRAGMA synchronous=FULL");
        Exec("CREATE TABLE IF NOT EXISTS schema_versions (name TEXT PRIMARY KEY, version INTEGER NOT NULL)");
    }

    /// <summary>The database file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Whether an <see cref="Atomic{T}"/> block is running.</summary>
    public bool InTransaction => _transaction is not null;

    /// <summary>Registers <c>db_exec</c>, <c>db_query</c> and <c>db_migrate</c> in <paramref name="lua"/>.</summary>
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
        lua.RegisterFunction("db_migrate", context =>
        {
            string name = context.CheckString(1);
            using LuaTable table = context.CheckTable(2);
            var steps = new List<string>();
            for (long i = 1; table.Get(i) is string step; i++)
                steps.Add(step);
            context.Push((long)Migrate(name, steps));
            return 1;
        });
    }

    /// <summary>
    /// Brings the tables of <paramref name="name"/> (a rule module) up to date: the database keeps how many of
    /// its steps have run, and the steps past that run now, in order, together with the new count, all or
    /// none. A step may hold several statements. Later versions append steps (an added column is an
    /// <c>ALTER TABLE … ADD COLUMN</c>); a step once shipped is never changed. Answers the version reached.
    /// </summary>
    /// <exception cref="InvalidOperationException">The database was brought further by a newer server.</exception>
    /// <exception cref="SqliteException">A step failed; nothing of this call stays.</exception>
    public int Migrate(string name, IReadOnlyList<string> steps)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(steps);
        return Atomic(() =>
        {
            int version = SchemaVersion(name);
            if (version > steps.Count)
                throw new InvalidOperationException($"The game database holds version {version} of {name}; this server knows {steps.Count}.");
            if (version == steps.Count)
                return version;
            for (int i = version; i < steps.Count; i++)
                Exec(steps[i]);
            using SqliteCommand command = NewCommand(
                "INSERT INTO schema_versions (name, version) VALUES ($1, $2) ON CONFLICT (name) DO UPDATE SET version = excluded.version");
            command.Parameters.AddWithValue("$1", name);
            command.Parameters.AddWithValue("$2", steps.Count);
            command.ExecuteNonQuery();
            return steps.Count;
        });
    }

    /// <summary>How many migration steps of <paramref name="name"/> the database has run; 0 for none.</summary>
    public int SchemaVersion(string name)
    {
        using SqliteCommand command = NewCommand("SELECT version FROM schema_versions WHERE name = $1");
        command.Parameters.AddWithValue("$1", name);
        return command.ExecuteScalar() is long version ? (int)version : 0;
    }

    /// <summary>
    /// Runs <paramref name="work"/> so that its writes stay all together or not at all: the outermost block is
    /// a write transaction (holding the write lock from its start, so it never fails halfway for want of it), committed when the work
    /// returns and rolled back when it throws; a block inside another is a savepoint, undone alone when it
    /// throws while the outer work goes on. The exception is rethrown.
    /// </summary>
    public T Atomic<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (_transaction is not null)
            return InSavepoint(_transaction, work);
        SqliteTransaction transaction = _connection.BeginTransaction(deferred: false);
        _transaction = transaction;
        try
        {
            T result = work();
            transaction.Commit();
            return result;
        }
        catch
        {
            // A failed commit may already have ended the transaction; SQLite undoes what it held either way.
            try
            {
                transaction.Rollback();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
            }
            throw;
        }
        finally
        {
            _transaction = null;
            transaction.Dispose();
        }
    }

    /// <summary>Runs one statement with no parameters; for the store's own set-up and for tests.</summary>
    public int Exec(string sql)
    {
        using SqliteCommand command = NewCommand(sql);
        return command.ExecuteNonQuery();
    }

    /// <summary>Closes the database; everything committed is on disk.</summary>
    public void Dispose() => _connection.Dispose();

    private T InSavepoint<T>(SqliteTransaction transaction, Func<T> work)
    {
        string name = "atomic" + ++_savepoints;
        try
        {
            transaction.Save(name);
        }
        catch
        {
            _savepoints--;
            throw;
        }
        try
        {
            T result = work();
            transaction.Release(name);
            return result;
        }
        catch
        {
            transaction.Rollback(name);
            transaction.Release(name);
            throw;
        }
        finally
        {
            _savepoints--;
        }
    }

    private SqliteCommand NewCommand(string sql)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = _transaction;
        return command;
    }

    private SqliteCommand Command(LuaCallContext context)
    {
        SqliteCommand command = NewCommand(context.CheckString(1));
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
