using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The single-threaded frame loop. Each <see cref="Tick"/>: clocks advance, callbacks posted from any thread run,
/// then the pre-update, update and after-update phases. Work items that throw are logged and dropped; the loop goes on.
/// </summary>
public sealed class FrameLoop
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _inbox = new();
    private readonly PhaseRunner[] _phases = { new(), new(), new() };
    private readonly BehaviourSet _behaviours;

    public FrameLoop(BehaviourSet behaviours)
    {
        _behaviours = behaviours;
        Context = new FrameLoopSynchronizationContext(this);
    }

    public FrameClock Clock { get; } = new();
    public SynchronizationContext Context { get; }

    /// <summary>The thread that runs the loop; set by the first tick (or by whoever owns the loop).</summary>
    public int? ThreadId { get; private set; }

    public bool IsLoopThread => ThreadId == Environment.CurrentManagedThreadId;

    /// <summary>Queues a callback from any thread; it runs on the loop at the start of the next frame.</summary>
    public void Post(Action action) => _inbox.Enqueue((static s => ((Action)s!)(), action));

    internal void Post(SendOrPostCallback callback, object? state) => _inbox.Enqueue((callback, state));

    /// <summary>Adds per-frame work; from another thread it is handed over through the inbox and starts next frame.</summary>
    public void Register(FramePhase phase, IFrameWorkItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (ThreadId == null || IsLoopThread)
        {
            _phases[(int)phase].Add(item);
            return;
        }
        Post(() => _phases[(int)phase].Add(item));
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Tick(double realDelta)
    {
        ThreadId = Environment.CurrentManagedThreadId;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            Clock.Advance(realDelta);
            DrainInbox();
            _phases[(int)FramePhase.PreUpdate].Run();
            _behaviours.Tick();
            _phases[(int)FramePhase.Update].Run();
            _phases[(int)FramePhase.AfterUpdate].Run();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs posted callbacks; those posted while draining wait for the next frame.</summary>
    private void DrainInbox()
    {
        var count = _inbox.Count;
        for (var i = 0; i < count && _inbox.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Posted callback failed");
            }
        }
    }

    /// <summary>Runs an action with the loop's context installed, as code on the loop would (start-up, tests).</summary>
    public void RunOnLoop(Action action)
    {
        ThreadId ??= Environment.CurrentManagedThreadId;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private sealed class PhaseRunner
    {
        private readonly List<IFrameWorkItem> _items = new();
        private readonly List<IFrameWorkItem> _added = new();
        private bool _running;

        public void Add(IFrameWorkItem item)
        {
            if (_running) _added.Add(item);
            else _items.Add(item);
        }

        /// <summary>Items added while running start on the next frame, so a wait for "the next frame" never completes early.</summary>
        public void Run()
        {
            _running = true;
            var write = 0;
            for (var read = 0; read < _items.Count; read++)
            {
                var item = _items[read];
                bool keep;
                try
                {
                    keep = item.MoveNext();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Frame work item failed");
                    keep = false;
                }
                if (keep) _items[write++] = item;
            }
            _items.RemoveRange(write, _items.Count - write);
            _running = false;
            _items.AddRange(_added);
            _added.Clear();
        }
    }
}
