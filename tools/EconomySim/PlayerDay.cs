using GameRedPack;

namespace Tarn.EconomySim;

/// <summary>
/// One row of players.csv: one player's day, as the client shows it and as the server's ledger holds it. The yuan
/// withdrawn are the withdrawals the server accepted; of those, the approved ones it passed on its own and the rest
/// wait for an operator.
/// </summary>
public sealed record PlayerDay(
    int Player, string Profile, int Day, double MinutesPlayed, int LevelReached, int TicketsEarned, int TicketsWithdrawn,
    double YuanWithdrawn, double YuanApproved, double YuanAwaitingReview, double LargestWithdrawalYuan, int RewardedVideos, Dictionary<RedPackType, int> RedPackets,
    int PaceRefusals, float EarnFactor);

/// <summary>
/// One row of levels.csv: a level one player passed (or, last, the one still in play when the run ended), with its
/// time, defeats, the player's buys and merges, and whether a page was opened during it.
/// </summary>
public sealed record PlayerLevel(int Player, string Profile, int Level, double Seconds, int Losses, int Buys, int Merges, bool Paged, bool Passed);

/// <summary>A player whose bot met a fault: the day and the bot's message. The player's earlier days stand.</summary>
public sealed record PlayerFailure(int Player, int Day, string Message);

/// <summary>One player's frames and where their wall time went (seconds): the game's frames, the waits for the server and the SDK stand-in, everything.</summary>
public sealed record PlayerCost(int Player, long Frames, double GameSeconds, double WaitSeconds, double TotalSeconds);
