using GameRedPack;
using MapleKit;
using Tarn.Tests.Battle.Board;

namespace Tarn.Tests.Pages.Activities;

/// <summary>The task page: rows fed by the battle's counters, collecting, the red dots and the daily reset.</summary>
public sealed class TaskPageTests
{
    /// <summary>A boss level of one monster that falls to the first hit, so a test can pass it at will.</summary>
    // Every level is this boss: too strong for the pets and too slow to reach the end line, so only the test's own
    // kill passes a level while the page opens.
    private static readonly IReadOnlyDictionary<string, string> BossLevel = new Dictionary<string, string>
    {
        ["MonsterCfg"] = """
            [ { "_mIndex": 0, "_mID": 900002, "_mName": "boss", "_mBloodamount": 1000000, "_mSpeed": 1, "_mMonterId": 1 } ]
            """,
        ["LevelCfg"] = """
            [ { "_mIndex": 0, "_mIsBoss": true, "_mLevel": 0, "_mUnlockStake": false, "_mReward": 1, "_mRewardRate": 0.01, "_mMasters": [ "900002_1" ] } ]
            """,
    };

    /// <summary>
    /// Opens the task page from the loop, so its awaits resume on the loop's frames (started from the test's thread
    /// they would resume on the test runner's threads, a wall-clock-dependent number of frames later).
    /// </summary>
    private static UITask OpenTaskPage(Action<Action> onLoop, Action<Func<bool>> runUntil)
    {
        UITask? page = null;
        Task<UITask?> task = null!;
        onLoop(() => task = Maple.OpenPageAsync<UITask>(UITask.PATH));
        runUntil(() => task.IsCompleted);
        page = task.Result!;
        runUntil(() => page.IsBuilt);
        return page;
    }

    /// <summary>
    /// Single makes the lookup strict: an id that is missing, or present in both lists, throws
    /// instead of giving a wrong row.
    /// </summary>
    private static UITaskItem Row(UITask page, int id) =>
        page.mDailyItems.Concat(page.mAchItems).Single(r => r.mInfo!.mId == id);

    [Fact]
    public void Merges_quick_merges_a_sky_packet_and_a_boss_pass_in_the_battle_show_on_the_task_rows()
    {
        using var f = new BoardFixture(BossLevel, b => b.LayOut((0, 1), (1, 1), (2, 2), (3, 2)));
        var previousSky = FuncIconPages.OpenSkyRedPack;
        FuncIconPages.OpenSkyRedPack = done => done(true);
        try
        {
            Assert.True(f.OnLoop(f.Rules.QuickCombine));
            Assert.True(f.OnLoop(f.Rules.QuickCombine));
            f.OnLoop(() => f.Rules.CreateFuncItem(eFuncType.eRedPage));
            Assert.True(f.OnLoop(f.Rules.OpenRedPackFormSky));
            f.RunUntil(() => LevelSystem.Instance.mCurLevel is { } level && level.mMonsterContainer.Count > 0);
            var level = LevelSystem.Instance.mCurLevel!;
            var boss = level.mMonsterContainer[0];
            f.OnLoop(() => boss.DamageBlood(boss.mCurHp));
            Assert.True(level.IsEnded);

            var page = OpenTaskPage(f.OnLoop, c => f.RunUntil(c));

            var expected = new (int Id, string Progress, UITaskItem.EState State)[]
            {
                (1001, "2/20", UITaskItem.EState.eNoAch),
                (1002, "1/3", UITaskItem.EState.eNoAch),
                (1003, "0/1", UITaskItem.EState.eSkip),
                (1005, "2/10", UITaskItem.EState.eNoAch),
                (1006, "1/3", UITaskItem.EState.eSkip),
                (2001, "2/100", UITaskItem.EState.eNoAch),
                (2004, "1/5", UITaskItem.EState.eNoAch),
                (2007, "3/5", UITaskItem.EState.eNoAch),
                (2015, "1/10", UITaskItem.EState.eSkip),
            };
            Assert.Equal(expected, expected.Select(e => (e.Id, Row(page, e.Id).ProgressText, Row(page, e.Id).State)).ToArray());
            Assert.Equal("合成20次宠物", Row(page, 1001).Description);
            Assert.Equal(9, page.mDailyItems.Count);
            Assert.Equal(17, page.mAchItems.Count);
        }
        finally
        {
            FuncIconPages.OpenSkyRedPack = previousSky;
        }
    }

    [Theory]
    // "合成20次宠物": a counter past its goal reads as the goal reached
    [InlineData(34, "20/20")]
    [InlineData(20, "20/20")]
    [InlineData(19, "19/20")]
    public void A_counter_past_its_goal_is_shown_at_the_goal(int merges, string shown)
    {
        using var f = new BoardFixture(BossLevel);
        f.Game.Access.mTaskData.DailyCombinePetNums.Value = merges;

        var page = OpenTaskPage(f.OnLoop, c => f.RunUntil(c));

        Assert.Equal(shown, Row(page, 1001).ProgressText);
    }

    [Fact]
    public void A_finished_task_is_collected_through_its_red_packet_only_when_the_packet_is_claimed()
    {
        using var host = new ActivityHost();
        var tasks = host.Access.mTaskData;
        host.OnLoop(() =>
        {
            tasks.DailySign.Value = true;
            tasks.DailyQuickCombineTimes.Value = 12;
        });
        var page = OpenTaskPage(host.Client.Game.Host.Loop.RunOnLoop, c => host.Client.Pump(c));
        Assert.True(page.Node.Find("bg/TabsNode/dailyNode/dailyRedPoint_tr")!.ActiveSelf);
        Assert.False(page.Node.Find("bg/TabsNode/achNode/achRedPoint_tr")!.ActiveSelf);
        Assert.Equal(("10/10", UITaskItem.EState.eGet), (Row(page, 1005).ProgressText, Row(page, 1005).State));

        host.PacketAnswer = false;
        host.Tap(Row(page, 1005).Node.Find("BtnGetAward_btn")!);
        Assert.Equal(UITaskItem.EState.eGet, Row(page, 1005).State);
        Assert.False(tasks.GetTaskItemState(4));

        host.PacketAnswer = true;
        host.Tap(Row(page, 1003).Node.Find("BtnGetAward_btn")!);

        Assert.Equal([(RedPackType.Task, 1005), (RedPackType.Task, 1003)], host.Packets);
        Assert.Equal(UITaskItem.EState.eGot, Row(page, 1003).State);
        Assert.True(tasks.GetTaskItemState(2));
        Assert.True(UITask.HasRedPoint());
    }

    [Fact]
    public void The_daily_reset_brings_daily_tasks_back_and_keeps_collected_achievements()
    {
        using var host = new ActivityHost();
        var tasks = host.Access.mTaskData;
        host.OnLoop(() =>
        {
            tasks.DailySign.Value = true;
            tasks.AchCombinePetNums.Value = 100;
            tasks.SetTaskItemGotState(2);
            tasks.SetTaskItemGotState(9);
        });
        Assert.False(UITask.HasRedPoint());

        host.OnLoop(host.Access.ResetDaily);
        var page = OpenTaskPage(host.Client.Game.Host.Loop.RunOnLoop, c => host.Client.Pump(c));

        Assert.Equal(("0/1", UITaskItem.EState.eSkip), (Row(page, 1003).ProgressText, Row(page, 1003).State));
        Assert.Equal(("100/100", UITaskItem.EState.eGot), (Row(page, 2001).ProgressText, Row(page, 2001).State));
    }

    [Fact]
    public void With_32_daily_tasks_the_daily_reset_lets_the_last_one_be_collected_again()
    {
        var table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "dailytasks", "Resources", "Maple", "Cfgs", "TaskCfg.json"));
        using var host = new ActivityHost(tables: new Dictionary<string, string> { ["TaskCfg"] = table });
        var tasks = host.Access.mTaskData;
        host.OnLoop(() => tasks.DailyCombinePetNums.Value = 1);
        var page = OpenTaskPage(host.Client.Game.Host.Loop.RunOnLoop, c => host.Client.Pump(c));
        Assert.Equal(32, page.mDailyItems.Count);
        // the last row is below the visible part of the list
        host.OnLoop(page.mDailyItems[31].OnClickGetReward);
        Assert.Equal(UITaskItem.EState.eGot, page.mDailyItems[31].State);
        host.OnLoop(page.Close);

        host.OnLoop(() =>
        {
            host.Access.ResetDaily();
            tasks.DailyCombinePetNums.Value = 1;
        });
        page = OpenTaskPage(host.Client.Game.Host.Loop.RunOnLoop, c => host.Client.Pump(c));

        Assert.Equal(UITaskItem.EState.eGet, page.mDailyItems[31].State);
    }

    [Fact]
    public void A_reward_whose_page_closed_during_the_claim_is_still_collected_and_is_never_claimed_twice()
    {
        using var host = new ActivityHost();
        var tasks = host.Access.mTaskData;
        host.OnLoop(() => tasks.DailySign.Value = true);
        var answers = new List<Action<bool>>();
        RewardPackets.Open = (type, id, done) =>
        {
            host.Packets.Add((type, id));
            answers.Add(done!);
        };
        var page = OpenTaskPage(host.Client.Game.Host.Loop.RunOnLoop, c => host.Client.Pump(c));
        var collect = Row(page, 1003).Node.Find("BtnGetAward_btn")!;

        // a declined packet leaves the task to be claimed again
        host.Tap(collect);
        host.OnLoop(() => answers[0](false));
        Assert.Equal(UITaskItem.EState.eGet, Row(page, 1003).State);

        host.Tap(collect);
        host.Tap(collect);
        Assert.Equal(2, host.Packets.Count);
        var firstRow = Row(page, 1003);
        host.OnLoop(page.Close);
        host.Client.Pump(() => firstRow.IsDestroyed);
        var again = OpenTaskPage(host.Client.Game.Host.Loop.RunOnLoop, c => host.Client.Pump(c));
        host.Tap(Row(again, 1003).Node.Find("BtnGetAward_btn")!);
        Assert.Equal(2, host.Packets.Count);

        host.OnLoop(() => answers[1](true));

        Assert.True(tasks.GetTaskItemState(2));
        Assert.Equal(UITaskItem.EState.eGot, Row(again, 1003).State);
        host.OnLoop(Row(again, 1003).OnClickGetReward);
        Assert.Equal(2, host.Packets.Count);
        Assert.False(UITask.CheckRedPoint(true));
    }
}
