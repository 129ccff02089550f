/*
 * Exercises the saved task counters, the new-user gift event and the thousand-yuan ticks through
 * the local access objects of a GameHost. Each test changes state through the data object's own
 * methods and reads it back, with no server involved. Gift progress depends on the current day, so
 * tests either sync the server clock and step the host, or replace the gift's Now function. One
 * test writes a saved entry first and then starts local access again to load it.
 */
using Game.Cfg;
using MapleKit;
using Tarn.Data;
using Tarn.Server;

namespace Tarn.Tests.Data;

public sealed class TaskAndGiftDataTests : IDisposable
{
    private readonly GameHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Raising_a_daily_counter_raises_its_achievement_by_one_and_resetting_does_not()
    {
        var t = _game.Access.mTaskData;
        // Three raises (to 1, to 4, and to 1 again after the reset) give an achievement of 3: each
        // raise counts once, whatever its size.
        t.DailyCombinePetNums.Value = 1;
        t.DailyCombinePetNums.Value = 4;
        t.DailyRewardFromSkyNums.Value++;
        t.ResetDaily();
        t.DailyCombinePetNums.Value = 1;

        Assert.Equal(3, t.AchCombinePetNums.Value);
        Assert.Equal(1, t.AchRewardsFromSky.Value);
        Assert.Equal(0, t.AchOnlineRewardNums.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    [InlineData(33)]
    public void Collected_bits_wrap_at_32(int index)
    {
        var t = _game.Access.mTaskData;
        t.SetTaskItemGotState(index);
        Assert.True(t.GetTaskItemState(index));
        // Index 33 shares its bit with index 1, so setting one makes both read as collected.
        Assert.True(t.GetTaskItemState(index % 32));
    }

    [Fact]
    public void The_daily_reset_clears_only_the_bits_of_the_leading_daily_tasks()
    {
        var t = _game.Access.mTaskData;
        // TakeWhile stops at the first id of 2000 or more, so this is also the index of the first
        // task that the reset must leave alone.
        var dailyCount = Maple.GetCfg<TaskCfg>()!.EntryList.TakeWhile(e => e!.mId < 2000).Count();
        t.SetTaskItemGotState(0);
        t.SetTaskItemGotState(dailyCount - 1);
        t.SetTaskItemGotState(dailyCount);

        t.ResetDailyTaskState();

        Assert.False(t.GetTaskItemState(0));
        Assert.False(t.GetTaskItemState(dailyCount - 1));
        Assert.True(t.GetTaskItemState(dailyCount));
    }

    [Fact]
    public void Once_the_server_clock_is_synchronised_the_gift_days_are_counted_on_it_not_the_device_clock()
    {
        var gift = _game.Access.mNewUserGiftData;
        var serverStart = new DateTime(2020, 3, 2, 23, 0, 0, DateTimeKind.Utc);
        // The response carries whole seconds, and the start time has no fraction, so the tick
        // comparison below can be exact.
        ServerManager.ServerTime.SyncServerTime(new ServerTimeResponse { current_time = (int)SyncTime.DateTimeToUnixTime(serverStart) });

        Assert.Equal(serverStart.Ticks, gift.FirstRunTime);
        Assert.Equal(0, gift.GetDays());
        // Two hours from 23:00 pass midnight, so the day becomes 1 long before 24 hours are over:
        // calendar days are counted.
        _game.Host.Step(1, TimeSpan.FromHours(2).TotalSeconds);
        Assert.Equal(1, gift.GetDays());
    }

    [Fact]
    public void Merges_fill_the_first_unfinished_unlocked_task_and_only_the_surplus_flows_on()
    {
        var gift = _game.Access.mNewUserGiftData;
        var first = new DateTime(gift.FirstRunTime);
        gift.Now = () => first.AddDays(1);

        // Of the 12 merges, task 3001 takes the 10 it needs, 3004 gets the remaining 2, and
        // nothing is left for 3007.
        gift.AddPetMergeCount(12);

        Assert.Equal(10, gift.GetProgress(0, 3001));
        Assert.Equal(2, gift.GetProgress(0, 3004));
        Assert.Equal(0, gift.GetProgress(0, 3007));
        Assert.Equal(0, gift.GetProgress(7, 3001));
    }

    [Fact]
    public void Tasks_of_later_days_get_nothing_until_they_unlock()
    {
        var gift = _game.Access.mNewUserGiftData;
        gift.AddAirDropCount(5);
        // The host is still on day 0, when no task of type 1 is unlocked, so the five drops are
        // credited to none of them.
        Assert.All(Maple.GetCfg<NewTaskCfg>()!.GetNewUserCfgByType(1), t => Assert.Equal(0, gift.GetProgress(1, t.mId)));
    }

    [Fact]
    public void A_task_is_claimed_once_and_the_event_lasts_eight_days()
    {
        var gift = _game.Access.mNewUserGiftData;
        var task = Maple.GetCfg<NewTaskCfg>()!.GetEntryByKey(3001)!;

        Assert.True(gift.MarkGiftStatus(task));
        Assert.False(gift.MarkGiftStatus(task));
        Assert.True(gift.IsGiftAlreadyGet(3001));
        Assert.Equal(task.mProgress, gift.GetTotalTaskProgress());
        // The constant is eight days in ticks: 8 × 864,000,000,000.
        Assert.Equal(gift.FirstRunTime + 6_912_000_000_000, gift.GetCloseGiftPopTime());
        Assert.Equal(0, gift.GetDays());
    }

    [Fact]
    public void Serializable_dictionaries_with_lists_of_unequal_length_keep_the_complete_pairs()
    {
        // Three keys meet two values, so 3007 has no partner and is dropped while the first two
        // pairs survive. The entry must be saved before StartLocalAccess reads it.
        _game.WriteSaved("NewUserGiftData",
            "{\"firstRunTime\":638000000000000000,\"petMergeCountDic\":{\"_keys\":[3001,3004,3007],\"_values\":[10,2]}}");

        var gift = _game.StartLocalAccess().mNewUserGiftData;

        Assert.Equal(2, gift.petMergeCountDic.Count);
        Assert.Equal(2, gift.GetProgress(0, 3004));
        Assert.Equal(638000000000000000, gift.FirstRunTime);
    }

    [Fact]
    public void Thousand_yuan_ticks_are_stored_as_kind_and_index()
    {
        var thousand = _game.Access.mThousandData;
        thousand.MarkTaskComplete(1, 3);
        thousand.MarkTaskComplete(1, 3);
        // Kind 1 and index 3 are joined as "13", and marking the same pair twice keeps one entry.
        Assert.Equal(new[] { "13" }, thousand.mCompleteTask);
        Assert.True(thousand.IsCompleteTask(1, 3));
        Assert.Equal(1, thousand.GetMaxPetLevel());
    }
}
