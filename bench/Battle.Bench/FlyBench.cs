using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GameRedPack;

namespace Tarn.Battle.Bench;

/// <summary>
/// The red-packet fly effect at its worst: every second 15 merges (10 packets each) and 10 deaths (5 each) start,
/// so about 200 packets are in flight. Reports the frame's update cost with the effect minus the cost without it,
/// and the bytes allocated on the main thread per frame, after warm-up. The pets hold fire so the battle adds little.
/// </summary>
internal static class FlyBench
{
    public static void Run(BenchBattle battle, int frames, int rounds)
    {
        battle.Level.UpdatePetsState(false);
        for (var i = 0; i < 120; i++) battle.Tick();
        var parent = battle.View.GetPetRedPackageParent();
        var effect = RedPackEffectManager.Instance;
        var start = new Vector3(360, 500, 0);
        var end = new Vector3(80, 1200, 0);
        var frame = 0;
        void Tick(bool withEffect)
        {
            if (withEffect && frame % 60 < 25)
            {
                var merge = frame % 60 < 15;
                effect.CreateParticle(start, end, parent, merge ? 10 : 5, isUIMain: true);
            }
            frame++;
            battle.Tick();
        }

        for (var i = 0; i < 600; i++) Tick(true);
        var toMs = 1000.0 / Stopwatch.Frequency;
        Console.WriteLine("fly round  effect ms/frame  bytes/frame  packets in flight (mean, max)  pooled packets");
        for (var round = 1; round <= rounds; round++)
        {
            var baseline = Measure(frames, () => Tick(false), toMs, out _, null);
            for (var i = 0; i < 120; i++) Tick(true);
            var inFlight = new int[frames];
            var with = Measure(frames, () => Tick(true), toMs, out var bytes, i => inFlight[i] = Active(effect));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,9}  {1,15:F3}  {2,11:F1}  {3,25:F1}, {4,3}  {5,14}",
                round, with - baseline, bytes / (double)frames, inFlight.Average(), inFlight.Max(), effect.PooledPackets));
        }
    }

    private static double Measure(int frames, Action tick, double toMs, out long bytes, Action<int>? sample)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var total = 0L;
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            tick();
            total += Stopwatch.GetTimestamp() - t0;
            sample?.Invoke(i);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return total * toMs / frames;
    }

    private static int Active(RedPackEffectManager effect) => effect.ActivePackets;
}
