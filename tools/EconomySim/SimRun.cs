using System.Diagnostics;
using System.Text.Json;

namespace Tarn.EconomySim;

/// <summary>
/// The whole run: worker processes over the cores (player p goes to worker p mod W), a progress bar on standard
/// error while their days come in, then the CSVs, the plots and the README in the output folder.
/// </summary>
public static class SimRun
{
    public static async Task<int> RunAsync(SimOptions options, IReadOnlyList<string> arguments)
    {
        Directory.CreateDirectory(options.Out);
        var workers = Math.Min(options.Workers, options.Players);
        var days = new List<PlayerDay>();
        var levels = new List<PlayerLevel>();
        var failures = new List<PlayerFailure>();
        var costs = new List<PlayerCost>();
        var watch = Stopwatch.StartNew();
        var progress = new ProgressBar(options.Players * options.Days);
        var runs = Enumerable.Range(0, workers).Select(w => RunWorkerAsync(arguments, w, workers, line =>
        {
            lock (days)
            {
                if (Take<PlayerDay>(line, PlayerWorker.RowPrefix) is { } day) days.Add(day);
                else if (Take<PlayerLevel>(line, PlayerWorker.LevelPrefix) is { } level) levels.Add(level);
                else if (Take<PlayerCost>(line, PlayerWorker.CostPrefix) is { } cost) costs.Add(cost);
                else if (Take<PlayerFailure>(line, PlayerWorker.FailurePrefix) is { } failure)
                {
                    failures.Add(failure);
                    // The failed day and the days after it will not come.
                    progress.Skip(options.Days - failure.Day);
                }
                else return;
                if (line.StartsWith(PlayerWorker.RowPrefix, StringComparison.Ordinal)) progress.Advance();
            }
        })).ToList();
        var exits = await Task.WhenAll(runs);
        progress.Finish();
        var order = days.OrderBy(d => d.Player).ThenBy(d => d.Day).ToList();
        var levelOrder = levels.OrderBy(l => l.Player).ThenBy(l => l.Level).ToList();
        ReportFiles.Write(options, order, levelOrder, failures, costs, watch.Elapsed);
        Console.Error.WriteLine($"{order.Count} player-days in {watch.Elapsed.TotalSeconds:F0} s over {workers} workers; wrote {options.Out}");
        foreach (var failure in failures) Console.Error.WriteLine($"player {failure.Player} stopped on day {failure.Day}: {failure.Message.Split('\n')[0]}");
        return exits.All(e => e == 0) && failures.Count == 0 ? 0 : 1;
    }

    private static T? Take<T>(string line, string prefix) where T : class =>
        line.StartsWith(prefix, StringComparison.Ordinal) ? JsonSerializer.Deserialize<T>(line[prefix.Length..]) : null;

    private const string MemoryFolder = "/dev/shm";

    private static async Task<int> RunWorkerAsync(IReadOnlyList<string> arguments, int slot, int workers, Action<string> onLine)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each game saves its records and the server commits its claims with fsync; in a scratch folder in memory
        // that costs nothing, and the run's folders are thrown away anyway.
        if (Directory.Exists(MemoryFolder)) start.Environment["TMPDIR"] = MemoryFolder;
        // Run through the dotnet host, the entry assembly comes first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(SimRun).Assembly.Location);
        start.ArgumentList.Add("--worker");
        start.ArgumentList.Add($"{slot}/{workers}");
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("a worker process did not start");
        var errors = new List<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (errors) errors.Add(e.Data);
        };
        process.BeginErrorReadLine();
        while (await process.StandardOutput.ReadLineAsync() is { } line) onLine(line);
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            lock (errors) Console.Error.WriteLine($"worker {slot} exited with {process.ExitCode}:\n  " + string.Join("\n  ", errors.TakeLast(20)));
        }
        return process.ExitCode;
    }
}
