using Engine;

namespace MapleKit;

/// <summary>The framework's click binding: taps are throttled on real time and the wiring ends with its owner.</summary>
public static class ButtonClick
{
    public const float DefaultSkip = 0.25f;

    /// <summary>Played on every accepted click of a bound button (the game installs its tap sound).</summary>
    public static Action? ClickSound { get; set; }

    /// <summary>
    /// Calls <paramref name="onClick"/> on a click; clicks within <paramref name="skip"/> seconds of real time after
    /// an accepted one are ignored. The wiring ends when <paramref name="owner"/> is destroyed.
    /// </summary>
    public static void AddButtonClick(this Button button, Action onClick, Node owner, float skip = DefaultSkip)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(onClick);
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.IsDestroyed) return;
        double? lastAccepted = null;
        void Handler()
        {
            var now = Runtime.Require.Clock.RealTime;
            if (lastAccepted is { } last && now - last < skip - 1e-9) return;
            lastAccepted = now;
            ClickSound?.Invoke();
            onClick();
        }
        button.OnClick += Handler;
        owner.DestroyCancellationToken.Register(() => button.OnClick -= Handler);
    }

    public static void AddButtonClick(this Button button, Action onClick, Component owner, float skip = DefaultSkip) =>
        button.AddButtonClick(onClick, owner.Node, skip);
}
