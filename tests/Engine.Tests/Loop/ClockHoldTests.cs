using Engine.Testing;

namespace Engine.Tests.Loop;

/// <summary>Holds on the frame clock: game time and everything that waits on it stand while any hold is on; real time goes on.</summary>
public class ClockHoldTests
{
    private static readonly object Background = "window in the background";
    private static readonly object Page = "a page over the battle";

    [Theory]
    // holds placed, holds released (in this order), whether game time moves afterwards
    [InlineData(new[] { "bg" }, new string[0], false)]
    [InlineData(new[] { "bg" }, new[] { "bg" }, true)]
    [InlineData(new[] { "bg", "page" }, new[] { "bg" }, false)]
    [InlineData(new[] { "bg", "page" }, new[] { "page", "bg" }, true)]
    [InlineData(new[] { "bg", "bg" }, new[] { "bg" }, true)]           // holding twice for one reason counts once
    [InlineData(new string[0], new[] { "page" }, true)]               // releasing what is not held changes nothing
    public void Game_time_stands_while_any_hold_is_on(string[] holds, string[] releases, bool moves)
    {
        var host = new TestHost();
        var clock = host.Clock;
        object Reason(string name) => name == "bg" ? Background : Page;
        foreach (var h in holds) clock.Hold(Reason(h));
        foreach (var r in releases) clock.Release(Reason(r));
        var time = clock.Time;
        var real = clock.RealTime;

        host.Step(30);

        Assert.Equal(!moves, clock.IsHeld);
        Assert.Equal(moves ? 0.5 : 0, clock.Time - time, 6);
        Assert.Equal(moves ? 0.5f / 30 : 0f, clock.DeltaTime, 6);
        Assert.Equal(0.5, clock.RealTime - real, 6);
    }

    [Fact]
    public void Game_time_waits_stay_pending_while_held_and_real_time_waits_complete()
    {
        var host = new TestHost();
        Task gameWait = null!, realWait = null!;
        host.Loop.RunOnLoop(() =>
        {
            gameWait = host.Loop.Delay(1.0);
            realWait = host.Loop.Delay(1.0, realTime: true);
        });
        host.Clock.Hold(Background);

        host.Advance(5);
        Assert.True(realWait.IsCompleted);
        Assert.False(gameWait.IsCompleted);

        host.Clock.Release(Background);
        host.PumpUntil(() => gameWait.IsCompleted, "the game-time wait after the release", maxFrames: 70);
    }
}
