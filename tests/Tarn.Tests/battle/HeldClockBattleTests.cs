/*
 * Brings level 0 of the small tables to its first wave, holds the host clock, advances well past
 * the next waves and compares with what stood before. It then releases the clock with the same key
 * object and checks that monsters, the pending wait and the waves all go on.
 */
using Engine;
using System.Numerics;

namespace Tarn.Tests.Battle;

/// <summary>The battle while the frame clock is held (the window in the background): nothing on game time moves, and it all goes on after.</summary>
public sealed class HeldClockBattleTests : IDisposable
{
    private static readonly object Background = "the window is in the background";
    private readonly BattleFixture _battle = new(BattleTables.Levels, BattleTables.Monsters);

    public void Dispose() => _battle.Dispose();

    private Vector3[] Positions(Level level) => level.mMonsterContainer.Select(m => m.GetPosByLocal()).ToArray();

    [Fact]
    public void Monsters_stand_waves_wait_and_game_time_waits_stay_pending_until_the_hold_is_released()
    {
        var level = _battle.Start(0);
        _battle.StepUntilSpawned(3);
        _battle.Advance(1);
        var clock = _battle.Host.Clock;
        Task wait = null!;
        // A two-second wait would end well within the 25 seconds advanced below if game time
        // moved.
        _battle.OnLoop(() => wait = _battle.Host.Loop.Delay(2.0));

        clock.Hold(Background);
        var before = Positions(level);
        _battle.Advance(25);   // longer than two waves

        // Waves come ten seconds apart, so a running clock would have spawned more than the first
        // three.
        Assert.Equal(3, level.mMonsterContainer.Count);
        Assert.Equal(before, Positions(level));
        Assert.False(wait.IsCompleted);
        Assert.False(level.IsEnded);

        clock.Release(Background);
        _battle.Advance(0.5);
        // Each pair holds the position after the release first and the held one second, matched by
        // place in the container.
        Assert.All(Positions(level).Zip(before), p => Assert.NotEqual(p.Second, p.First));
        _battle.Host.PumpUntil(() => wait.IsCompleted, "the game-time wait", maxFrames: 200);
        _battle.StepUntilSpawned(6);
    }
}
