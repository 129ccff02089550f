/*
 * Runs delayed actions one at a time on a background thread. Schedule puts an action in a priority
 * queue and wakes Run, which sleeps until the earliest entry is due, takes it out under the lock
 * and invokes it outside the lock. The queue, the order counter and the two flags are shared
 * between callers and the thread, guarded by _gate. Once Dispose sets the stop flag, Schedule
 * drops new actions and Run returns.
 */
using System.Diagnostics;
using Engine;

namespace Heron;

/// <summary>
/// A background thread that runs actions after their delays, in order of due time (ties in order of scheduling).
/// It starts with the first action and ends when disposed.
/// </summary>
internal sealed class CallbackThread : IDisposable
{
    private readonly object _gate = new();
    private readonly PriorityQueue<Action, (long Due, long Order)> _queue = new();
    private readonly string _name;
    private long _order;
    private Thread? _thread;
    private bool _stopped;
    private bool _running;

    public CallbackThread(string name)
    {
        _name = name;
    }

    public int? ManagedThreadId => _thread?.ManagedThreadId;

    /// <summary>True while no action is waiting or running.</summary>
    public bool IsIdle
    {
        get
        {
            lock (_gate) return _queue.Count == 0 && !_running;
        }
    }

    public void Schedule(TimeSpan delay, Action action)
    {
        // A negative delay counts as zero. The due time is in Stopwatch ticks: at a frequency of
        // 10,000,000, a delay of 0.2 s adds 2,000,000.
        var due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, delay.TotalSeconds) * Stopwatch.Frequency);
        lock (_gate)
        {
            if (_stopped) return;
            _queue.Enqueue(action, (due, _order++));
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = _name };
                _thread.Start();
            }
            // Wakes Run even while it sleeps towards a later due time, so that an earlier action
            // becomes the new head in time.
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            Action action;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopped) return;
                    if (_queue.TryPeek(out _, out var key))
                    {
                        var wait = key.Due - Stopwatch.GetTimestamp();
                        if (wait <= 0) break;
                        Monitor.Wait(_gate, TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                    }
                    else
                    {
                        Monitor.Wait(_gate);
                    }
                }
                action = _queue.Dequeue();
                // Set under the same lock as the dequeue, so IsIdle can't report true between
                // taking the action and running it.
                _running = true;
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, _name + " callback failed");
            }
            finally
            {
                lock (_gate) _running = false;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // An action already running is not waited for; it finishes, and Run then sees the
            // flag.
            _stopped = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }
    }
}
