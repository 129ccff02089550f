using GameRedPack;

namespace Tarn.Testing.Bot;

/// <summary>What the client side of one simulated day shows: time played, level reached, videos watched, red packets claimed, the earn factor at its end.</summary>
public sealed record DayPlay(int Day, double Minutes, int Level, int RewardedVideos, float EarnFactor, IReadOnlyDictionary<RedPackType, int> RedPackets);
