using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// The battle's own clock: game time that stands still while a page covers the battle (a full-screen page or a
/// popup), so monsters, waves, the fail check, the pets' attacks and the bullets hold while the player reads, and
/// the pages themselves (their tweens and clips on the engine's game time) keep running. Real-time clocks (the
/// online gift, energy recovery) are not affected. Advances in the pre-update phase, before anything reads it.
/// </summary>
public sealed class BattleClock : IRuntimeService, IFrameWorkItem
{
    private Runtime _runtime = null!;

    public static BattleClock Current => Runtime.Require.Service<BattleClock>();

    /// <summary>Battle seconds since the runtime started, not counting the frames the battle was held.</summary>
    public double Time { get; private set; }

    private bool _covered;

    /// <summary>Whether the battle stands still this frame: covered by a page, or the whole game held (in the background).</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Decides each frame whether the battle is covered; tests may replace it.</summary>
    public Func<bool> IsCovered { get; set; } = BattleCover.IsCovered;

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Loop.Register(FramePhase.PreUpdate, this);
    }

    bool IFrameWorkItem.MoveNext()
    {
        var covered = IsCovered();
        if (covered != _covered) MDebug.Log(covered ? "The battle waits behind a page" : "The battle goes on");
        _covered = covered;
        IsHeld = covered || _runtime.Clock.IsHeld;
        if (!IsHeld) Time += _runtime.Clock.DeltaTime;
        return true;
    }

    /// <summary>Completes once <paramref name="seconds"/> of battle time have passed.</summary>
    public Task Delay(double seconds, CancellationToken ct = default)
    {
        var end = Time + seconds;
        return _runtime.Loop.WaitUntil(() => Time >= end - 1e-9, ct: ct);
    }
}
