using Microsoft.Extensions.Logging;
using Npgsql;

namespace Spinora.Server.Storage;

/// <summary>
/// The shared database of several front ends. Each write is its own transaction on a pooled connection, with the
/// rows it reads for a change locked (<see cref="Db.ForUpdate"/>), so writes of many processes run side by side
/// and the server's group commit shares the disk syncs. A write that loses a deadlock or a serialisation race is
/// run again from the start, which is safe since nothing of it was kept.
/// </summary>
internal sealed class PostgresStore : Store
{
    // Enough writers to keep the disk's group commit fed; more would only queue inside the server. Each is a thread
    // of its own, since the work is synchronous SQL that would otherwise hold pool threads the requests need.
    private const int Writers = 48;
    private const int Attempts = 4;

    // Bets come many at once: each lane writes what is queued on it in one transaction with one commit (and one disk
    // sync), instead of one of each per bet. A player's bets keep to one lane, so two lanes never wait on one row.
    // Lanes also commit side by side, which the database's own group commit joins: measured here, 16 lanes a front
    // end did better than 4 or 8 (fewer waits behind a lane's commit) and no worse than 32.
    private const int Lanes = 16;
    private const int MaxGroup = 64;

    private readonly NpgsqlDataSource _source;
    private readonly ILogger _log;
    private readonly System.Threading.Channels.Channel<Action> _queue =
        System.Threading.Channels.Channel.CreateUnbounded<Action>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = false });
    private readonly Thread[] _threads;
    private readonly System.Threading.Channels.Channel<WriteItem>[] _lanes;
    private readonly Thread[] _laneThreads;

    private PostgresStore(NpgsqlDataSource source, ILogger log)
    {
        _source = source;
        _log = log;
        _threads = new Thread[Writers];
        for (int i = 0; i < Writers; i++)
        {
            _threads[i] = new Thread(WriterLoop) { IsBackground = true, Name = "spinora-pg-writer" };
            _threads[i].Start();
        }
        _lanes = new System.Threading.Channels.Channel<WriteItem>[Lanes];
        _laneThreads = new Thread[Lanes];
        for (int i = 0; i < Lanes; i++)
        {
            _lanes[i] = System.Threading.Channels.Channel.CreateUnbounded<WriteItem>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
            _laneThreads[i] = new Thread(LaneLoop) { IsBackground = true, Name = "spinora-pg-lane" };
            _laneThreads[i].Start(_lanes[i].Reader);
        }
    }

    public static new PostgresStore Open(string connectionString, ILogger log)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxPoolSize < Writers + Lanes + 16) builder.MaxPoolSize = Writers + Lanes + 16;
        // The same few statements run all day: prepared once per connection, they are not parsed again. Nothing here
        // changes a session's state, so a connection handed back to the pool needs no reset.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        builder.NoResetOnClose = true;
        var source = NpgsqlDataSource.Create(builder);
        try
        {
            using var connection = source.OpenConnection();
            Schema.CreatePostgres(connection);
        }
        catch
        {
            source.Dispose();
            throw;
        }
        return new PostgresStore(source, log);
    }

    public override bool Shared => true;

    public override Task<T> WriteAsync<T>(Func<Db, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try { done.TrySetResult(Write(work)); }
            catch (Exception e) { done.TrySetException(e); }
        }
        if (!_queue.Writer.TryWrite(Run)) return Task.FromException<T>(new ObjectDisposedException(nameof(PostgresStore)));
        return done.Task;
    }

    public override Task<T> WriteGroupedAsync<T>(long key, Func<Db, T> work)
    {
        var item = new WriteItem<T>(work);
        if (!_lanes[LaneOf(key)].Writer.TryWrite(item)) return Task.FromException<T>(new ObjectDisposedException(nameof(PostgresStore)));
        return item.Completion.Task;
    }

    // Ids are handed out in turn and may reach a front end in a pattern (every fourth, behind four front ends taking
    // players in turn), which by the id itself would crowd a few of the lanes: the id is mixed first.
    private static int LaneOf(long key) => (int)((((ulong)key * 0x9E3779B97F4A7C15UL) >> 32) % Lanes);

    private void LaneLoop(object? state)
    {
        var reader = (System.Threading.Channels.ChannelReader<WriteItem>)state!;
        var group = new List<WriteItem>(MaxGroup);
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            group.Clear();
            while (group.Count < MaxGroup && reader.TryRead(out var item)) group.Add(item);
            if (group.Count == 0) continue;
            // Writes almost never fail, so a group first runs whole in one transaction; when one of them fails, all
            // of it is rolled back and each runs again alone (nothing of a rolled-back write is kept, and its result
            // is published only after its own commit), so one write's fault is its own.
            if (group.Count > 1 && RunTogether(group)) continue;
            foreach (var item in group)
            {
                try
                {
                    Write(db => { item.Run(db); return true; });
                }
                catch (Exception e)
                {
                    item.Fail(e);
                }
                item.Publish();
            }
        }
    }

    // True when the group's outcome is published: committed, or the commit failed, which leaves unknown whether it was
    // kept, so none of it is reported made, nor made again. False when it was rolled back, to be run again write by write.
    private bool RunTogether(List<WriteItem> group)
    {
        NpgsqlConnection connection;
        try
        {
            connection = _source.OpenConnection();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
        using (connection)
        {
            using var transaction = connection.BeginTransaction();
            var db = new Db(connection, null);
            try
            {
                foreach (var item in group) item.Run(db);
                db.Commit(transaction);
            }
            catch (CommitUnknown e)
            {
                _log.LogError(e, "database commit failed; {Count} writes refused", group.Count);
                foreach (var item in group) item.Fail(e);
            }
            catch (Exception e)
            {
                _log.LogDebug(e, "a write of a group of {Count} failed; each runs again alone", group.Count);
                try { transaction.Rollback(); } catch (Exception rollback) when (rollback is NpgsqlException or InvalidOperationException) { }
                return false;
            }
        }
        foreach (var item in group) item.Publish();
        return true;
    }

    private void WriterLoop()
    {
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            while (reader.TryRead(out var item)) item();
    }

    private T Write<T>(Func<Db, T> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            using var connection = _source.OpenConnection();
            using var transaction = connection.BeginTransaction();
            try
            {
                var db = new Db(connection, null);
                var result = work(db);
                db.Commit(transaction);
                return result;
            }
            catch (PostgresException e) when (attempt < Attempts && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                _log.LogDebug("write ran into {State}; running it again", e.SqlState);
            }
        }
    }

    public override T Read<T>(Func<Db, T> work)
    {
        using var connection = _source.OpenConnection();
        return work(new Db(connection, null));
    }

    public override async ValueTask DisposeAsync()
    {
        // Every write queued before the stop still commits.
        _queue.Writer.TryComplete();
        foreach (var lane in _lanes) lane.Writer.TryComplete();
        await Task.Run(() =>
        {
            foreach (var thread in _threads) thread.Join();
            foreach (var thread in _laneThreads) thread.Join();
        }).ConfigureAwait(false);
        await _source.DisposeAsync().ConfigureAwait(false);
    }
}
