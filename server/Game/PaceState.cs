namespace Tarn.GameServer;

/// <summary>
/// An account's pace buckets, kept as the amounts spent (so a new account starts with full buckets), and what its
/// standing is judged by: play time and pace refusals.
/// </summary>
public sealed class PaceState
{
    public double TicketsMinute { get; set; }
    public double TicketsHour { get; set; }
    public double TicketsDay { get; set; }
    public double ProgressMinute { get; set; }
    public double ProgressHour { get; set; }
    public double ProgressDay { get; set; }

    /// <summary>When the spent amounts were last brought up to date (Unix seconds).</summary>
    public long UpdatedAt { get; set; }

    /// <summary>Packet claims of the current burst; one is forgiven every <see cref="PaceLimits.MinSecondsBetweenClaims"/>.</summary>
    public double PacketBurst { get; set; }

    public long LastClaimAt { get; set; }

    /// <summary>Seconds of play, counted from the gaps between claims (a gap longer than a report interval counts as that interval).</summary>
    public long PlaySeconds { get; set; }

    public int Refusals { get; set; }
    public long LastRefusalAt { get; set; }
}
