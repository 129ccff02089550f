/*
 * Looks up rows in the game's configuration tables and checks them by key, index and filter, then
 * tests the parser for spawn orders. The lookups go through Maple.GetCfg, so each test relies on
 * the GameHost held by the class, created without local access because only tables are read. The
 * expected counts and ids are tied to the shipped table data, so editing a table can change them.
 */
using Game.Cfg;
using MapleKit;

namespace Tarn.Tests.Data;

public sealed class TableLookupTests : IDisposable
{
    private readonly GameHost _game = new(startLocalAccess: false);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(-1, 3, 12)]
    [InlineData(-1, 0, 3)]
    [InlineData(2, -1, 4)]
    [InlineData(3, -1, 8)]
    [InlineData(1, 2, 1)]
    [InlineData(-1, -1, 24)]
    public void New_user_tasks_filter_by_type_and_unlocked_day_in_table_order(int type, int day, int expected)
    {
        // In both filters -1 means no limit, so (-1, -1) returns the whole table of 24 rows.
        var tasks = Maple.GetCfg<NewTaskCfg>()!;
        var found = tasks.GetNewUserCfgByWhere(type, day);
        Assert.Equal(expected, found.Count);
        Assert.All(found, t => Assert.True((type == -1 || t.mTaskType == type) && (day == -1 || t.mUnlockDay <= day)));
        Assert.Equal(found.OrderBy(t => t.mIndex).Select(t => t.mId), found.Select(t => t.mId));
        // Without a day limit, the two lookups must agree row for row, also for type -1.
        Assert.Equal(tasks.GetNewUserCfgByWhere(type, -1).Select(t => t.mId), tasks.GetNewUserCfgByType(type).Select(t => t.mId));
    }

    [Fact]
    public void The_position_read_tables_have_their_rows_where_the_game_reads_them()
    {
        var stakes = Maple.GetCfg<StakeCfg>()!;
        // Index and level coincide for rows 0 to 5, so a reordered table fails here.
        Assert.All(Enumerable.Range(0, 6), lv => Assert.Equal(lv, stakes.GetEntryByIndex(lv)!.mLv));
        Assert.Same(stakes.GetEntryByIndex(3), stakes.GetEntryByKey(3));
        var levels = Maple.GetCfg<LevelCfg>()!;
        Assert.Same(levels.GetEntryByIndex(7), levels.GetLevel(7));
        Assert.Null(levels.GetLevel(-5));
        var monsters = Maple.GetCfg<MonsterCfg>()!;
        Assert.Same(monsters.GetEntryByKey(101001), monsters.GetMonsterEntry(101001));
        Assert.Same(Maple.GetCfg<TaskCfg>()!.GetEntryByKey(2001), Maple.GetCfg<TaskCfg>()!.GetTaskEntry(2001));
    }

    [Fact]
    public void The_next_day_table_indexes_its_sign_up_counts()
    {
        var nextday = Maple.GetCfg<NextdayCfg>()!;
        Assert.Equal(3, nextday.GetMaxSignUpCount());
        Assert.Equal(2, nextday.GetCfgByCount(2)!.mTime);
        Assert.Null(nextday.GetCfgByCount(99));
    }

    /// <summary>
    /// The refused orders have five digits, no count, a negative count, a letter in the id, or a
    /// second separator.
    /// </summary>
    [Theory]
    [InlineData("101001_3", true, 101001, 3)]
    [InlineData("201030_1", true, 201030, 1)]
    [InlineData("10100_3", false, 0, 0)]
    [InlineData("101001", false, 0, 0)]
    [InlineData("101001_-1", false, 0, 0)]
    [InlineData("1010x1_2", false, 0, 0)]
    [InlineData("101001_2_1", false, 0, 0)]
    public void Spawn_orders_are_a_six_digit_id_and_a_count(string order, bool ok, int id, int count)
    {
        Assert.Equal(ok, CfgReferenceCheck.TryParseSpawn(order, out var parsedId, out var parsedCount));
        if (ok) Assert.Equal((id, count), (parsedId, parsedCount));
    }
}
