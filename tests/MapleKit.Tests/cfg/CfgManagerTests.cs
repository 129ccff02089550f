/*
 * Checks how configuration tables are loaded, cached, looked up and localized through
 * Maple.GetCfg. Each test starts a host with the resource and configuration managers, requests
 * table classes declared for these tests, and inspects rows, log lines or the exception thrown.
 * Language tests set Maple.Language and expect tables to follow without a new request.
 */
using Engine;
using MapleKit.Tests.Res;

namespace MapleKit.Tests.Cfg;

public sealed class CfgManagerTests : IDisposable
{
    private readonly FrameworkHost _fw = new("AAResManager", "CfgManager");

    /// <summary>
    /// The counter is static and outlives a test, so it is zeroed before each one.
    /// </summary>
    public CfgManagerTests() => PetTestCfg.LoadCount = 0;

    public void Dispose() => _fw.Dispose();

    [Fact]
    public void A_table_loads_its_rows_in_order_with_typed_columns_and_prepared_rows()
    {
        var cfg = Maple.GetCfg<PetTestCfg>()!;

        Assert.Equal(3, cfg.GetEntryCount());
        // Rows keep their stored order and are not sorted by key.
        Assert.Equal([3, 1, 7], cfg.EntryList.Select(r => r!.mID));
        var cat = cfg.GetEntryByIndex(0)!;
        Assert.Equal(("Cat", 1.5f), (cat.mName, cat.mAtk));
        Assert.Equal([1, 2], cat.mLevels);
        Assert.All(cfg.EntryList, r => Assert.True(r!.Loaded));
        // Key and index are separate: key 7 sits at index 2, while 2 is a valid index but no key.
        Assert.Same(cfg.GetEntryByIndex(2), cfg.GetEntryByKey(7));
        Assert.Null(cfg.GetEntryByKey(2));
        Assert.Null(cfg.GetEntryByIndex(3));
    }

    [Fact]
    public void Repeated_requests_yield_the_same_table_and_ClearAll_loads_it_again()
    {
        var first = Maple.GetCfg<PetTestCfg>();
        Assert.Same(first, Maple.GetCfg<PetTestCfg>());
        Assert.Equal(1, PetTestCfg.LoadCount);

        Maple.ClearAll();
        var second = Maple.GetCfg<PetTestCfg>();

        Assert.NotSame(first, second);
        Assert.Equal(2, PetTestCfg.LoadCount);
        // Each of the two loads looks for the English companion and warns when it is absent, hence
        // two warnings.
        Assert.Equal(2, _fw.Count(LogLevel.Warning, "Load LocalCfg Asset Error PetTestCfg_English"));
    }

    [Fact]
    public void A_missing_table_is_logged_and_looked_up_again_on_every_request()
    {
        Assert.Null(Maple.GetCfg<MissingTestCfg>());
        // A failed lookup is not cached, so the second request logs its own error.
        Assert.Null(Maple.GetCfg<MissingTestCfg>());

        Assert.Equal(2, _fw.Count(LogLevel.Error, "No Language Cfg Asset of MapleKit.Tests.Cfg.MissingTestCfg"));
    }

    [Fact]
    public void A_duplicate_key_fails_the_request_and_the_table_is_not_kept()
    {
        Assert.Throws<InvalidDataException>(() => Maple.GetCfg<DupKeyTestCfg>());
        // Failing again shows that no half-built table was kept from the first request; the
        // message names the repeated key, 4.
        var again = Assert.Throws<InvalidDataException>(() => Maple.GetCfg<DupKeyTestCfg>());
        Assert.Contains("4", again.Message);
    }

    [Fact]
    public void A_column_of_the_wrong_type_fails_the_request_naming_the_column()
    {
        var e = Assert.Throws<InvalidDataException>(() => Maple.GetCfg<BadColumnTestCfg>());
        Assert.Contains("_mID", e.Message);
    }

    [Fact]
    public void An_empty_keyed_table_has_no_key_map_and_lookups_yield_nothing()
    {
        var cfg = Maple.GetCfg<EmptyKeyedTestCfg>()!;

        Assert.Equal(0, cfg.GetEntryCount());
        Assert.Null(cfg.GetEntryByKey(1));
    }

    [Fact]
    public void Changing_the_language_overlays_the_companion_rows_by_position()
    {
        var cfg = Maple.GetCfg<PetTestCfg>()!;
        Assert.Equal("Cat", cfg.GetEntryByIndex(0)!.mName);

        Maple.Language.Value = SystemLanguage.ChineseSimplified;

        // The companion has two rows: the third keeps its loaded value.
        Assert.Equal(["猫", "狗", "Fox"], cfg.EntryList.Select(r => r!.mName));
    }

    [Fact]
    public void A_table_loaded_after_a_language_change_is_localized_at_once()
    {
        Maple.Language.Value = SystemLanguage.ChineseSimplified;

        // Key 1 belongs to the second row, so it takes the second companion name.
        Assert.Equal("狗", Maple.GetCfg<PetTestCfg>()!.GetEntryByKey(1)!.mName);
        Assert.False(_fw.Logged(LogLevel.Warning, "Load LocalCfg Asset Error"));
    }

    [Fact]
    public void A_row_of_another_class_is_appended_as_empty()
    {
        var cfg = new PetTestCfg();
        // The foreign row is stored as null rather than dropped, which keeps later rows at their
        // positions; OnCfgLoad has to get past that null.
        cfg.AddEntry(new TipTestCfgEntry());
        cfg.OnCfgLoad();

        Assert.Equal(1, cfg.GetEntryCount());
        Assert.Null(cfg.GetEntryByIndex(0));
    }
}
