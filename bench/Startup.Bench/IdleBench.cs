/*
 * Compares the CPU use of two child processes, the game and the bare canvas window, and prints
 * each round's figures and then the medians. Run prepares one start info for each and reuses it in
 * every round. IdleCpu.Measure starts a process, waits for its ready line, samples it and ends it
 * before returning, so the two never compete for the processor. The load figures come from /proc,
 * which ties the bench to Linux.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tarn.Startup.Bench;

/// <summary>
/// The main page left alone (the battle running under it) beside the bare canvas window, alternating round by round
/// in one run: cores busy per second after a warm-up, and the game's own frame figures (pixels filled, frames drawn).
/// </summary>
internal static class IdleBench
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(6);

    public static int Run(string[] args)
    {
        // The arguments are positional, so a folder can be given only after rounds and seconds. At
        // least one round is needed, because Median indexes into its list.
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var window = TimeSpan.FromSeconds(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10);
        var baseDir = AppContext.BaseDirectory;
        var gameDir = args.Length > 2 ? Path.GetFullPath(args[2]) : baseDir;
        var dataDir = ConsentedDataFolder.Create(Path.Combine(baseDir, "assets"));
        Console.WriteLine($"data folder {dataDir}; {rounds} rounds of {window.TotalSeconds:0} s after {WarmUp.TotalSeconds:0} s; load {Load()}");

        var game = Start(Path.Combine(gameDir, "Tarn.Desktop.dll"), ["--window", "540x960"], dataDir);
        game.Environment["TARN_FRAME_STATS"] = "1";
        // The bare window comes from the bench's own folder even when another game build is
        // measured, so the yardstick stays the same.
        var bare = Start(Path.Combine(baseDir, "Startup.Bench.dll"), ["bare-canvas"], null);
        // One unmeasured start creates the account and the embedded server's database.
        IdleCpu.Measure(game, LogLines.MainPage, TimeSpan.Zero, TimeSpan.FromSeconds(1));
        var bareCores = new List<double>();
        var gameCores = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            bareCores.Add(IdleCpu.Measure(bare, LogLines.FirstFrame, WarmUp, window).Cores);
            var (cores, output) = IdleCpu.Measure(game, LogLines.MainPage, WarmUp, window);
            gameCores.Add(cores);
            Console.WriteLine($"round {i + 1}: bare {bareCores[^1]:0.00} cores, Tarn {cores:0.00} cores ({cores / bareCores[^1]:0.00} x); load {Load()}");
            // The output reaches back to the process start, so the last stats line is the one
            // nearest the measured window. A short run may not have logged one yet.
            var stats = output.LastOrDefault(l => l.Contains("Frame stats", StringComparison.Ordinal));
            if (stats != null) Console.WriteLine("  " + stats[stats.IndexOf("Frame stats", StringComparison.Ordinal)..]);
        }
        // Ratios are taken within a round, so a change in machine load between rounds weighs less.
        // With bare 0.1, 0.2, 0.3 and game 0.3, 0.2, 0.3 they are 3, 1, 1 with median 1, while the
        // medians alone would give 1.5.
        var ratios = bareCores.Zip(gameCores, (b, g) => g / b).ToList();
        Console.WriteLine($"bare canvas window  median {Median(bareCores):0.00} cores");
        Console.WriteLine($"Tarn main page idle median {Median(gameCores):0.00} cores; per round / bare: {string.Join(", ", ratios.Order().Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))}; median {Median(ratios):0.00} x bare");
        return 0;
    }

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static ProcessStartInfo Start(string dll, string[] arguments, string? data)
    {
        // Measure reads both streams as events, which needs them redirected, and redirection needs
        // the shell left out.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        if (data != null) info.Environment["TARN_DATA_DIR"] = data;
        return info;
    }
}
