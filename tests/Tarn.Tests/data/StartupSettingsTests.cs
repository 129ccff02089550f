/*
 * Checks the shipped startup settings: the named managers must be registered, and LocalAccess must
 * come later in the list than the timer and table managers.
 */
using MapleKit;

namespace Tarn.Tests.Data;

public sealed class StartupSettingsTests : IDisposable
{
    private readonly GameHost _game = new(startLocalAccess: false);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_shipped_settings_start_the_player_records_after_the_timers_and_the_tables()
    {
        var settings = Maple.GetSettings<MapleSettings>();
        var names = settings.otherManagers;

        Assert.All(names.Append(settings.resManager), n => Assert.True(ManagerRegistry.IsRegistered(n), n));
        // If LocalAccess were missing, IndexOf would give -1, which exceeds no other index, and
        // both comparisons would fail.
        var records = names.IndexOf(typeof(LocalAccess).FullName!);
        Assert.True(records > names.IndexOf("MapleKit.TimerManager"));
        Assert.True(records > names.IndexOf("MapleKit.CfgManager"));
    }
}
