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
    // Enough writers to keep the disk's group commit fed; more would only queue inside the server.
    private const int Writers = 48;
    private const int Attempts = 4;

    private readonly NpgsqlDataSource _source;
    private readonly ILogger _log;
    private readonly SemaphoreSlim _writers = new(Writers, Writers);
    private int _pending;
    private readonly TaskCompletionSource _drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _closing;

    private PostgresStore(NpgsqlDataSource source, ILogger log)
    {
        _source = source;
        _log = log;
    }

    public static new PostgresStore Open(string connectionString, ILogger log)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxPoolSize < Writers + 16) builder.MaxPoolSize = Writers + 16;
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
        if (_closing) return Task.FromException<T>(new ObjectDisposedException(nameof(PostgresStore)));
        Interlocked.Increment(ref _pending);
        return RunAsync(work);
    }

    private async Task<T> RunAsync<T>(Func<Db, T> work)
    {
        try
        {
            await _writers.WaitAsync().ConfigureAwait(false);
            try
            {
                // The work is synchronous SQL; it runs on a pool thread so the caller's thread goes on.
                return await Task.Run(() => Write(work)).ConfigureAwait(false);
            }
            finally
            {
                _writers.Release();
            }
        }
        finally
        {
            if (Interlocked.Decrement(ref _pending) == 0 && _closing) _drained.TrySetResult();
        }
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
        // Every write begun before the stop still commits.
        _closing = true;
        if (Volatile.Read(ref _pending) == 0) _drained.TrySetResult();
        await _drained.Task.ConfigureAwait(false);
        await _source.DisposeAsync().ConfigureAwait(false);
    }
}
