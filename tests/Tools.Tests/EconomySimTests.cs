/*
 * Runs the built EconomySim tool as a separate dotnet process and checks the files it leaves in
 * its output folder. The test starts two runs with the same seed through RunAsync, examines the
 * first folder in detail, and then compares the CSV tables of both. RunAsync finds the tool under
 * the repository root, so the simulator must already be built in the same configuration and
 * framework as the tests.
 */
using System.Diagnostics;

namespace Tarn.Tools.Tests;

/// <summary>The economy simulator run as a designer runs it: its own process, its worker processes, its output folder.</summary>
public sealed class EconomySimTests
{
    /// <summary>
    /// Compared with the header of players.csv name by name and in order. The row checks below read
    /// profile and minutes_played by their positions, 1 and 3, so moving a column means changing
    /// them too.
    /// </summary>
    private static readonly string[] PlayerColumns =
    [
        "player", "profile", "day", "minutes_played", "level_reached", "tickets_earned", "tickets_withdrawn", "yuan_withdrawn",
        "yuan_approved", "yuan_awaiting_review", "largest_withdrawal_yuan", "rewarded_videos", "red_packets_online", "red_packets_airdrop", "red_packets_levelend",
        "red_packets_mainboss", "red_packets_task", "red_packets_battle", "red_packets_sign", "red_packets_activity",
        "pace_refusals", "earn_factor",
    ];

    /// <summary>
    /// Each plot must exist as a file and be linked from the README by this exact name.
    /// </summary>
    private static readonly string[] Plots =
    [
        "yuan-per-player-day.png", "cumulative-yuan-and-tickets.png", "days-to-withdrawal-tier.png",
        "rewarded-videos-per-yuan.png", "level-reached.png", "earn-factor.png", "level-curve.png",
    ];

    [Fact]
    public async Task Three_players_for_a_day_write_the_tables_and_plots_and_one_seed_gives_one_csv()
    {
        var first = Directory.CreateTempSubdirectory("tarn-sim-").FullName;
        var second = Directory.CreateTempSubdirectory("tarn-sim-").FullName;

        // The runs go on at the same time, each in its own folder, so neither can overwrite the
        // other's files.
        var runs = await Task.WhenAll(RunAsync(first, seed: 7), RunAsync(second, seed: 7));

        Assert.All(runs, r => Assert.True(r.Exit == 0, r.Output));
        var rows = File.ReadAllLines(Path.Combine(first, "players.csv"));
        Assert.Equal(PlayerColumns, rows[0].Split(','));
        // One row per player and day below the header: 3 players for 1 day give 3 rows.
        Assert.Equal(3, rows.Length - 1);
        Assert.Equal(new[] { "casual", "diligent", "casual" }, rows.Skip(1).Select(r => r.Split(',')[1]));
        Assert.All(rows.Skip(1), r => Assert.True(double.Parse(r.Split(',')[3], System.Globalization.CultureInfo.InvariantCulture) > 10, r));
        var summary = File.ReadAllLines(Path.Combine(first, "summary.csv"));
        Assert.StartsWith("profile,players,player_days,", summary[0]);
        Assert.Equal(new[] { "casual", "diligent" }, summary.Skip(1).Select(r => r.Split(',')[0]));
        var readme = File.ReadAllText(Path.Combine(first, "README.md"));
        foreach (var plot in Plots)
        {
            var bytes = File.ReadAllBytes(Path.Combine(first, plot));
            // Bytes 1 to 3 of a PNG file spell its name, after one non-text byte. The size bound
            // rejects an image that is valid but practically empty.
            Assert.True(bytes.Length > 10_000 && bytes.AsSpan(1, 3).SequenceEqual("PNG"u8), plot + " is no drawn PNG");
            Assert.Contains($"]({plot})", readme);
        }
        // Only the tables are compared between the runs, not the plots or the README.
        foreach (var table in new[] { "players.csv", "levels.csv", "summary.csv" })
            Assert.True(File.ReadAllText(Path.Combine(first, table)) == File.ReadAllText(Path.Combine(second, table)), table + " differs between two runs of one seed");
    }

    private static async Task<(int Exit, string Output)> RunAsync(string folder, int seed)
    {
        // The test binaries sit in bin/<configuration>/<framework>; the simulator's output has the same shape.
        var framework = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = framework.Parent!.Name;
        // Takes configuration and framework from the test's own folder, so a Debug test run starts
        // the Debug simulator.
        var tool = Path.Combine(RepoPaths.Root, "tools", "EconomySim", "bin", configuration, framework.Name, "EconomySim.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { tool, "--players", "3", "--days", "1", "--out", folder, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; if they were read only after its exit, a
        // full pipe would block the simulator and the wait would not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A bound against a hung run only; the run itself takes well under a minute on an idle machine.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(15));
        // Past the limit this throws OperationCanceledException, which fails the test.
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output + await errors);
    }
}
