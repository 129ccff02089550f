/*
 * Checks that SyncTime keeps the server's stamp from the last synchronisation and adds the real
 * time elapsed since then. The GameHost supplies that time, so stepping it moves the clock without
 * waiting.
 */
using Tarn.Server;

namespace Tarn.Tests.Server;

/// <summary>The server clock runs on the application's real time from the last synchronisation.</summary>
public sealed class SyncTimeTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case starts with its own host.
    /// </summary>
    private readonly GameHost _game = new(startLocalAccess: false);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Stamps are whole seconds, so the result depends on the fraction at which counting began: 1.5
    /// s may show as 1 or 2, and 0.2 s as 0 or 1, while 3600.0 s gives exactly 3600.
    /// </summary>
    [Theory]
    [InlineData(1.5, 1, 2)]
    [InlineData(0.2, 0, 1)]
    [InlineData(3600.0, 3600, 3600)]
    public void The_stamp_advances_with_real_time_since_the_synchronisation(double seconds, int least, int most)
    {
        var clock = new SyncTime();
        clock.SyncServerTime(new ServerTimeResponse { current_time = 1_700_000_000 });
        var first = clock.NowStamp;

        _game.Host.Step(1, seconds);

        Assert.InRange(clock.NowStamp - first, least, most);
        // The record keeps the stamp as received; the elapsed time is added only on reading.
        Assert.Equal(1_700_000_000, clock.Record.timeStamp);
    }

    [Fact]
    public void Today_and_tomorrow_are_utc_dates_of_the_server_time()
    {
        var clock = new SyncTime();
        clock.SyncServerTime(new ServerTimeResponse { current_time = 1_700_000_000 });

        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), clock.Now);
        Assert.Equal(new DateTime(2023, 11, 14), clock.Today);
        Assert.Equal(new DateTime(2023, 11, 15), clock.Tomorrow);
        Assert.Equal(1_700_000_000, SyncTime.DateTimeToUnixTime(clock.Now));
    }

    [Fact]
    public void A_fresh_clock_is_not_synchronised_until_a_stamp_is_applied()
    {
        var clock = new SyncTime();

        Assert.False(clock.IsSynced);
        Assert.Equal(DateTime.MinValue, clock.Record.syncTime);
        clock.SyncServerTime(new ServerTimeResponse { current_time = 5 });
        Assert.True(clock.IsSynced);
    }
}
