namespace Tarn.GameServer.Storage;

/// <summary>
/// Makes committed batches durable before their changes are answered: on its own thread it syncs the WAL file to disk
/// once for every batch committed since its last sync, then answers them. The writer meanwhile goes on with the next
/// batch, so a sync's wait overlaps the next batch's work instead of stopping the writer, and one sync covers all the
/// batches that committed during the one before. A sync that fails fails its batches and every change after it: the
/// disk can no longer be trusted with an answer.
/// </summary>
internal sealed class WalSync : IDisposable
{
    /// <summary>A change waiting to be answered until its commit is on the disk.</summary>
    public interface IDurableAnswer
    {
        /// <param name="failure">Null when the commit is on the disk, else why it is not.</param>
        void Answer(Exception? failure);
    }

    private readonly string _walPath;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private List<IDurableAnswer> _waiting = [];
    private List<IDurableAnswer> _spare = [];
    private bool _stopping;
    private Exception? _failure;

    public WalSync(string walPath)
    {
        _walPath = walPath;
        _thread = new Thread(Run) { IsBackground = true, Name = "sqlite-wal-sync" };
        _thread.Start();
    }

    /// <summary>Set once a sync has failed; the writer then refuses every change with it.</summary>
    public Exception? Failure => Volatile.Read(ref _failure);

    /// <summary>Queues the answers of a committed batch: each is called after the next sync, with its error or null.</summary>
    public void AfterSync<T>(List<T> answers) where T : IDurableAnswer
    {
        lock (_gate)
        {
            foreach (var answer in answers)
            {
                _waiting.Add(answer);
            }
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Answers what still waits (after one last sync) and stops.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            List<IDurableAnswer> due;
            lock (_gate)
            {
                while (_waiting.Count == 0 && !_stopping)
                {
                    Monitor.Wait(_gate);
                }
                if (_waiting.Count == 0)
                {
                    return;
                }
                due = _waiting;
                _waiting = _spare;
            }
            var failure = Failure ?? Sync();
            foreach (var answer in due)
            {
                answer.Answer(failure);
            }
            due.Clear();
            lock (_gate)
            {
                _spare = due;
            }
        }
    }

    /// <summary>Syncs the WAL file; null when it is on the disk (or gone: a checkpoint that removes it has synced it first).</summary>
    private Exception? Sync()
    {
        try
        {
            // Opened afresh each time, so the sync reaches the file that is there now.
            using var wal = File.OpenHandle(_walPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            RandomAccess.FlushToDisk(wal);
            return null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var failure = new IOException("the database's log could not be synced to disk", e);
            Volatile.Write(ref _failure, failure);
            return failure;
        }
    }
}
