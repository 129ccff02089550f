/*
 * Two batches of waiting changes go through a WalSync over a temporary path, which holds a file,
 * nothing or a folder. The second batch is handed over only after the first is fully answered, so
 * in the failing case it arrives after the failure. Every change must be answered exactly once,
 * with an IOException if the sync failed and without one otherwise.
 */
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Tests;

public sealed class WalSyncTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarn-walsync-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, bool> Logs => new()
    {
        { "a log file", false },
        { "no log file yet", false },
        { "a folder where the log should be", true },
    };

    [Theory]
    [MemberData(nameof(Logs))]
    public async Task Every_batch_is_answered_once_after_its_sync_and_a_failed_sync_fails_everything_after_it(string log, bool fails)
    {
        var path = Path.Combine(_folder, "db-wal");
        if (log == "a log file")
        {
            await File.WriteAllTextAsync(path, "frames");
        }
        else if (log == "a folder where the log should be")
        {
            // A folder at the log's path makes the sync fail with an IOException, whereas a
            // missing log counts as success.
            Directory.CreateDirectory(path);
        }
        var first = Enumerable.Range(0, 3).Select(_ => new WaitingChange()).ToList();
        var second = Enumerable.Range(0, 2).Select(_ => new WaitingChange()).ToList();
        using (var sync = new WalSync(path))
        {
            sync.AfterSync(first);
            await Task.WhenAll(first.Select(a => a.Answered));
            sync.AfterSync(second);
            await Task.WhenAll(second.Select(a => a.Answered));
            Assert.Equal(fails, sync.Failure is IOException);
        }

        // Counting after the using block also catches a second answer given while the WalSync was
        // being disposed.
        foreach (var answer in first.Concat(second))
        {
            Assert.Equal(1, answer.Calls);
            Assert.Equal(fails, answer.Failure is IOException);
        }
    }

    private sealed class WaitingChange : WalSync.IDurableAnswer
    {
        /// <summary>
        /// Continuations run asynchronously, so the waiting test does not resume inside the thread
        /// that calls Answer.
        /// </summary>
        private readonly TaskCompletionSource _answered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _calls;

        public Task Answered => _answered.Task;
        public int Calls => Volatile.Read(ref _calls);
        public Exception? Failure { get; private set; }

        public void Answer(Exception? failure)
        {
            // Failure and the count are written before the task completes, so whoever awaited
            // Answered sees both. TrySetResult tolerates a repeated call, leaving the count to
            // expose it.
            Failure = failure;
            Interlocked.Increment(ref _calls);
            _answered.TrySetResult();
        }
    }
}
