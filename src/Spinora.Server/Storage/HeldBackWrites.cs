using System.Data.Common;
using System.Runtime.CompilerServices;
using Npgsql;

namespace Spinora.Server.Storage;

/// <summary>
/// Writes whose outcome nobody reads (a ledger row, a draw's record, a nonce's step) wait on PostgreSQL and travel
/// with the write's next statement, or with its commit: one round trip for several statements.
/// They run in the order written, inside the same transaction, and one that fails fails the write it belongs to.
/// On SQLite, where a statement costs no round trip, each runs at once.
/// A write whose rows are only wanted once it is made (<see cref="LaterRows"/>) travels with the next statement, or
/// ahead of the commit, its rows handed over when they come.
/// </summary>
internal sealed partial class Db
{
    private List<NpgsqlBatchCommand>? _heldBack;
    // The held-back statements that return rows, with what takes them, in the order sent.
    private List<HeldRows>? _heldRows;

    private readonly record struct HeldRows(NpgsqlBatchCommand Command, Rows Statement, Action<List<object>> Done);

    /// <summary>Runs a statement that returns no rows, on PostgreSQL together with the next one.</summary>
    public void Later(string sql, params object?[] args)
    {
        if (!Postgres)
        {
            Exec(sql, args);
            return;
        }
        HoldBack(sql, args);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void HoldBack(string sql, object?[] args)
    {
        var command = new NpgsqlBatchCommand(sql);
        AddPositional(command.Parameters, args);
        (_heldBack ??= []).Add(command);
    }

    /// <summary>Runs a statement that returns rows, on PostgreSQL together with the next statement, or ahead of the commit;
    /// <paramref name="done"/> gets its rows when they come (on SQLite at once). Nothing after it may depend on its
    /// rows but what <paramref name="done"/> makes of them.</summary>
    public void LaterRows(Rows statement, Action<List<object>> done)
    {
        if (!Postgres)
        {
            done(Query(statement.Sql, statement.Row, statement.Args));
            return;
        }
        HoldBackRows(statement, done);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void HoldBackRows(Rows statement, Action<List<object>> done)
    {
        var command = new NpgsqlBatchCommand(statement.Sql);
        AddPositional(command.Parameters, statement.Args);
        (_heldBack ??= []).Add(command);
        (_heldRows ??= []).Add(new HeldRows(command, statement, done));
    }

    // Hands the rows of the held-back statements that return them to their takers: the reader's first result sets
    // are theirs, in the order sent (statements that return no rows have no result set).
    private void TakeHeldRows(DbDataReader reader, List<HeldRows>? held)
    {
        if (held is null) return;
        for (int i = 0; i < held.Count; i++)
        {
            if (i > 0 && !reader.NextResult()) throw new InvalidOperationException("a held-back statement returned no result");
            var rows = new List<object>();
            while (reader.Read()) rows.Add(held[i].Statement.Row(reader));
            held[i].Done(rows);
        }
    }

    private List<HeldRows>? DetachHeldRows()
    {
        if (_heldRows is not { Count: > 0 }) return null;
        var held = _heldRows;
        _heldRows = null;
        return held;
    }

    /// <summary>Several statements that return rows, one after the other; on PostgreSQL in one round trip, with what
    /// is held back before them. Each statement's rows.</summary>
    public List<object>[] QueryMany(params Rows[] statements)
    {
        var results = new List<object>[statements.Length];
        if (!Postgres)
        {
            for (int i = 0; i < statements.Length; i++) results[i] = Query(statements[i].Sql, statements[i].Row, statements[i].Args);
            return results;
        }
        return QueryManyPostgres(statements, results);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<object>[] QueryManyPostgres(Rows[] statements, List<object>[] results)
    {
        using var batch = ((NpgsqlConnection)connection).CreateBatch();
        var heldRows = DetachHeldRows();
        if (_heldBack is not null)
        {
            foreach (var held in _heldBack) batch.BatchCommands.Add(held);
            _heldBack.Clear();
        }
        foreach (var statement in statements)
        {
            var command = new NpgsqlBatchCommand(statement.Sql);
            AddPositional(command.Parameters, statement.Args);
            batch.BatchCommands.Add(command);
        }
        // Statements that return no rows (those held back) have no result of their own in the reader.
        using var reader = batch.ExecuteReader();
        TakeHeldRows(reader, heldRows);
        for (int i = 0; i < statements.Length; i++)
        {
            if ((i > 0 || heldRows is not null) && !reader.NextResult()) throw new InvalidOperationException("a statement of the batch returned no result");
            var rows = results[i] = [];
            while (reader.Read()) rows.Add(statements[i].Row(reader));
        }
        return results;
    }

    /// <summary>Runs what is held back and commits, in one round trip on PostgreSQL.</summary>
    /// <exception cref="CommitUnknown">The commit was sent and failed, or its answer was lost: whether it was kept is not known.</exception>
    /// <remarks>Any other failure came before the commit: nothing of the transaction was kept.</remarks>
    public void Commit(DbTransaction transaction)
    {
        if (_heldBack is not { Count: > 0 })
        {
            try { transaction.Commit(); }
            catch (Exception e) when (e is DbException or IOException or TimeoutException) { throw new CommitUnknown(e); }
            return;
        }
        // Held-back rows go out ahead, in a round trip of their own: a failure among them then surfaces as the write's
        // own (rolled back, nothing kept), never as a commit whose outcome is unknown. A commit read through the same
        // reader as rows did not always name the statement that failed.
        if (_heldRows is { Count: > 0 })
        {
            QueryMany();
            Commit(transaction);
            return;
        }
        var commit = new NpgsqlBatchCommand("COMMIT");
        _heldBack.Add(commit);
        using var batch = Batch();
        try
        {
            batch.ExecuteNonQuery();
        }
        // PostgreSQL skips the rest of a batch after a failing statement, so one held back failing means no commit ran.
        catch (PostgresException e) when (e.BatchCommand is { } failed && failed != commit) { throw; }
        catch (Exception e) when (e is DbException or IOException or TimeoutException) { throw new CommitUnknown(e); }
    }

    // A statement that returns no rows, sent with the ones held back before it: the rows it touched; null when none is held back.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int? ExecHeldBack(string sql, object?[] args)
    {
        if (WithHeldBack(sql, args) is not { } batch) return null;
        using (batch)
        {
            batch.ExecuteNonQuery();
            return batch.BatchCommands[^1].RecordsAffected;
        }
    }

    // A statement's one value, sent with the ones held back before it; false when none is held back.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool ScalarHeldBack(string sql, object?[] args, out object? value)
    {
        value = null;
        if (WithHeldBack(sql, args) is not { } batch) return false;
        using (batch) value = batch.ExecuteScalar();
        return true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private DbBatch? BatchWithHeldBack(string sql, object?[] args) => WithHeldBack(sql, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private DbCommand PostgresCommand(string sql, object?[] args)
    {
        var command = ((NpgsqlConnection)connection).CreateCommand();
        command.CommandText = sql;
        AddPositional(command.Parameters, args);
        return command;
    }

    // The statement with the ones held back before it, as one batch; null when none is held back.
    private NpgsqlBatch? WithHeldBack(string sql, object?[] args)
    {
        if (_heldBack is not { Count: > 0 }) return null;
        // A statement read on its own cannot skip the result sets of held-back rows: those go first, in a round trip of their own.
        if (_heldRows is { Count: > 0 }) QueryMany();
        var command = new NpgsqlBatchCommand(sql);
        AddPositional(command.Parameters, args);
        _heldBack.Add(command);
        return Batch();
    }

    private NpgsqlBatch Batch()
    {
        var batch = ((NpgsqlConnection)connection).CreateBatch();
        foreach (var command in _heldBack!) batch.BatchCommands.Add(command);
        // Whatever comes of it, these are sent: a failure fails the whole write, which is then rolled back.
        _heldBack.Clear();
        return batch;
    }

    // Positional parameters, which PostgreSQL writes as $1, $2...
    private static void AddPositional(NpgsqlParameterCollection parameters, object?[] args)
    {
        foreach (var arg in args)
            parameters.Add(arg is null ? new NpgsqlParameter { Value = DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint } : new NpgsqlParameter { Value = arg });
    }
}

/// <summary>A commit that failed once sent: whether it was kept is not known, so the write is neither reported made nor made again.</summary>
internal sealed class CommitUnknown(Exception inner) : DbException("the commit failed: " + inner.Message, inner);

/// <summary>A statement that returns rows, with how each row is read.</summary>
internal readonly record struct Rows(string Sql, Func<System.Data.Common.DbDataReader, object> Row, params object?[] Args);
