namespace Tarn.GameServer;

/// <summary>
/// The money rules. The client decides what it asks for; these caps decide what it gets. The defaults are
/// conservative and meant to be tuned against the shipped config tables.
/// </summary>
public sealed class GameRules
{
    public double MaxProgressPerClaim { get; set; } = 0.5;
    public int MaxTicketsPerClaim { get; set; } = 2_000;
    public double MaxProgressPerDay { get; set; } = 10.0;
    public int MaxTicketsPerDay { get; set; } = 50_000;
    public int MaxClaimsPerMinute { get; set; } = 60;

    public int MaxWithdrawalsPerDay { get; set; } = 3;

    public int MaxRewardedVideosPerDay { get; set; } = 20;
    public int MinSecondsBetweenVideos { get; set; } = 10;

    public int ActivityRewardTickets { get; set; } = 300;

    /// <summary>Share of every claimed ticket amount that also goes into the piggy bank, in percent.</summary>
    public int PiggyBankSharePercent { get; set; } = 10;
    public int PiggyBankMaxTickets { get; set; } = 2_000;

    /// <summary>Offset of the game's day from UTC; every daily counter turns over at midnight of this zone.</summary>
    public TimeSpan DayOffset { get; set; } = TimeSpan.FromHours(8);

    /// <summary>The first problem of these rules as one line, or null.</summary>
    public string? Problem() =>
        !(MaxProgressPerClaim > 0) || !double.IsFinite(MaxProgressPerClaim) || !(MaxProgressPerDay >= 0) || !double.IsFinite(MaxProgressPerDay)
            ? "MaxProgressPerClaim must be positive and MaxProgressPerDay not negative"
        : MaxTicketsPerClaim < 1 || MaxTicketsPerDay < 0 ? "MaxTicketsPerClaim must be at least 1 and MaxTicketsPerDay not negative"
        : MaxClaimsPerMinute < 1 ? "MaxClaimsPerMinute must be at least 1"
        : MaxWithdrawalsPerDay < 0 || MaxRewardedVideosPerDay < 0 || MinSecondsBetweenVideos < 0 || ActivityRewardTickets < 0
            ? "the withdrawal, video and activity settings must not be negative"
        : PiggyBankSharePercent is < 0 or > 100 || PiggyBankMaxTickets < 0 ? "the piggy bank share must be 0 to 100 percent and its cap not negative"
        : DayOffset < TimeSpan.FromHours(-14) || DayOffset > TimeSpan.FromHours(14) ? "DayOffset must be within 14 hours of UTC"
        : null;

    /// <summary>The Unix second at which the game's day <paramref name="day"/> begins.</summary>
    public long DayStart(int day) => day * 86_400L - (long)DayOffset.TotalSeconds;

    public int DayIndex(DateTimeOffset now) => (int)Math.Floor((now.ToUniversalTime() + DayOffset).ToUnixTimeSeconds() / 86400.0);
}
