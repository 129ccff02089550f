using Engine.Testing;
using Tarn.Desktop.Hosting;
using Tarn.Desktop.Input;

namespace Desktop.Tests.Input;

/// <summary>When the window's focus and minimising pause the game: game time held and the sound paused, both together.</summary>
[Collection(InProcessEngine.Name)]
public sealed class BackgroundPauseTests
{
    private sealed class SoundLog : IPausableSound
    {
        public List<string> Calls { get; } = new();
        public void PauseAll() => Calls.Add("pause");
        public void ResumeAll() => Calls.Add("resume");
    }

    private const WindowEventKind Gained = WindowEventKind.FocusGained, Lost = WindowEventKind.FocusLost,
        Minimised = WindowEventKind.Minimised, Restored = WindowEventKind.Restored;

    public static TheoryData<WindowEventKind[], bool, string> Cases => new()
    {
        // the window's events, whether the pause is on, the sound calls (the last one tells whether it is paused now)
        { [Gained, Lost], true, "pause" },                              // the focus it had went elsewhere
        { [Gained, Lost, Gained], true, "pause resume" },               // and came back
        { [Lost], true, "" },                                           // a window that never had the focus
        { [Minimised], true, "pause" },
        { [Gained, Minimised, Restored], true, "pause resume" },
        { [Gained, Lost, Minimised, Restored], true, "pause" },         // restored but still without the focus
        { [Gained, Lost, Lost, Gained, Gained], true, "pause resume" }, // repeated events change nothing more
        { [Gained, Lost], false, "" },                                  // headless, offscreen or --run-in-background
        { [Minimised], false, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_pauses_while_the_window_it_had_is_in_the_background(WindowEventKind[] events, bool enabled, string soundCalls)
    {
        var host = new TestHost();
        var sound = new SoundLog();
        var pause = new BackgroundPause(host.Clock, sound, enabled);

        foreach (var e in events) pause.Handle(e);
        var time = host.Clock.Time;
        host.Step(60);

        var paused = soundCalls.EndsWith("pause", StringComparison.Ordinal);
        Assert.Equal(paused, pause.IsPaused);
        Assert.Equal(paused, host.Clock.IsHeld);
        Assert.Equal(paused ? 0 : 1, host.Clock.Time - time, 6);
        Assert.Equal(soundCalls, string.Join(' ', sound.Calls));
    }

    [Fact]
    public void Another_hold_on_the_clock_outlasts_the_background()
    {
        var host = new TestHost();
        var pause = new BackgroundPause(host.Clock, null, enabled: true);
        var page = new object();
        host.Clock.Hold(page);

        pause.Handle(Gained);
        pause.Handle(Lost);
        pause.Handle(Gained);

        Assert.False(pause.IsPaused);
        Assert.True(host.Clock.IsHeld);
        host.Clock.Release(page);
        Assert.False(host.Clock.IsHeld);
    }
}
