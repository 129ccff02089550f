/*
 * Routes callbacks through the frame loop: Post hands one over without waiting for it, while Send
 * returns only after the callback has run.
 */
namespace Engine;

/// <summary>Makes awaits resume on the frame loop: posts from other threads wait for the next frame's start.</summary>
internal sealed class FrameLoopSynchronizationContext : SynchronizationContext
{
    private readonly FrameLoop _loop;

    public FrameLoopSynchronizationContext(FrameLoop loop)
    {
        _loop = loop;
    }

    public override void Post(SendOrPostCallback d, object? state) => _loop.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Waiting on the loop thread would block the thread that must run the callback.
        if (_loop.IsLoopThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _loop.Post(_ =>
        {
            // Set runs even when the callback throws; otherwise the sender would wait forever.
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        // The inline path throws the callback's own exception, unwrapped.
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
