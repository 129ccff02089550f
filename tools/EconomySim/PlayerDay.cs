using GameRedPack;

namespace Tarn.EconomySim;

/// <summary>One row of players.csv: one player's day, as the client shows it and as the server's ledger holds it.</summary>
public sealed record PlayerDay(
    int Player, string Profile, int Day, double MinutesPlayed, int LevelReached, int TicketsEarned, int TicketsWithdrawn,
    double YuanWithdrawn, double LargestWithdrawalYuan, int RewardedVideos, Dictionary<RedPackType, int> RedPackets,
    int PaceRefusals, float EarnFactor);

/// <summary>One row of levels.csv: a level one player began, with its time, defeats and the player's buys and merges.</summary>
public sealed record PlayerLevel(int Player, string Profile, int Level, double Seconds, int Losses, int Buys, int Merges, bool Passed);

/// <summary>A player whose bot met a fault: the day and the bot's message. The player's earlier days stand.</summary>
public sealed record PlayerFailure(int Player, int Day, string Message);
