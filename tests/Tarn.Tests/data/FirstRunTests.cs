/*
 * Follows the player records through a fresh install, a restart, an assignment that changes
 * nothing and the daily reset. Assigning a different Value marks the record as changed, and the
 * save timer writes marked records while Host.Step runs frames. Two frames are needed for the
 * first save and one for later changes. Calling StartLocalAccess again loads the records anew from
 * the same folder, which plays the part of a restart.
 */
using Tarn.Data;

namespace Tarn.Tests.Data;

public sealed class FirstRunTests : IDisposable
{
    private readonly GameHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// File names of the ten records in the save folder. A new record needs its name here and a
    /// higher mDatas count in the test below.
    /// </summary>
    private static readonly string[] RecordFiles =
    {
        "LevelData", "ShowItemsData", "StakesData", "PlayerData", "DailyRewardData",
        "RedpackProgressEarnFactorData", "NewUserGiftData", "OneThousandWithdrawals", "EnergyData", "TaskData",
    };

    [Fact]
    public void A_fresh_install_starts_with_the_defaults_and_every_record_is_on_disk_one_frame_later()
    {
        var a = _game.Access;
        Assert.Equal(20000.0, a.PlayerData.Coin.Value);
        Assert.Equal(0, a.mLevelData.Level.Value);
        Assert.Equal(20, a.EnergyData.EnergyCount.Value);
        Assert.Equal(0, a.mStakesData.UnlockNum.Value);
        Assert.All(Enumerable.Range(0, 15), i => Assert.Equal(0, a.mStakesData.GetLv(i)));
        var pet = a.mShowItemsData.GetItem(0)!;
        Assert.Equal((1, eShowItemType.ePet, 1001), (pet.Lv, pet.Type, pet.ID));
        // Only slot 0 is filled on a fresh install; the board tests rely on this when they count
        // free slots.
        Assert.All(Enumerable.Range(1, 14), i => Assert.Null(a.mShowItemsData.GetItem(i)));
        Assert.Equal(1, a.mShowItemsData.GetMaxLvInUnlcokPets());
        Assert.Equal(5, a.DailyRewardData.Infos.Count);
        Assert.Equal(10, a.mDatas.Count);

        // The save timer's first tick ends its zero delay; it writes from the second frame on.
        _game.Host.Step(2);

        // The name is passed as the assertion message, so a failure tells which file is missing.
        Assert.All(RecordFiles, f => Assert.True(File.Exists(Path.Combine(_game.SaveDir, f)), f));
        Assert.All(a.mDatas.Cast<DataSave>(), d => Assert.False(d.IsChanged));
        Assert.Contains("\"_coin\":20000", _game.SavedJson("PlayerData"));
        Assert.Contains("\"mLv\":1", _game.SavedJson("ShowItemsData"));
    }

    [Fact]
    public void A_change_is_written_in_the_next_frame_and_survives_a_restart()
    {
        var a = _game.Access;
        // Uses up the timer's starting delay and the first save, so the single step further down
        // is enough to write the changes.
        _game.Host.Step(2);
        a.PlayerData.Cash.Value = 7;
        a.mStakesData.Update(1);
        a.mShowItemsData.AddItem(new ShowItem(1002, 4, 2, eShowItemType.ePet));
        a.mLevelData.Level.Value = 3;
        a.EnergyData.TryAddEnergy(-5);
        a.mTaskData.DailyCombinePetNums.Value = 2;
        _game.Host.Step();

        var again = _game.StartLocalAccess();

        Assert.Equal(7, again.PlayerData.Cash.Value);
        Assert.Equal(1, again.mStakesData.GetLv(0));
        Assert.Equal(2, again.mShowItemsData.GetItem(4)!.Lv);
        Assert.Equal(2, again.mShowItemsData.GetMaxLvInUnlcokPets());
        Assert.Equal(3, again.mLevelData.Level.Value);
        Assert.Equal(15, again.EnergyData.EnergyCount.Value);
        // The daily count was set to 2, yet the achievement count is 1: it grows by one for the
        // assignment, not by the amount assigned.
        Assert.Equal(1, again.mTaskData.AchCombinePetNums.Value);
    }

    [Fact]
    public void An_equal_assignment_marks_nothing_and_writes_nothing()
    {
        var a = _game.Access;
        _game.Host.Step(2);
        // Read after the first save has finished; otherwise that save could move the timestamp by
        // itself.
        var written = File.GetLastWriteTimeUtc(Path.Combine(_game.SaveDir, "PlayerData"));

        a.PlayerData.Cash.Value = a.PlayerData.Cash.Value;

        // Checked before the step, because a completed save would clear the flag and hide a wrong
        // mark.
        Assert.False(a.PlayerData.IsChanged);
        _game.Host.Step();
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(_game.SaveDir, "PlayerData")));
    }

    [Fact]
    public void The_daily_reset_clears_the_day_bound_state_only()
    {
        var a = _game.Access;
        a.EnergyData.EnergyCount.Value = 3;
        a.PlayerData.FreeUpLevelTodayCount.Value = 2;
        a.mTaskData.DailyCombinePetNums.Value = 5;
        a.mTaskData.SetTaskItemGotState(0);
        // In the shipped table index 0 is a daily task and 12 is not, so the reset must clear the
        // first bit and keep the second.
        a.mTaskData.SetTaskItemGotState(12);
        a.DailyRewardData.TodayRVCount.Value = 9;
        a.mLevelData.Level.Value = 4;

        a.ResetDaily();

        Assert.Equal(20, a.EnergyData.EnergyCount.Value);
        Assert.Equal(0, a.PlayerData.FreeUpLevelTodayCount.Value);
        Assert.Equal(0, a.mTaskData.DailyCombinePetNums.Value);
        // Still 1 from the assignment of 5 above: setting the daily count back to 0 neither raises
        // nor clears the achievement count.
        Assert.Equal(1, a.mTaskData.AchCombinePetNums.Value);
        Assert.False(a.mTaskData.GetTaskItemState(0));
        Assert.True(a.mTaskData.GetTaskItemState(12));
        Assert.Equal(0, a.DailyRewardData.TodayRVCount.Value);
        Assert.Equal(0, a.mLevelData.mDailyPassNum);
        Assert.Equal(4, a.mLevelData.Level.Value);
    }
}
