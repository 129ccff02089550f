using System.Diagnostics;
using System.Globalization;
using Tarn.Battle.Bench;

// Usage: Battle.Bench [FRAMES] [ROUNDS] [fly]: the update cost of each frame of the worst steady battle, and the bytes
// allocated on the main thread per frame, after warm-up; then the same battle with the pets holding fire, to show
// which part of the allocation comes with the shots.
// Battle.Bench spawn [SIZES] [ROUNDS]: the cost of one wave's spawn frame for each wave size (default 12,48,192,768).
if (args.Length > 0 && args[0] == "spawn")
{
    using var spawning = new BenchBattle();
    var sizes = args.Length > 1 ? args[1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() : [12, 48, 192, 768];
    SpawnBench.Run(spawning, sizes, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 9);
    return;
}

var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3600;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;

using var battle = new BenchBattle();
Console.WriteLine(battle.Describe());
if (args.Length > 2 && args[2] == "fly")
{
    // The red-packet fly effect alone, over the same battle with the pets holding fire.
    FlyBench.Run(battle, frames, rounds);
    return;
}
var times = new double[frames];
var inFlight = new int[frames];
var toMs = 1000.0 / Stopwatch.Frequency;
Console.WriteLine("round  mean ms  p50 ms  p99 ms  max ms  bytes/frame  bullets in flight (mean, max)  gen0 GCs");
for (var round = 1; round <= rounds; round++) Run(round.ToString(CultureInfo.InvariantCulture));

battle.Level.UpdatePetsState(false);
for (var i = 0; i < 120; i++) battle.Tick(); // bullets in flight land, hit effects run out
Run("hold");
Console.WriteLine(battle.Describe());

void Run(string label)
{
    var gen0 = GC.CollectionCount(0);
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < frames; i++)
    {
        var start = Stopwatch.GetTimestamp();
        battle.Tick();
        times[i] = (Stopwatch.GetTimestamp() - start) * toMs;
        inFlight[i] = battle.BulletsInFlight;
    }
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    var collections = GC.CollectionCount(0) - gen0;
    var sorted = (double[])times.Clone();
    Array.Sort(sorted);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,5}  {1,7:F3}  {2,6:F3}  {3,6:F3}  {4,6:F3}  {5,11:F1}  {6,24:F1}, {7,3}  {8,8}",
        label, times.Average(), sorted[frames / 2], sorted[(int)(frames * 0.99)], sorted[^1], bytes / (double)frames,
        inFlight.Average(), inFlight.Max(), collections));
}
