using Tarn.Testing.Bot;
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
        // Printed first, so a run that fails in any way names the seed that repeats it.
        output.WriteLine($"seed {seed} ({SeedVariable}={seed} repeats this run)");
        var days = Environment.GetEnvironmentVariable(LongVariable) == "1" ? 3 : 0;
        var play = await PlayAsync(seed, p => p.Run(days));
        // A second, shorter run of the seed must play the same first battle.
        var replay = await PlayAsync(seed, p => p.PlayFirstBattle());
        if (replay.FirstBattle != play.FirstBattle)
            throw new Xunit.Sdk.XunitException($"bot (seed {seed}): a second run of the seed played another game\n first:  {play.FirstBattle}\n second: {replay.FirstBattle}");
    }

    private async Task<BotScenario> PlayAsync(int seed, Action<BotScenario> run)
    {
        await using var bot = await BotDriver.StartAsync(seed);
        var play = new BotScenario(bot);
        run(play);
        // The fingerprint of the game played, also to compare runs of one seed in separate processes (see the README).
        output.WriteLine($"seed {seed}, {bot.Host.Clock.RealTime:0} s of game time: {play.Fingerprint()}");
        return play;
    }
}
