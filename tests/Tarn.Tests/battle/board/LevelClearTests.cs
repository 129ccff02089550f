using GameRedPack;
using MapleKit;

namespace Tarn.Tests.Battle.Board;

/// <summary>A passed level is marked by a short banner and its level red packet, one per pass.</summary>
public sealed class LevelClearTests
{
    /// <summary>Levels of one weak monster each, so a single pet passes them in seconds; level 2 is a boss level.</summary>
    private static readonly IReadOnlyDictionary<string, string> QuickLevels = new Dictionary<string, string>
    {
        ["MonsterCfg"] = """
            [ { "_mIndex": 0, "_mID": 900002, "_mName": "weak", "_mBloodamount": 1, "_mSpeed": 60, "_mMonterId": 1 } ]
            """,
        ["LevelCfg"] = """
            [ { "_mIndex": 0, "_mIsBoss": false, "_mLevel": 0, "_mUnlockStake": false, "_mReward": 11, "_mRewardRate": 0.01, "_mMasters": [ "900002_1" ] },
              { "_mIndex": 1, "_mIsBoss": false, "_mLevel": 1, "_mUnlockStake": false, "_mReward": 12, "_mRewardRate": 0.01, "_mMasters": [ "900002_1" ] },
              { "_mIndex": 2, "_mIsBoss": true, "_mLevel": 2, "_mUnlockStake": false, "_mReward": 13, "_mRewardRate": 0.01, "_mMasters": [ "900002_1" ] },
              { "_mIndex": 3, "_mIsBoss": false, "_mLevel": 3, "_mUnlockStake": false, "_mReward": 14, "_mRewardRate": 0.01, "_mMasters": [ "900002_1" ] } ]
            """,
    };

    [Fact]
    public void Each_pass_shows_the_banner_and_one_level_red_packet_and_the_battle_waits_for_it()
    {
        using var f = new BoardFixture(QuickLevels, b => b.LayOut((0, 5)));
        var banners = new List<string>();
        var bannerNodes = new List<Engine.Node>();
        var packets = new List<(int Level, int Tickets)>();
        for (var frame = 0; frame < 60 * 120 && (LevelSystem.Instance.mCurLevelIndex < 4 || GamePopups.Current.Pending > 0); frame++)
        {
            f.Host.Step();
            var banner = f.View.Node.Find("battle/" + LevelClearBanner.NodeName + "/label_txtpro")?.GetComponent<Engine.Label>();
            if (banner != null && (banners.Count == 0 || banners[^1] != banner.Text))
            {
                banners.Add(banner.Text);
                bannerNodes.Add(banner.Node.Parent!);
            }
            if (Maple.FindPage(Consts.redPath) is RedPack { IsClosed: false } packet)
            {
                packets.Add((LevelSystem.Instance.mCurLevelIndex, packet.TicketsToClaim));
                Assert.Equal(RedPackType.LevelEnd, packet.Kind);
                // Behind the packet the next level stands still.
                var time = BattleClock.Current.Time;
                f.Host.Advance(3);
                Assert.Equal(time, BattleClock.Current.Time);
                f.OnLoop(packet.Close);
            }
        }

        Assert.Equal(["第1关 通关!", "第2关 通关!", "第3关 通关!", "第4关 通关!"], banners);
        // Levels 1, 2 and 4 pay their packet at once, each its own row's tickets (not the next level's); the boss
        // level 3 leaves its packet on the pass-level button.
        Assert.Equal([(1, 11), (2, 12), (4, 14)], packets);
        Assert.Equal([2], f.Game.Access.mLevelData.mBossRewards);
        f.Host.Advance(LevelClearBanner.ShowSeconds + 0.1);
        Assert.All(bannerNodes, node => Assert.True(node.IsDestroyed, "a banner stayed"));
    }
}
