using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Tarn.GameServer.Storage;

/// <summary>
/// The one writer of a SQLite file, on its own thread. Changes queue up and run one after another; those waiting at
/// the same moment share a commit (group commit). A change that may need undoing opens a savepoint before writing, so a
/// failing or refused change undoes only itself; a change that wrote without one and then fails ends the whole batch.
/// A change is reported done only after the commit that holds it, and with a <see cref="WalSync"/> only once that
/// commit is on the disk. The batch takes everything that waits, up to a bound well above the connections a server
/// serves, so its commits grow with the load.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    private const int MaxBatch = 8192;

    private readonly SqliteConnection _connection;
    private readonly BlockingCollection<WorkItem> _queue = new();
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SqliteStatement> _statements = new(StringComparer.Ordinal);
    private readonly Thread _thread;

    private readonly Action _batchFailed;
    private readonly Action _betweenBatches;
    private readonly WalSync? _sync;

    /// <param name="batchFailed">Runs on the writer thread when a batch could not commit, before its changes are failed.</param>
    /// <param name="betweenBatches">Runs on the writer thread after each batch, outside any transaction.</param>
    /// <param name="sync">Syncs each committed batch to disk before its changes are answered; null answers them at the commit.</param>
    public SqliteWriter(SqliteConnection connection, Action batchFailed, Action betweenBatches, WalSync? sync)
    {
        _connection = connection;
        _sync = sync;
        _batchFailed = batchFailed;
        _betweenBatches = betweenBatches;
        _thread = new Thread(Run) { IsBackground = true, Name = "sqlite-writer" };
        _thread.Start();
        StorageMetrics.Track(this);
    }

    /// <summary>Work waiting for the writer; 0 once it is disposed.</summary>
    public int QueueDepth
    {
        get
        {
            try
            {
                return _queue.Count;
            }
            catch (ObjectDisposedException)
            {
                return 0;
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> on the writer; its changes are kept when it returns Keep, undone otherwise.</summary>
    public Task<T> RunAsync<T>(Func<WriterSession, (T Result, bool Keep)> work, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        if (_sync?.Failure is { } failure)
        {
            return Task.FromException<T>(failure);
        }
        var item = new WorkItem<T>(work);
        _queue.Add(item, cancel);
        return item.Task;
    }

    /// <summary>
    /// Queues one statement that nobody waits for; it commits with the batch it lands in, and a failure fails that
    /// batch (and the changes in it) without being reported here. Parameters are named $1, $2 … in the order of the values.
    /// </summary>
    public void Post(string sql, params object?[] values) => _queue.Add(new PostedStatement(sql, values));

    public void Dispose()
    {
        StorageMetrics.Forget(this);
        _queue.CompleteAdding();
        _thread.Join();
        _sync?.Dispose();
        foreach (var command in _prepared.Values)
        {
            command.Dispose();
        }
        foreach (var statement in _statements.Values)
        {
            statement.Dispose();
        }
        _queue.Dispose();
    }

    private void Run()
    {
        var session = new WriterSession(this);
        var batch = new List<WorkItem>(MaxBatch);
        while (_queue.TryTake(out var first, Timeout.Infinite))
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out var more))
            {
                batch.Add(more);
            }
            StorageMetrics.WriterBatchSize.Record(batch.Count);
            RunBatch(batch, session);
            batch.Clear();
            _betweenBatches();
        }
    }

    private void RunBatch(List<WorkItem> batch, WriterSession session)
    {
        try
        {
            Statement("BEGIN IMMEDIATE;").Run();
            foreach (var item in batch)
            {
                session.StartChange();
                bool keep;
                try
                {
                    keep = item.Run(session);
                }
                catch (Exception e)
                {
                    item.Error = e;
                    keep = false;
                }
                session.EndChange(keep);
            }
            Statement("COMMIT;").Run();
            if (_sync is not null)
            {
                _sync.AfterSync(batch);
                return;
            }
        }
        catch (Exception e)
        {
            try
            {
                Statement("ROLLBACK;").Run();
            }
            catch (SqliteException)
            {
                // The failed commit has already ended the transaction.
            }
            _batchFailed();
            foreach (var item in batch)
            {
                item.Error ??= e;
            }
        }
        foreach (var item in batch)
        {
            item.Complete();
        }
    }

    /// <summary>The statement of <paramref name="sql"/>, prepared at its first use and kept.</summary>
    private SqliteStatement Statement(string sql)
    {
        if (!_statements.TryGetValue(sql, out var statement))
        {
            statement = new SqliteStatement(_connection, sql);
            _statements[sql] = statement;
        }
        return statement;
    }

    private SqliteCommand Prepared(string sql, object?[] values)
    {
        if (!_prepared.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            for (int i = 0; i < values.Length; i++)
            {
                command.Parameters.Add(new SqliteParameter("$" + (i + 1), null));
            }
            _prepared[sql] = command;
        }
        for (int i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i] ?? DBNull.Value;
        }
        return command;
    }

    /// <summary>Statements of one change; parameters are named $1, $2 … in the order of the values.</summary>
    internal sealed class WriterSession(SqliteWriter writer)
    {
        private bool _savepoint;
        private int _writes;

        /// <summary>A statement that changes data.</summary>
        public int Execute(string sql, params object?[] values)
        {
            var statement = Write(sql);
            for (int i = 0; i < values.Length; i++)
            {
                statement.Bind(i + 1, values[i]);
            }
            return statement.Run();
        }

        /// <summary>A statement that changes data, for the caller to bind by position (from 1) and run.</summary>
        public SqliteStatement Write(string sql)
        {
            _writes++;
            return writer.Statement(sql);
        }

        public object? Scalar(string sql, params object?[] values) => writer.Prepared(sql, values).ExecuteScalar();

        public SqliteDataReader Reader(string sql, params object?[] values) => writer.Prepared(sql, values).ExecuteReader();

        /// <summary>Marks the point this change can be undone to; call it before a write that a refusal must take back.</summary>
        public void Savepoint()
        {
            if (!_savepoint)
            {
                writer.Statement("SAVEPOINT change;").Run();
                _savepoint = true;
            }
        }

        public void StartChange()
        {
            _savepoint = false;
            _writes = 0;
        }

        public void EndChange(bool keep)
        {
            if (_savepoint)
            {
                if (!keep)
                {
                    writer.Statement("ROLLBACK TO change;").Run();
                }
                writer.Statement("RELEASE change;").Run();
            }
            else if (!keep && _writes > 0)
            {
                throw new InvalidOperationException("a change failed after writing without a savepoint");
            }
        }
    }

    private abstract class WorkItem : WalSync.IDurableAnswer
    {
        public Exception? Error { get; set; }

        public abstract bool Run(WriterSession session);

        public abstract void Complete();

        public void Answer(Exception? failure)
        {
            Error ??= failure;
            Complete();
        }
    }

    private sealed class PostedStatement(string sql, object?[] values) : WorkItem
    {
        public override bool Run(WriterSession session)
        {
            session.Execute(sql, values);
            return true;
        }

        public override void Complete()
        {
        }
    }

    private sealed class WorkItem<T>(Func<WriterSession, (T Result, bool Keep)> work) : WorkItem
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        public override bool Run(WriterSession session)
        {
            (_result, bool keep) = work(session);
            return keep;
        }

        public override void Complete()
        {
            if (Error is not null)
            {
                _done.SetException(Error);
            }
            else
            {
                _done.SetResult(_result);
            }
        }
    }
}
