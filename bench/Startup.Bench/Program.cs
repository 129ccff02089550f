using System.Diagnostics;
using System.Globalization;
using Tarn.Startup.Bench;

// Start-up of the game beside a bare MonoGame window, alternating in one run: time from process start to the
// first frame on screen, and for the game to the main page over a begun battle: a warm start (consent given,
// logged in before) and a fresh one (a new data folder with only the consent in it: no account, no start-up profile). Needs a display (run under xvfb-run). Arguments: [rounds] [folder of another game build].
// "idle [rounds] [seconds] [folder]" instead measures the CPU of the main page left alone beside a bare window that
// shows a canvas-sized target every frame.
if (args is ["bare"])
{
    using var bare = new BareGame();
    bare.Run();
    return 0;
}
if (args is ["bare-canvas"])
{
    using var bare = new BareCanvasGame();
    bare.Run();
    return 0;
}
if (args is ["idle", ..])
{
    return IdleBench.Run(args[1..]);
}

var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
var baseDir = AppContext.BaseDirectory;
// A second argument names another build of the game to time (a ReadyToRun publish folder, say).
var gameDir = args.Length > 1 ? Path.GetFullPath(args[1]) : baseDir;
var dataDir = ConsentedDataFolder.Create(Path.Combine(baseDir, "assets"));
Console.WriteLine($"data folder {dataDir}; {rounds} rounds");

// One unmeasured start creates the account and the embedded server's database.
Measure(TarnStart(dataDir), LogLines.MainPage);
var bareFirst = new List<double>();
var gameFirst = new List<double>();
var gameReady = new List<double>();
var freshFirst = new List<double>();
var freshReady = new List<double>();
for (var i = 0; i < rounds; i++)
{
    bareFirst.Add(Measure(Bare(), LogLines.FirstFrame).First);
    var (first, ready) = Measure(TarnStart(dataDir), LogLines.MainPage);
    gameFirst.Add(first);
    gameReady.Add(ready);
    var (fresh, freshMain) = Measure(TarnStart(ConsentedDataFolder.Create(Path.Combine(baseDir, "assets"))), LogLines.MainPage);
    freshFirst.Add(fresh);
    freshReady.Add(freshMain);
}
Console.WriteLine($"bare MonoGame first frame  median {Median(bareFirst):0} ms  ({string.Join(", ", bareFirst.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})");
Console.WriteLine($"Tarn first frame           median {Median(gameFirst):0} ms  ({string.Join(", ", gameFirst.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})  = {Median(gameFirst) / Median(bareFirst):0.00} x bare");
Console.WriteLine($"Tarn main page ready       median {Median(gameReady):0} ms  ({string.Join(", ", gameReady.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})");
Console.WriteLine($"fresh: Tarn first frame    median {Median(freshFirst):0} ms  ({string.Join(", ", freshFirst.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})  = {Median(freshFirst) / Median(bareFirst):0.00} x bare");
Console.WriteLine($"fresh: Tarn main page      median {Median(freshReady):0} ms  ({string.Join(", ", freshReady.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})");
return 0;

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

ProcessStartInfo Bare() => Start(Path.Combine(baseDir, "Startup.Bench.dll"), ["bare"], null);

ProcessStartInfo TarnStart(string data) => Start(Path.Combine(gameDir, "Tarn.Desktop.dll"), ["--window", "540x960"], data);

static ProcessStartInfo Start(string dll, string[] arguments, string? data)
{
    var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    if (!Path.GetFileNameWithoutExtension(info.FileName).Equals("dotnet", StringComparison.Ordinal)) info.FileName = "dotnet";
    info.ArgumentList.Add(dll);
    foreach (var a in arguments) info.ArgumentList.Add(a);
    if (data != null) info.Environment["TARN_DATA_DIR"] = data;
    return info;
}

// Milliseconds from the process start to the first-frame line and to the last awaited line.
static (double First, double Last) Measure(ProcessStartInfo info, string last)
{
    var watch = Stopwatch.StartNew();
    double first = -1, end = -1;
    using var done = new ManualResetEventSlim();
    using var process = new Process { StartInfo = info };
    var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
    // Warnings and errors go to the standard error stream, the rest to the standard output: read both.
    DataReceivedEventHandler onLine = (_, e) =>
    {
        if (e.Data == null) return;
        output.Enqueue(e.Data);
        if (first < 0 && e.Data.Contains(LogLines.FirstFrame, StringComparison.Ordinal)) first = watch.Elapsed.TotalMilliseconds;
        if (end < 0 && e.Data.Contains(last, StringComparison.Ordinal))
        {
            end = watch.Elapsed.TotalMilliseconds;
            done.Set();
        }
    };
    process.OutputDataReceived += onLine;
    process.ErrorDataReceived += onLine;
    process.Start();
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    if (!done.Wait(TimeSpan.FromSeconds(60)))
    {
        if (!process.HasExited) process.Kill();
        throw new TimeoutException($"{info.ArgumentList[0]} did not get to '{last}':\n" + string.Join("\n", output.TakeLast(20)));
    }
    // Ends the game as a player closing it would (it saves and keeps what it learnt about its own start-up).
    if (!process.HasExited) Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
    if (!process.WaitForExit(TimeSpan.FromSeconds(15))) process.Kill();
    process.WaitForExit();
    return (first, end);
}
