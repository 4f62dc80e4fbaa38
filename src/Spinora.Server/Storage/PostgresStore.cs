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

    private readonly NpgsqlDataSource _source;
    private readonly ILogger _log;
    private readonly System.Threading.Channels.Channel<Action> _queue =
        System.Threading.Channels.Channel.CreateUnbounded<Action>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = false });
    private readonly Thread[] _threads;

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
    }

    public static new PostgresStore Open(string connectionString, ILogger log)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxPoolSize < Writers + 16) builder.MaxPoolSize = Writers + 16;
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
                var result = work(new Db(connection, null));
                transaction.Commit();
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
        await Task.Run(() => { foreach (var thread in _threads) thread.Join(); }).ConfigureAwait(false);
        await _source.DisposeAsync().ConfigureAwait(false);
    }
}
