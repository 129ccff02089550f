namespace Tarn.GameServer;

/// <summary>
/// How often a player at full skill meets each earning event, measured with the repository's bot (see
/// server/README.md); what each event pays comes from the tables.
/// </summary>
/// <param name="BattleEventsPerMinute">Kills and merges a minute, each paying the table's battle tickets.</param>
/// <param name="PacketsPerMinute">Level-end, boss and air-drop packets claimed a minute.</param>
/// <param name="MaxEarnFactor">
/// The largest factor the client's buffs put on a packet's progress: 1, its positive buffs (0.8 together) and the
/// offline buff of 0.1 a day away, taken for a player back after a month.
/// </param>
public sealed record PlayRates(double BattleEventsPerMinute, double PacketsPerMinute, double MaxEarnFactor)
{
    public static readonly PlayRates MeasuredBest = new(BattleEventsPerMinute: 40, PacketsPerMinute: 8, MaxEarnFactor: 5);
}

/// <summary>The best pace the tables allow at <see cref="PlayRates"/>, across all kinds of claims together.</summary>
public sealed record BestPace(
    double TicketsPerMinute,
    double ProgressPerMinute,
    double ProgressOnceADay,
    double LargestClaimProgress)
{
    private static readonly Lazy<BestPace> ShippedBest = new(() => From(PaceTables.Shipped(), PlayRates.MeasuredBest));

    /// <summary>The best pace of the shipped tables at the measured rates.</summary>
    public static BestPace Shipped => ShippedBest.Value;

    public static BestPace From(PaceTables tables, PlayRates rates)
    {
        double giftsPerMinute = 60.0 / Math.Max(1, tables.GiftIntervalSeconds);
        double packetTickets = Math.Max(tables.MaxLevelTickets, tables.MaxGiftTickets);
        double packetProgress = Math.Max(tables.MaxLevelProgress, tables.MaxGiftProgress);
        double largest = new[]
        {
            tables.MaxLevelProgress, tables.MaxGiftProgress, tables.MaxSignInProgress, tables.MaxTaskProgress, tables.MaxPetMapProgress,
        }.Max();
        return new BestPace(
            TicketsPerMinute: rates.BattleEventsPerMinute * tables.TicketsPerBattleEvent + rates.PacketsPerMinute * packetTickets
                + giftsPerMinute * tables.MaxGiftTickets,
            ProgressPerMinute: (rates.PacketsPerMinute * packetProgress + giftsPerMinute * tables.MaxGiftProgress) * rates.MaxEarnFactor,
            // Sign-in, every task and every pet-map entry could all be claimed on one day.
            ProgressOnceADay: (tables.MaxSignInProgress + tables.TaskProgressTotal + tables.PetMapProgressTotal) * rates.MaxEarnFactor,
            LargestClaimProgress: largest * rates.MaxEarnFactor);
    }
}
