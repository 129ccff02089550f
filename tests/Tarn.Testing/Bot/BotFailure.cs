namespace Tarn.Testing.Bot;

/// <summary>The bot met what a player must never meet (an error, a wrong total, a hang); the message names the seed, the open pages and the last log lines.</summary>
public sealed class BotFailure(string message) : Exception(message);
