/*
 * Guards the content of the shipped tables: they must load, pass the reference check and keep the
 * rules that other code builds on. The tables are read through Maple.GetCfg while a GameHost runs
 * without the player records. A failure can therefore come from edited table data alone, with no
 * code changed.
 */
using Game.Cfg;
using MapleKit;

namespace Tarn.Tests.Data;

public sealed class ShippedTablesTests : IDisposable
{
    private readonly GameHost _game = new(startLocalAccess: false);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_shipped_tables_pass_the_reference_check()
    {
        Assert.Empty(CfgReferenceCheck.RunAndLog());
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void Every_table_loads()
    {
        Assert.NotNull(Maple.GetCfg<BankCfg>());
        Assert.NotNull(Maple.GetCfg<EverydayCfg>());
        Assert.NotNull(Maple.GetCfg<GameSettingCfg>());
        Assert.NotNull(Maple.GetCfg<NewTaskCfg>());
        Assert.NotNull(Maple.GetCfg<NextdayCfg>());
        Assert.NotNull(Maple.GetCfg<OnlineCfg>());
        Assert.NotNull(Maple.GetCfg<ProvideMoneyCfg>());
        Assert.NotNull(Maple.GetCfg<SignInCfg>());
        Assert.NotNull(Maple.GetCfg<TaskCfg>());
        Assert.NotNull(Maple.GetCfg<ThousandCfg>());
        Assert.NotNull(Maple.GetCfg<WithdrawCfg>());
        Assert.Equal(5, Maple.GetCfg<GameSettingCfg>()!.GetEntryByIndex(0)!.Compound_reward_tickets);
    }

    [Fact]
    public void Pets_are_keyed_by_level_and_found_by_id_through_their_own_lookup()
    {
        var pets = Maple.GetCfg<PetCfg>()!;
        var level1 = pets.GetEntryByKey(1)!;
        Assert.Equal(1, level1.mLv);
        // The id must differ from the level, or the test could not tell the lookup by key from the
        // lookup by id.
        Assert.NotEqual(1, level1.mID);
        Assert.Same(level1, pets.GetPetCfgEntry(level1.mID));
        Assert.Null(pets.GetPetCfgEntry(1));
        // Levels run from 1 without gaps, so the row count is the highest key and one more finds
        // nothing.
        Assert.Null(pets.GetEntryByKey(pets.GetEntryCount() + 1));
    }

    [Fact]
    public void Content_rules_the_pages_rely_on_hold()
    {
        var newTasks = Maple.GetCfg<NewTaskCfg>()!;
        Assert.Equal(200, newTasks.EntryList.Sum(t => t!.mProgress));
        // Compares keys in order: days 0 to 7, with none missing and none extra.
        Assert.Equal(Enumerable.Range(0, 8), newTasks.GetNewUserCfgByDay().Keys);
        Assert.Equal(100000, Maple.GetCfg<ThousandCfg>()!.EntryList.Sum(t => t!.mReward));
        var tasks = Maple.GetCfg<TaskCfg>()!;
        // The reward state of the tasks is kept as bits, 32 at most, so the table must not outgrow
        // it.
        Assert.True(tasks.GetEntryCount() <= 32);
        // Ids from 2000 up are achievements and must form one block at the end. If there were
        // none, the index would be -1, Skip would pass over nothing and the daily rows would fail
        // the check.
        var firstAchievement = tasks.EntryList.ToList().FindIndex(t => t!.mId >= 2000);
        Assert.All(tasks.EntryList.Skip(firstAchievement), t => Assert.True(t!.mId >= 2000));
        Assert.All(Enumerable.Range(0, 8), day => Assert.NotNull(Maple.GetCfg<SignInCfg>()!.getSignCfgEntry(day)));
        Assert.NotNull(Maple.GetCfg<OnlineCfg>()!.GetLevelOnline(1));
    }

    [Fact]
    public void Boss_levels_open_with_their_boss_and_are_harder_than_the_levels_before()
    {
        var levels = Maple.GetCfg<LevelCfg>()!;
        var monsters = Maple.GetCfg<MonsterCfg>()!;
        // A spawn order is text such as "12345_1", monster id and count. The total is the sum of
        // blood amount times count, with the cast placed first so that the multiplication is done
        // in double.
        double TotalHp(LevelCfgEntry level) => level.mMasters.Sum(order =>
        {
            CfgReferenceCheck.TryParseSpawn(order, out var id, out var count);
            return (double)monsters.GetEntryByKey(id)!.mBloodamount * count;
        });
        // Boss levels are rows 3, 7, 11 and so on, every fourth one; the first boss is compared
        // with row 2.
        for (var i = 3; i < levels.GetEntryCount(); i += 4)
        {
            var boss = levels.GetEntryByIndex(i)!;
            Assert.True(boss.mIsBoss);
            // Boss monsters have ids beginning with 2, and the boss has to be the first spawn
            // order of its level.
            Assert.StartsWith("2", boss.mMasters[0]);
            Assert.True(TotalHp(boss) > TotalHp(levels.GetEntryByIndex(i - 1)!), $"boss level {i} is no step up");
        }
    }
}
