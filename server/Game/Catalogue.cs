namespace Tarn.GameServer;

/// <summary>The fixed red-packet, ticket and daily-reward offers. Progress stages are numbered 1, 2, 3 … and
/// ticket offers start at 1001, so the two kinds of sku id never meet.</summary>
public static class Catalogue
{
    public const int FirstTicketSku = 1001;

    /// <summary>Cash amount of each progress stage; stages past the end repeat the last amount.</summary>
    public static readonly string[] ProgressStageAmounts = ["0.3", "0.5", "1", "2", "3", "5", "8", "10", "15", "20"];

    /// <summary>Stages shown ahead of the current one in the withdrawal list.</summary>
    public const int StagesShownAhead = 2;

    /// <summary>Most rows of the quick withdrawal list.</summary>
    public const int MaxStagesListed = 20;

    public static readonly TicketOffer[] TicketOffers =
    [
        new(1001, "0.3", 30),
        new(1002, "1", 100),
        new(1003, "5", 500),
        new(1004, "10", 1_000),
        new(1005, "20", 2_000),
        new(1006, "50", 5_000),
    ];

    public static readonly DailyRewardStage[] DailyRewardStages =
    [
        new(1, "0.3", 5),
        new(2, "0.5", 10),
        new(3, "1", 20),
    ];

    public static string StageAmount(int stage) =>
        ProgressStageAmounts[Math.Clamp(stage, 1, ProgressStageAmounts.Length) - 1];

    public static int StageUnlockLevel(int stage) => (stage - 1) * 5;

    /// <summary>An amount text such as "0.3" in fen (1/100 yuan).</summary>
    public static int AmountFen(string amountText) =>
        (int)(decimal.Parse(amountText, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture) * 100);

    public static TicketOffer? FindTicketOffer(int sku) => Array.Find(TicketOffers, o => o.SkuId == sku);

    public static DailyRewardStage? FindDailyRewardStage(int sku) => Array.Find(DailyRewardStages, s => s.SkuId == sku);

    /// <summary>Masks a nick name for the public record lists: first character, then "**".</summary>
    public static string MaskName(string name) =>
        string.IsNullOrEmpty(name) ? "玩家**" : char.IsSurrogate(name[0]) && name.Length > 1 ? name[..2] + "**" : name[..1] + "**";
}

public sealed record TicketOffer(int SkuId, string AmountText, int NeedTickets);

public sealed record DailyRewardStage(int SkuId, string AmountText, int NeedVideos);
