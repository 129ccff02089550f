using System.Numerics;
using Engine;

namespace Tarn.Tests.Battle;

/// <summary>The shipped first levels played to the end at full simulated speed by shooting stand-ins for pets.</summary>
public sealed class FullLevelTests : IDisposable
{
    private readonly BattleFixture _battle = new();

    public void Dispose() => _battle.Dispose();

    [Theory]
    [InlineData(101, 4, 0.8)]  // four level-1 pets
    [InlineData(106, 2, 1.0)]  // two level-6 pets
    public void Shooting_pets_clear_the_first_levels_with_every_display_object_from_bounded_pools(int bulletId, int pets, double interval)
    {
        for (var i = 0; i < pets; i++)
        {
            _battle.Stage.Board[i] = new StubShooter(_battle.Stage.Stakes, new Vector2(-240 + 160 * i, -420), bulletId, interval: interval);
        }
        _battle.Start(0);
        var monstersSeen = new HashSet<Node>();
        var bulletsSeen = new HashSet<Node>();
        var frames = 0;
        var stakePages = 0;
        var levelPackets = 0;
        while (_battle.Level.mLevelIndex < 2 && frames++ < 60 * 120)
        {
            _battle.Host.Step();
            if (_battle.OpenPage(GameRedPack.Consts.redPath) != null)
            {
                // Each pass offers its level red packet; the battle waits behind it until the player closes it.
                levelPackets++;
                _battle.ClosePage(GameRedPack.Consts.redPath);
            }
            if (_battle.OpenPage(Level.STAKE_PAGE) != null)
            {
                // The second level unlocks a stake: after its red packet, the battle goes on once its page is closed.
                Assert.True(_battle.Level.IsEnded && _battle.Level.mIsUnlockStake);
                stakePages++;
                _battle.ClosePage(Level.STAKE_PAGE);
            }
            foreach (var m in _battle.Level.mMonsterContainer) monstersSeen.Add(m.Node);
            foreach (var b in _battle.Stage.BulletLayer.Children) bulletsSeen.Add(b);
            Assert.False(_battle.Level.IsFail, $"level {_battle.Level.mLevelIndex} was failed");
        }

        Assert.Equal(2, _battle.LevelData.Level.Value);
        Assert.Equal(1, stakePages); // the first level does not unlock a stake, the second does
        Assert.Equal(2, levelPackets);
        Assert.Equal(
            [(eMsg.eLevelBegin, 0), (eMsg.eLevelEnd, 0), (eMsg.eLevelEnd, 0), (eMsg.eLevelBegin, 1), (eMsg.eLevelEnd, 1), (eMsg.eLevelEnd, 1)],
            _battle.Messages.Take(6));
        var shots = _battle.Stage.Board.Values.Cast<StubShooter>().Sum(s => s.Shots);
        Assert.True(shots > bulletsSeen.Count, $"{shots} shots used {bulletsSeen.Count} bullet objects");
        _battle.Host.Step(4); // bullets still flying at the pass land in the pool
        var cache = CacheMachine.Instance;
        Assert.InRange(cache.CountOf(eEntityType.eBullet), 1, CacheMachine.MAX_CACHE_NUM);
        Assert.InRange(cache.CountOf(eEntityType.eMonster), 1, CacheMachine.MAX_CACHE_NUM);
        Assert.InRange(cache.BoomCount + cache.FogCount + cache.DeadCount, 1, 3 * CacheMachine.MAX_CACHE_NUM);
        // Level starts are traced at error level; template member problems belong to the templates' own checks.
        Assert.DoesNotContain(_battle.Game.Errors, e => !e.StartsWith("开始第", StringComparison.Ordinal) && !e.StartsWith("Template ", StringComparison.Ordinal));
    }
}
