/*
 * Checks the settings records shipped with the framework, the defaults used when a record is
 * missing, and the order in which records sort. Each test that loads a record first creates a
 * TestHost, which supplies the runtime the loading depends on; the sorting test builds its records
 * directly.
 */
using Engine.Testing;

namespace MapleKit.Tests.Core;

public sealed class SettingsTests
{
    [Fact]
    public void The_shipped_main_settings_name_only_registered_framework_managers_with_timers_first()
    {
        _ = new TestHost();
        // Drops what an earlier test left in the static Maple state, so the settings are read
        // anew.
        Maple.ResetForTests();

        var settings = Maple.Settings;

        Assert.Equal("MapleKit.AAResManager", settings.resManager);
        // The game's own managers are registered by the game; its tests check those names.
        var framework = settings.otherManagers.Append(settings.resManager).Where(n => n.StartsWith("MapleKit.", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so this makes sure there are names to check.
        Assert.NotEmpty(framework);
        Assert.All(framework, name => Assert.True(ManagerRegistry.IsRegistered(name), name));
        Assert.Equal(["MapleKit.EventManager", "MapleKit.TimerManager"], settings.otherManagers.Take(2));
        // A second read yields the same instance, so the record is loaded once and kept.
        Assert.Same(settings, Maple.Settings);
    }

    [Fact]
    public void The_shipped_data_settings_carry_no_key()
    {
        _ = new TestHost();

        var settings = Maple.GetSettings<DataSettings>();

        Assert.Equal("GameSaveData", settings.dataRootPath);
        Assert.True(settings.isAesCrypted);
        Assert.Equal("", settings.aesCryptKey);
    }

    [Fact]
    public void A_missing_record_falls_back_to_its_defaults()
    {
        _ = new TestHost();
        using var log = new LogCapture();

        var settings = Maple.GetSettings<UnshippedSettings>();

        // The 7 comes from the field initialiser, so a fallback record is an ordinary new
        // instance.
        Assert.Equal(7, settings.value);
        Assert.Contains(log.Lines, l => l.Text.Contains("Maple/Settings/UnshippedSettings"));
    }

    [Fact]
    public void Records_sort_by_their_window_priority()
    {
        // Listed out of order on purpose, so the result can only come from sorting.
        var records = new List<SettingsBase> { new DataSettings(), new UnshippedSettings(), new MapleSettings() };

        records.Sort();

        Assert.Equal(["主要设置", "存档设置", nameof(UnshippedSettings)], records.Select(r => r.SettingsName));
        Assert.False(records[0].IsFade);
        Assert.True(records[1].IsFade);
    }

    public sealed class UnshippedSettings : SettingsBase
    {
        public int value = 7;
    }
}
