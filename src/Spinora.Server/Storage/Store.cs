using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Spinora.Server.Storage;

/// <summary>
/// The database, whichever engine holds it. A write runs as one transaction and its caller hears back only after
/// the commit, so whatever it replies has survived a crash; balances change only under the engine's guard
/// (one writer, or a row lock), so parallel bets never overdraw.
/// </summary>
internal abstract class Store : IAsyncDisposable
{
    /// <summary>Runs <paramref name="work"/> inside a transaction; completes after the commit.</summary>
    public abstract Task<T> WriteAsync<T>(Func<Db, T> work);

    /// <summary>As <see cref="WriteAsync{T}"/>, for a write of many that come at once (bets): it may share its
    /// transaction and disk sync with others, those of one <paramref name="key"/> (the player) one after the other.
    /// It is still answered only after its own commit, and a neighbour's failure never becomes its own.</summary>
    public virtual Task<T> WriteGroupedAsync<T>(long key, Func<Db, T> work) => WriteAsync(work);

    /// <summary>Runs a read on a pooled connection of its own.</summary>
    public abstract T Read<T>(Func<Db, T> work);

    /// <summary>Whether other server processes may share this database.</summary>
    public abstract bool Shared { get; }

    public abstract ValueTask DisposeAsync();

    /// <summary>The database the settings name: PostgreSQL when <see cref="ServerOptions.Database"/> is set,
    /// else the SQLite file in the data folder.</summary>
    public static Store Open(ServerOptions options, ILogger log) =>
        string.IsNullOrWhiteSpace(options.Database) ? SqliteStore.Open(options.DataDir, log) : PostgresStore.Open(options.Database, log);

    /// <summary>The SQLite file in <paramref name="dataDir"/>.</summary>
    public static Store Open(string dataDir, ILogger log) => SqliteStore.Open(dataDir, log);

    /// <summary>One queued write: run on the writer, failed or published to its caller once its commit is known.</summary>
    private protected abstract class WriteItem
    {
        public abstract void Run(Db db);
        public abstract void Fail(Exception e);
        public abstract void Publish();
    }

    private protected sealed class WriteItem<T>(Func<Db, T> work) : WriteItem
    {
        public readonly TaskCompletionSource<T> Completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;
        private Exception? _error;

        public override void Run(Db db) => _result = work(db);
        public override void Fail(Exception e) => _error ??= e;
        public override void Publish()
        {
            if (_error is null) Completion.TrySetResult(_result);
            else Completion.TrySetException(_error);
        }
    }
}

/// <summary>
/// The embedded database. Every write runs on one writer thread, so balance checks and updates never race;
/// writes queued at the same moment share one transaction and one disk sync (each in its own savepoint).
/// Reads use pooled connections of their own (WAL lets them run beside the writer).
/// </summary>
internal sealed class SqliteStore : Store
{
    private const int MaxBatch = 256;

    private readonly string _connectionString;
    private readonly ILogger _log;
    private readonly Channel<WriteItem> _queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection _writer;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private readonly Thread _writerThread;
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    static SqliteStore()
    {
        // No connection here is ever used by two threads at once (the writer keeps its own, a read takes one from the
        // pool), so SQLite need not lock each connection on every call, nor count every allocation under a global
        // lock. Both must be set before SQLite starts; if it has started already (in a process that used it before),
        // they are refused and it goes on as it was.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MULTITHREAD);
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    private SqliteStore(string path, ILogger log)
    {
        _log = log;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        Exec(_writer, "PRAGMA journal_mode=WAL;");
        Exec(_writer, "PRAGMA synchronous=FULL;");
        Exec(_writer, "PRAGMA foreign_keys=ON;");
        Schema.Create(_writer);
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "spinora-db-writer" };
        _writerThread.Start();
    }

    /// <summary>Opens (creating when missing) the database in <paramref name="dataDir"/>.</summary>
    /// <remarks>The database holds the password hashes: a folder made here is the owner's alone (0700), and the
    /// database with its journal files is readable by the owner only (0600), whatever the umask.</remarks>
    public static new SqliteStore Open(string dataDir, ILogger log)
    {
        string path = Path.Combine(Path.GetFullPath(dataDir), "spinora.db");
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dataDir);
            return new SqliteStore(path, log);
        }
        if (!Directory.Exists(dataDir)) Directory.CreateDirectory(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            // SQLite gives its -wal and -shm files the mode of the database file.
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly });
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~ownerOnly) != 0) File.SetUnixFileMode(file, ownerOnly);
        return new SqliteStore(path, log);
    }

    public override bool Shared => false;

    /// <summary>Runs <paramref name="work"/> on the writer inside the current transaction; completes after the commit.</summary>
    public override Task<T> WriteAsync<T>(Func<Db, T> work)
    {
        var item = new WriteItem<T>(work);
        if (!_queue.Writer.TryWrite(item)) return Task.FromException<T>(new ObjectDisposedException(nameof(Store)));
        return item.Completion.Task;
    }

    public override T Read<T>(Func<Db, T> work)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return work(new Db(connection, null));
    }

    private void WriterLoop()
    {
        var batch = new List<WriteItem>(MaxBatch);
        var db = new Db(_writer, _commands);
        var reader = _queue.Reader;
        try
        {
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                batch.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var item)) batch.Add(item);
                if (batch.Count == 0) continue;
                RunBatch(db, batch);
            }
        }
        catch (Exception e)
        {
            _log.LogCritical(e, "database writer stopped");
        }
        finally
        {
            _writerDone.TrySetResult();
        }
    }

    private void RunBatch(Db db, List<WriteItem> batch)
    {
        // Writes almost never fail, so a batch first runs whole, without a savepoint each (two statements fewer per
        // write); only when one fails is it rolled back and run again with each write in its own savepoint. Running a
        // write again is safe: nothing of it outlives a rollback, and its result is published only after the commit.
        if (RunWhole(db, batch)) return;
        try
        {
            db.Exec("BEGIN IMMEDIATE;");
            foreach (var item in batch)
            {
                db.Exec("SAVEPOINT item;");
                try
                {
                    item.Run(db);
                    db.Exec("RELEASE item;");
                }
                catch (Exception e)
                {
                    db.Exec("ROLLBACK TO item;");
                    db.Exec("RELEASE item;");
                    item.Fail(e);
                }
            }
            db.Exec("COMMIT;");
        }
        catch (Exception e)
        {
            _log.LogError(e, "database commit failed; {Count} writes refused", batch.Count);
            try { db.Exec("ROLLBACK;"); } catch (SqliteException) { /* nothing was open */ }
            // Every write of the batch is answered, refused, as when the commit of a whole batch fails.
            foreach (var item in batch) item.Fail(e);
            foreach (var item in batch) item.Publish();
            return;
        }
        foreach (var item in batch) item.Publish();
    }

    // True when the batch ran and its outcome (committed, or refused whole) is published; false to run it again item by item.
    private bool RunWhole(Db db, List<WriteItem> batch)
    {
        try
        {
            db.Exec("BEGIN IMMEDIATE;");
        }
        catch (SqliteException e)
        {
            _log.LogError(e, "database commit failed; {Count} writes refused", batch.Count);
            foreach (var item in batch) item.Fail(e);
            foreach (var item in batch) item.Publish();
            return true;
        }
        foreach (var item in batch)
        {
            try
            {
                item.Run(db);
            }
            catch (Exception e)
            {
                try { db.Exec("ROLLBACK;"); } catch (SqliteException) { /* rolled back already */ }
                if (batch.Count > 1) return false;
                item.Fail(e);
                item.Publish();
                return true;
            }
        }
        try
        {
            db.Exec("COMMIT;");
        }
        catch (Exception e)
        {
            _log.LogError(e, "database commit failed; {Count} writes refused", batch.Count);
            try { db.Exec("ROLLBACK;"); } catch (SqliteException) { /* nothing was open */ }
            foreach (var item in batch) item.Fail(e);
        }
        foreach (var item in batch) item.Publish();
        return true;
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public override async ValueTask DisposeAsync()
    {
        // Everything queued before the stop is still written.
        _queue.Writer.TryComplete();
        await _writerDone.Task.ConfigureAwait(false);
        foreach (var command in _commands.Values) command.Dispose();
        try { Exec(_writer, "PRAGMA wal_checkpoint(TRUNCATE);"); } catch (SqliteException) { /* busy readers: the WAL stays, which is safe */ }
        _writer.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}

/// <summary>
/// A connection with parameterised helpers (<c>$1</c>, <c>$2</c>... on both engines); on the SQLite writer its
/// commands are prepared once and kept. The few places where the engines' SQL differs ask <see cref="Postgres"/>.
/// </summary>
internal sealed partial class Db(DbConnection connection, Dictionary<string, SqliteCommand>? cache)
{
    /// <summary>Whether this is PostgreSQL, where several processes write at once and rows are locked explicitly.</summary>
    /// <remarks>Asked of SQLite's type, and the PostgreSQL work kept in methods of its own (NoInlining), so a server on
    /// SQLite (the one a client embeds) never loads the PostgreSQL client.</remarks>
    public bool Postgres { get; } = connection is not SqliteConnection;

    /// <summary>What a read that is followed by a write of the same row adds: a row lock on PostgreSQL
    /// (the single SQLite writer needs none).</summary>
    public string ForUpdate => Postgres ? " FOR UPDATE" : "";

    public DbCommand Command(string sql, params object?[] args)
    {
        if (Postgres) return PostgresCommand(sql, args);
        SqliteCommand? cached = null;
        if (cache is not null && cache.TryGetValue(sql, out cached) && cached.Parameters.Count == args.Length)
        {
            // A kept command keeps its parameters too: only their values change.
            for (int i = 0; i < args.Length; i++) cached.Parameters[i].Value = args[i] ?? DBNull.Value;
            return cached;
        }
        if (cached is not null) cached.Parameters.Clear();
        var command = cached ?? (SqliteCommand)connection.CreateCommand();
        if (cached is null)
        {
            command.CommandText = sql;
            if (cache is not null) cache[sql] = command;
        }
        for (int i = 0; i < args.Length; i++) command.Parameters.AddWithValue(ParameterName(i), args[i] ?? DBNull.Value);
        return command;
    }

    private static readonly string[] ParameterNames = [.. Enumerable.Range(1, 16).Select(n => "$" + n.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    private static string ParameterName(int i) => i < ParameterNames.Length ? ParameterNames[i] : "$" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Done(DbCommand command)
    {
        if (cache is null) command.Dispose();
    }

    public int Exec(string sql, params object?[] args)
    {
        if (Postgres && ExecHeldBack(sql, args) is { } affected) return affected;
        var command = Command(sql, args);
        try { return command.ExecuteNonQuery(); } finally { Done(command); }
    }

    public long Insert(string sql, params object?[] args)
    {
        if (Postgres && ScalarHeldBack(sql + " RETURNING id;", args, out var id)) return Convert.ToInt64(id!, System.Globalization.CultureInfo.InvariantCulture);
        var command = Command(sql + " RETURNING id;", args);
        try { return Convert.ToInt64(command.ExecuteScalar()!, System.Globalization.CultureInfo.InvariantCulture); } finally { Done(command); }
    }

    public object? Scalar(string sql, params object?[] args)
    {
        if (Postgres && ScalarHeldBack(sql, args, out var value)) return Whole(value);
        var command = Command(sql, args);
        try
        {
            return Whole(command.ExecuteScalar());
        }
        finally { Done(command); }
    }

    private static object? Whole(object? value) =>
        // PostgreSQL sums whole numbers as numeric; money is whole numbers on both engines.
        value switch { DBNull => null, decimal sum => checked((long)sum), _ => value };

    public List<T> Query<T>(string sql, Func<DbDataReader, T> row, params object?[] args)
    {
        var batch = Postgres ? BatchWithHeldBack(sql, args) : null;
        var command = batch is null ? Command(sql, args) : null;
        try
        {
            using var reader = batch?.ExecuteReader() ?? command!.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read()) rows.Add(row(reader));
            return rows;
        }
        finally
        {
            batch?.Dispose();
            if (command is not null) Done(command);
        }
    }
}
