using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// The popups the game raises by itself (defeat, stake upgrade, new pet, free level-up, the level red packet) wait
/// their turn here: one at a time, first come first served, never over a page the player opened, and only once the
/// screen has been free and untouched for <see cref="SettleSeconds"/> of real time, so a popup never appears under a
/// finger that is about to tap something else.
/// </summary>
public sealed class GamePopups : IRuntimeService
{
    /// <summary>Real seconds the screen must be free (no covering page, no finger down) before the next popup shows.</summary>
    public const double SettleSeconds = 0.4;

    private sealed record Entry(string What, Func<Task<PageBase?>> Open, TaskCompletionSource<PageBase?> Done);

    private readonly Queue<Entry> _waiting = new();
    private Runtime _runtime = null!;
    private bool _pumping;

    /// <summary>The queue of the running game.</summary>
    public static GamePopups Current => Runtime.Require.Service<GamePopups>();

    /// <summary>The queued popup on screen now, or null.</summary>
    public PageBase? Showing { get; private set; }

    /// <summary>Popups waiting for their turn (not counting the one showing).</summary>
    public int Pending => _waiting.Count;

    public void Attach(Runtime runtime) => _runtime = runtime;

    /// <summary>Opens the page at <paramref name="path"/> when its turn comes; completes with the page once it has closed (null when it could not open).</summary>
    public static Task<PageBase?> ShowAsync(string path, params object?[] args) => Current.Enqueue(path, () => EntryPages.Open(path, args));

    /// <summary>Runs <paramref name="open"/> when its turn comes; the popup it returns holds the queue until it closes.</summary>
    public Task<PageBase?> Enqueue(string what, Func<Task<PageBase?>> open)
    {
        var entry = new Entry(what, open, new TaskCompletionSource<PageBase?>(TaskCreationOptions.RunContinuationsAsynchronously));
        _waiting.Enqueue(entry);
        if (!_pumping)
        {
            _pumping = true;
            Pump().Forget("GamePopups");
        }
        return entry.Done.Task;
    }

    private async Task Pump()
    {
        try
        {
            while (_waiting.Count > 0)
            {
                await WaitForFreeScreen();
                var entry = _waiting.Dequeue();
                PageBase? page = null;
                try
                {
                    page = await entry.Open();
                    if (page != null)
                    {
                        Showing = page;
                        await page.WaitForClose();
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    MDebug.LogError("The popup {0} failed: {1}", entry.What, e.Message);
                }
                finally
                {
                    Showing = null;
                    entry.Done.TrySetResult(page);
                }
            }
        }
        finally
        {
            _pumping = false;
        }
    }

    /// <summary>Waits until no page covers the battle and no finger is down, continuously for the settle time.</summary>
    private Task WaitForFreeScreen()
    {
        var pointer = _runtime.Service<PointerInput>();
        var clock = _runtime.Clock;
        var freeSince = double.NaN;
        return _runtime.Loop.WaitUntil(() =>
        {
            if (BattleCover.FirstCoveringPage() != null || pointer.IsDown())
            {
                freeSince = double.NaN;
                return false;
            }
            if (double.IsNaN(freeSince)) freeSince = clock.RealTime;
            return clock.RealTime - freeSince >= SettleSeconds - 1e-9;
        });
    }
}
