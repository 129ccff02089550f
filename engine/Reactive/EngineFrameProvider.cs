using R3;

namespace Engine;

/// <summary>
/// R3's frame source driven by the Update phase of the frame loop. An item registered while frame F runs
/// (or before the first frame) is first stepped in frame F + 1, so "N frames later" never counts the
/// subscribing frame. Stepping reuses its buffers: a steady frame allocates nothing.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider, IFrameWorkItem
{
    private readonly FrameClock _clock;
    private readonly object _gate = new();
    private readonly List<(IFrameRunnerWorkItem Item, long Frame)> _pending = new();
    private readonly List<IFrameRunnerWorkItem> _running = new();

    public EngineFrameProvider(FrameLoop loop)
    {
        _clock = loop.Clock;
        loop.Register(FramePhase.Update, this);
    }

    /// <summary>Items still registered (stepped or waiting for their first frame).</summary>
    public int Count
    {
        get
        {
            lock (_gate) return _pending.Count + _running.Count;
        }
    }

    public override long GetFrameCount() => _clock.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (_gate) _pending.Add((callback, _clock.FrameCount));
    }

    bool IFrameWorkItem.MoveNext()
    {
        var frame = _clock.FrameCount;
        PromotePending(frame);
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var item = _running[read];
            bool keep;
            try
            {
                keep = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Frame stream step failed");
                keep = false;
            }
            if (keep) _running[write++] = item;
        }
        _running.RemoveRange(write, _running.Count - write);
        return true;
    }

    private void PromotePending(long frame)
    {
        lock (_gate)
        {
            var write = 0;
            for (var read = 0; read < _pending.Count; read++)
            {
                var entry = _pending[read];
                if (entry.Frame < frame) _running.Add(entry.Item);
                else _pending[write++] = entry;
            }
            _pending.RemoveRange(write, _pending.Count - write);
        }
    }
}
