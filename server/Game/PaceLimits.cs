namespace Tarn.GameServer;

/// <summary>
/// How fast claims may earn: token buckets of tickets and progress per minute, hour and day (each holds its window's
/// budget and refills it over the window), a minimum interval between claims that carry progress (with a short burst
/// forgiven, as a quick tapper claims a few rewards at once), and the largest single claim. The defaults are the best pace of the shipped tables (<see cref="BestPace"/>) with a margin; every
/// value can be set.
/// </summary>
public sealed class PaceLimits
{
    public const double DefaultMargin = 1.25;

    public PaceLimits() : this(BestPace.Shipped)
    {
    }

    /// <param name="maxTicketsPerClaim">The largest claim of tickets: the client sends its battle tickets in reports of at most this many.</param>
    public PaceLimits(BestPace best, double margin = DefaultMargin, int maxTicketsPerClaim = 2_000)
    {
        MaxTicketsPerClaim = maxTicketsPerClaim;
        MaxProgressPerClaim = best.LargestClaimProgress;
        // The minute budget holds at least one largest claim, or such a claim could never pass.
        TicketsPerMinute = Math.Max(best.TicketsPerMinute * margin, maxTicketsPerClaim);
        TicketsPerHour = Math.Max(best.TicketsPerMinute * 60 * margin, TicketsPerMinute);
        TicketsPerDay = Math.Max(best.TicketsPerMinute * 1440 * margin, TicketsPerHour);
        ProgressPerMinute = Math.Max((best.ProgressPerMinute + best.ProgressOnceADay) * margin, MaxProgressPerClaim);
        ProgressPerHour = (best.ProgressPerMinute * 60 + best.ProgressOnceADay) * margin;
        ProgressPerDay = (best.ProgressPerMinute * 1440 + best.ProgressOnceADay) * margin;
    }

    public double TicketsPerMinute { get; set; }
    public double TicketsPerHour { get; set; }
    public double TicketsPerDay { get; set; }
    public double ProgressPerMinute { get; set; }
    public double ProgressPerHour { get; set; }
    public double ProgressPerDay { get; set; }

    /// <summary>
    /// Claims that carry progress (packets) come this far apart on average, after a burst of <see cref="ClaimBurst"/>;
    /// battle-ticket reports are not counted. 0 turns the interval off.
    /// </summary>
    public int MinSecondsBetweenClaims { get; set; } = 1;

    public int ClaimBurst { get; set; } = 5;

    public int MaxTicketsPerClaim { get; set; }
    public double MaxProgressPerClaim { get; set; }

    /// <summary>The first problem of these limits as one line, or null when they can work.</summary>
    public string? Problem()
    {
        (string Name, double Value)[] positive =
        [
            (nameof(TicketsPerMinute), TicketsPerMinute), (nameof(TicketsPerHour), TicketsPerHour), (nameof(TicketsPerDay), TicketsPerDay),
            (nameof(ProgressPerMinute), ProgressPerMinute), (nameof(ProgressPerHour), ProgressPerHour), (nameof(ProgressPerDay), ProgressPerDay),
            (nameof(MaxTicketsPerClaim), MaxTicketsPerClaim), (nameof(MaxProgressPerClaim), MaxProgressPerClaim),
        ];
        foreach (var (name, value) in positive)
        {
            if (!double.IsFinite(value) || value <= 0)
            {
                return $"pace limit {name} must be a positive number (is {value})";
            }
        }
        if (MinSecondsBetweenClaims < 0 || ClaimBurst < 1)
        {
            return $"pace limits {nameof(MinSecondsBetweenClaims)} must not be negative and {nameof(ClaimBurst)} must be at least 1";
        }
        if (TicketsPerMinute < MaxTicketsPerClaim || TicketsPerHour < TicketsPerMinute || TicketsPerDay < TicketsPerHour)
        {
            return "pace limits of tickets must grow from the largest claim to the minute, the hour and the day";
        }
        if (ProgressPerMinute < MaxProgressPerClaim || ProgressPerHour < ProgressPerMinute || ProgressPerDay < ProgressPerHour)
        {
            return "pace limits of progress must grow from the largest claim to the minute, the hour and the day";
        }
        return null;
    }
}
