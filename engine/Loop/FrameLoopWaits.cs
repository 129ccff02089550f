namespace Engine;

/// <summary>Awaitable waits that complete inside a phase of the frame loop and resume on it.</summary>
public static class FrameLoopWaits
{
    /// <summary>Completes at <paramref name="phase"/> of the next frame.</summary>
    public static Task NextFrame(this FrameLoop loop, FramePhase phase = FramePhase.Update, CancellationToken ct = default) =>
        loop.Frames(1, phase, ct);

    /// <summary>Completes at <paramref name="phase"/> of the frame <paramref name="count"/> frames from now.</summary>
    public static Task Frames(this FrameLoop loop, int count, FramePhase phase = FramePhase.Update, CancellationToken ct = default)
    {
        var target = loop.Clock.FrameCount + Math.Max(count, 1);
        return loop.Wait(() => loop.Clock.FrameCount >= target, phase, ct);
    }

    /// <summary>Completes once <paramref name="seconds"/> of scaled game time (or real time) have passed, checked at <paramref name="phase"/>.</summary>
    public static Task Delay(this FrameLoop loop, double seconds, bool realTime = false, FramePhase phase = FramePhase.Update, CancellationToken ct = default)
    {
        var clock = loop.Clock;
        var end = (realTime ? clock.RealTime : clock.Time) + seconds;
        return loop.Wait(() => (realTime ? clock.RealTime : clock.Time) >= end - 1e-9, phase, ct);
    }

    public static Task Delay(this FrameLoop loop, TimeSpan time, bool realTime = false, FramePhase phase = FramePhase.Update, CancellationToken ct = default) =>
        loop.Delay(time.TotalSeconds, realTime, phase, ct);

    /// <summary>Completes the first time <paramref name="condition"/> holds when checked at <paramref name="phase"/>, from the next check on.</summary>
    public static Task WaitUntil(this FrameLoop loop, Func<bool> condition, FramePhase phase = FramePhase.Update, CancellationToken ct = default) =>
        loop.Wait(condition, phase, ct);

    public static Task WaitWhile(this FrameLoop loop, Func<bool> condition, FramePhase phase = FramePhase.Update, CancellationToken ct = default) =>
        loop.Wait(() => !condition(), phase, ct);

    private static Task Wait(this FrameLoop loop, Func<bool> done, FramePhase phase, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var item = new WaitItem(done, ct);
        loop.Register(phase, item);
        return item.Task;
    }

    private sealed class WaitItem : IFrameWorkItem
    {
        private readonly Func<bool> _done;
        private readonly CancellationToken _ct;
        private readonly TaskCompletionSource _tcs = new();

        public WaitItem(Func<bool> done, CancellationToken ct)
        {
            _done = done;
            _ct = ct;
        }

        public Task Task => _tcs.Task;

        public bool MoveNext()
        {
            if (_ct.IsCancellationRequested)
            {
                _tcs.TrySetCanceled(_ct);
                return false;
            }
            bool finished;
            try
            {
                finished = _done();
            }
            catch (Exception e)
            {
                _tcs.TrySetException(e);
                return false;
            }
            if (!finished) return true;
            _tcs.TrySetResult();
            return false;
        }
    }
}
