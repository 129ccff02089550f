using Engine;
using MapleKit;

namespace GameRedPack;

/// <summary>
/// One red-packet opening: its opener's callback and the state of its claim. The opener hears exactly once, when
/// the page closes; a claim still in flight then is awaited (at most <see cref="ClaimTimeoutSeconds"/>) so the
/// opener hears what the server decided, never another opening's outcome.
/// </summary>
public sealed class RedPackOpening
{
    /// <summary>How long a closed page waits for its claim's answer before it reports the claim as failed.</summary>
    public const double ClaimTimeoutSeconds = 5;

    private Action<bool>? _callback;
    private Task<bool>? _claim;

    public RedPackOpening(RedPackType type, int id, Action<bool>? callback)
    {
        Type = type;
        Id = id;
        _callback = callback;
    }

    public RedPackType Type { get; }

    public int Id { get; }

    /// <summary>Whether the server has confirmed this opening's claim.</summary>
    public bool IsClaimed { get; private set; }

    public bool ClaimStarted => _claim != null;

    /// <summary>The page closed; the opener has heard or will hear once the claim ends.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The claim in flight or done, or null before it starts.</summary>
    public Task<bool>? Claim => _claim;

    /// <summary>Starts this opening's one claim; false when it already has one or the page has closed.</summary>
    public bool TryStartClaim(Func<Task<bool>> claim)
    {
        if (_claim != null || IsFinished) return false;
        _claim = RunClaim(claim);
        return true;
    }

    private async Task<bool> RunClaim(Func<Task<bool>> claim)
    {
        bool granted;
        try
        {
            granted = await claim();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            MDebug.LogWarning("{0} red packet: the claim failed ({1})", Type, e.Message);
            granted = false;
        }
        IsClaimed = granted;
        return granted;
    }

    /// <summary>Ends the opening; the opener hears the outcome now, or when the claim in flight ends.</summary>
    public void Finish()
    {
        if (IsFinished) return;
        IsFinished = true;
        if (_claim == null || _claim.IsCompleted)
        {
            Report(IsClaimed);
            return;
        }
        ReportWhenAnswered(_claim).Forget("RedPackOpening.Finish");
    }

    private async Task ReportWhenAnswered(Task<bool> claim)
    {
        var timeout = Runtime.Require.Loop.Delay(ClaimTimeoutSeconds, realTime: true);
        var first = await Task.WhenAny(claim, timeout);
        if (first != claim) MDebug.LogWarning("{0} red packet: no answer to the claim within {1} s", Type, ClaimTimeoutSeconds);
        Report(first == claim && claim.Result);
    }

    private void Report(bool claimed)
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke(claimed);
    }
}
