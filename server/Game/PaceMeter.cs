namespace Tarn.GameServer;

/// <summary>Judges a claim against an account's pace buckets and, when it passes, spends from them.</summary>
public static class PaceMeter
{
    /// <summary>The longest gap between two claims that still counts as play: a little over the client's report interval.</summary>
    public const int PlayGapSeconds = 90;

    /// <summary>Amounts arrive as 32-bit floats (0.3 is 0.30000001…), so limits allow for that much.</summary>
    private const double FloatSlack = 1e-6;

    /// <summary>Null when the claim passes (and is spent), else why it is refused; a refusal is counted on the account.</summary>
    public static string? TryClaim(PaceState pace, PaceLimits limits, long now, int tickets, double progress)
    {
        Refill(pace, limits, now);
        var refusal = Refusal(pace, limits, now, tickets, progress);
        if (refusal is not null)
        {
            pace.Refusals++;
            pace.LastRefusalAt = now;
            return refusal;
        }
        pace.TicketsMinute += tickets;
        pace.TicketsHour += tickets;
        pace.TicketsDay += tickets;
        pace.ProgressMinute += progress;
        pace.ProgressHour += progress;
        pace.ProgressDay += progress;
        if (progress > 0)
        {
            pace.PacketBurst++;
        }
        if (pace.LastClaimAt > 0 && now > pace.LastClaimAt)
        {
            pace.PlaySeconds += Math.Min(now - pace.LastClaimAt, PlayGapSeconds);
        }
        pace.LastClaimAt = Math.Max(pace.LastClaimAt, now);
        return null;
    }

    private static string? Refusal(PaceState pace, PaceLimits limits, long now, int tickets, double progress)
    {
        if (tickets > limits.MaxTicketsPerClaim || progress > limits.MaxProgressPerClaim + FloatSlack)
        {
            return "claim larger than any reward";
        }
        if (progress > 0 && limits.MinSecondsBetweenClaims > 0 && pace.PacketBurst + 1 > limits.ClaimBurst)
        {
            return "claims too close together";
        }
        if (pace.TicketsMinute + tickets > limits.TicketsPerMinute || pace.TicketsHour + tickets > limits.TicketsPerHour
            || pace.TicketsDay + tickets > limits.TicketsPerDay)
        {
            return "tickets faster than the game pays";
        }
        if (pace.ProgressMinute + progress > limits.ProgressPerMinute + FloatSlack || pace.ProgressHour + progress > limits.ProgressPerHour + FloatSlack
            || pace.ProgressDay + progress > limits.ProgressPerDay + FloatSlack)
        {
            return "progress faster than the game pays";
        }
        return null;
    }

    /// <summary>Each bucket refills its window's budget over the window; a clock that goes back refills nothing.</summary>
    private static void Refill(PaceState pace, PaceLimits limits, long now)
    {
        long elapsed = pace.UpdatedAt == 0 ? 0 : Math.Max(0, now - pace.UpdatedAt);
        pace.UpdatedAt = Math.Max(pace.UpdatedAt, now);
        if (elapsed == 0)
        {
            return;
        }
        pace.TicketsMinute = Drain(pace.TicketsMinute, limits.TicketsPerMinute, elapsed, 60);
        pace.TicketsHour = Drain(pace.TicketsHour, limits.TicketsPerHour, elapsed, 3_600);
        pace.TicketsDay = Drain(pace.TicketsDay, limits.TicketsPerDay, elapsed, 86_400);
        pace.ProgressMinute = Drain(pace.ProgressMinute, limits.ProgressPerMinute, elapsed, 60);
        pace.ProgressHour = Drain(pace.ProgressHour, limits.ProgressPerHour, elapsed, 3_600);
        pace.ProgressDay = Drain(pace.ProgressDay, limits.ProgressPerDay, elapsed, 86_400);
        if (limits.MinSecondsBetweenClaims > 0)
        {
            pace.PacketBurst = Math.Max(0, pace.PacketBurst - (double)elapsed / limits.MinSecondsBetweenClaims);
        }
    }

    private static double Drain(double spent, double budget, long elapsed, int window) => Math.Max(0, spent - budget * elapsed / window);
}
