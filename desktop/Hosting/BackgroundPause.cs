using Engine;
using Tarn.Desktop.Input;

namespace Tarn.Desktop.Hosting;

/// <summary>
/// Pauses the game while its window is in the background, as a phone game does: when the window loses the
/// focus it had, or is minimised, game time is held (the battle, its waves and every game-time timer stand) and
/// the sound output pauses; both resume when the window comes back. A window that never had the focus (a
/// script's, or one under a bare X server) and a disabled pause (headless runs, --run-in-background) never pause.
/// </summary>
internal sealed class BackgroundPause
{
    private readonly FrameClock _clock;
    private readonly IPausableSound? _sound;
    private readonly bool _enabled;
    private bool _hadFocus;
    private bool _focused;
    private bool _minimised;

    public BackgroundPause(FrameClock clock, IPausableSound? sound, bool enabled)
    {
        _clock = clock;
        _sound = sound;
        _enabled = enabled;
    }

    public bool IsPaused { get; private set; }

    public void Handle(WindowEventKind kind)
    {
        switch (kind)
        {
            case WindowEventKind.FocusGained:
                _hadFocus = _focused = true;
                break;
            case WindowEventKind.FocusLost:
                _focused = false;
                break;
            case WindowEventKind.Minimised:
                _minimised = true;
                break;
            case WindowEventKind.Restored:
                _minimised = false;
                break;
            default:
                return;
        }
        Apply(_enabled && (_minimised || (_hadFocus && !_focused)));
    }

    private void Apply(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        if (paused)
        {
            _clock.Hold(this);
            _sound?.PauseAll();
            Log.Info(FormattableString.Invariant($"Paused: the window is in the background (game time {_clock.Time:F3} s, frame {_clock.FrameCount})"));
        }
        else
        {
            _clock.Release(this);
            _sound?.ResumeAll();
            Log.Info(FormattableString.Invariant($"Resumed: the window is back (game time {_clock.Time:F3} s, frame {_clock.FrameCount})"));
        }
    }
}

/// <summary>A sound output that can hold every playing voice where it is and let them go on later.</summary>
internal interface IPausableSound
{
    void PauseAll();
    void ResumeAll();
}
