using Xunit.Abstractions;

namespace Tarn.Tests.Bot;

/// <summary>
/// A machine-played game from the first start: consent, the main page, battle levels, every page and red packet
/// kind, and a withdrawal, with the totals shown checked against the server's at each step. The seed is the
/// runtime's (TARN_BOT_SEED repeats one); TARN_BOT_LONG=1 plays further simulated days with their daily resets.
/// </summary>
public sealed class BotRun(ITestOutputHelper output)
{
    public const string SeedVariable = "TARN_BOT_SEED";
    public const string LongVariable = "TARN_BOT_LONG";

    [Fact]
    public async Task A_bot_plays_from_the_consent_to_a_withdrawal_through_every_page()
    {
        var seed = int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out var s) ? s : Environment.TickCount;
        var days = Environment.GetEnvironmentVariable(LongVariable) == "1" ? 3 : 0;
        await using var bot = await BotDriver.StartAsync(seed);
        var play = new BotScenario(bot);
        play.Run(days);
        // The fingerprint of the game played, to compare two runs of one TARN_BOT_SEED by hand (see the README).
        output.WriteLine($"seed {seed}, {bot.Host.Clock.RealTime:0} s of game time: {play.Fingerprint()}");
    }
}
