using System.Diagnostics;
using System.Globalization;
using Tarn.Audio.Bench;

// Usage: Audio.Bench [FRAMES] [ROUNDS]: the game-side cost of a storm of sounds per frame (the sound calls of a
// full board firing and a wave dying, and the audio manager's per-frame release of finished players), and the
// bytes allocated on the main thread per frame, after warm-up.
var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3600;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;

using var storm = new SoundStorm();
var times = new double[frames];
var toMs = 1000.0 / Stopwatch.Frequency;
Console.WriteLine("round  mean ms  p50 ms  p99 ms  max ms  bytes/frame  frames allocating  plays/s  busy players (mean, max)  idle  voices made  gen0 GCs");
for (var round = 1; round <= rounds; round++)
{
    var gen0 = GC.CollectionCount(0);
    var plays = storm.Output.PlayCount;
    var made = storm.Output.VoicesCreated;
    var busy = 0L;
    var busyMax = 0;
    var allocating = 0;
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < frames; i++)
    {
        var frameBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        storm.Frame();
        times[i] = (Stopwatch.GetTimestamp() - start) * toMs;
        if (GC.GetAllocatedBytesForCurrentThread() != frameBefore) allocating++;
        busy += storm.Audio.BusySoundPlayers;
        busyMax = Math.Max(busyMax, storm.Audio.BusySoundPlayers);
    }
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    var sorted = (double[])times.Clone();
    Array.Sort(sorted);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "{0,5}  {1,7:F4}  {2,6:F4}  {3,6:F4}  {4,6:F3}  {5,11:F1}  {6,17}  {7,7:F1}  {8,16:F1}, {9,3}  {10,4}  {11,11}  {12,8}",
        round, times.Average(), sorted[frames / 2], sorted[(int)(frames * 0.99)], sorted[^1], bytes / (double)frames, allocating,
        (storm.Output.PlayCount - plays) / (frames * SoundStorm.Step), busy / (double)frames, busyMax, storm.Audio.IdleSoundPlayers,
        storm.Output.VoicesCreated - made, GC.CollectionCount(0) - gen0));
}
