namespace Tarn.Testing.Bot;

/// <summary>
/// How a simulated player plays a day. <see cref="Casual"/> plays like a person: a move every second or so with
/// some idle time, buys when it has energy, merges equal pets, takes the stake upgrades and red packets the game
/// offers, signs in and withdraws once a day. <see cref="Diligent"/> plays at the best pace with full skill: a move
/// every half second, sky red packets, the energy video when out of energy, every daily page, the online gift and
/// the boss packets, and a withdrawal whenever one is in reach.
/// </summary>
/// <param name="MinutesPerDay">Game minutes played in a day (a day of play).</param>
/// <param name="MoveSeconds">Game seconds between two moves.</param>
/// <param name="IdleShare">Share of moves spent looking at the screen instead.</param>
/// <param name="WithdrawEveryMinutes">Minutes between two looks at the withdrawal page (and one at the end of the day).</param>
public sealed record BotProfile(string Name, double MinutesPerDay, double MoveSeconds, double IdleShare, bool TakesSkyRedPacks,
    bool RefillsEnergy, bool DailyTour, double WithdrawEveryMinutes)
{
    public static readonly BotProfile Casual = new("casual", 15, 1.0, 0.25, TakesSkyRedPacks: true, RefillsEnergy: false, DailyTour: false, WithdrawEveryMinutes: 15);

    public static readonly BotProfile Diligent = new("diligent", 40, 0.5, 0, TakesSkyRedPacks: true, RefillsEnergy: true, DailyTour: true, WithdrawEveryMinutes: 5);

    public static readonly IReadOnlyList<BotProfile> All = [Casual, Diligent];

    public static BotProfile Named(string name) =>
        All.FirstOrDefault(p => p.Name == name) ?? throw new ArgumentException($"no bot profile '{name}' (casual or diligent)");
}
