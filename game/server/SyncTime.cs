using Engine;
using MapleKit;

namespace Tarn.Server;

/// <summary>One applied synchronisation: the local real-time clock then, the server's time and its stamp.</summary>
public struct RecordTime
{
    public float syncLocalTime;
    public DateTime syncTime;
    public int timeStamp;
}

/// <summary>
/// The server clock: the server's time at the last synchronisation plus the real time elapsed since, so it ignores
/// changes to the device's wall clock.
/// </summary>
public sealed class SyncTime
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private RecordTime _record = new() { syncTime = DateTime.MinValue };

    /// <summary>False until <see cref="SyncServerTime"/> has been applied.</summary>
    public bool IsSynced { get; private set; }

    public RecordTime Record => _record;

    public DateTime Now => _record.syncTime.AddSeconds(RealTimeNow - _record.syncLocalTime);

    public long NowStamp => unchecked((int)(long)(Now - Epoch).TotalSeconds);

    public DateTime Today => Now.Date;

    public DateTime Tomorrow => Now.Date.AddDays(1);

    public void SyncServerTime(ServerTimeResponse serverTimeRequest)
    {
        ArgumentNullException.ThrowIfNull(serverTimeRequest);
        var time = Epoch.AddSeconds(serverTimeRequest.current_time);
        MDebug.Log("SeverTime " + time.ToString("yyyy-MM-dd HH:mm:ss") + " " + serverTimeRequest.current_time);
        _record = new RecordTime
        {
            syncTime = time,
            syncLocalTime = RealTimeNow,
            timeStamp = serverTimeRequest.current_time,
        };
        IsSynced = true;
    }

    /// <summary>Time left until 08:00 UTC of the next day, on the clock in <see cref="ServerManager.ServerTime"/>.</summary>
    public TimeSpan TimeSpan2Tomorrow()
    {
        var now = ServerManager.ServerTime.Now;
        return now.Date.AddDays(1).AddHours(8) - now;
    }

    public static long DateTimeToUnixTime(DateTime dateTime) => (long)(dateTime - Epoch).TotalSeconds;

    /// <summary>The application's real-time-since-start clock.</summary>
    private static float RealTimeNow => (float)Runtime.Require.Clock.RealTime;
}
