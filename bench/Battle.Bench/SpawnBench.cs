using System.Diagnostics;
using System.Globalization;

namespace Tarn.Battle.Bench;

/// <summary>
/// The cost of a wave's spawn frame: <see cref="Level.CreateMonsters"/> for waves of growing size (a third on each
/// lane), on the bench battle's view with the monster pool already warm. Each size spawns <c>rounds</c> times on a
/// fresh level; the level is ended (its monsters parked) between rounds. Bytes and collections are counted over the
/// spawns alone (the collections of the whole process that began during them).
/// </summary>
internal static class SpawnBench
{
    public static void Run(BenchBattle battle, int[] sizes, int rounds)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "first spawn frame of the process: {0:F2} ms (compiling {1} methods: {2:F2} ms)",
            battle.FirstSpawnFrameMs, battle.FirstSpawnFrameJitMethods, battle.FirstSpawnFrameJitMs));
        battle.Level.UpdatePetsState(false);
        Console.WriteLine("wave size  median ms  min ms  max ms  ms per monster (median)  KB per monster  GCs (gen0, gen1, gen2)");
        var toMs = 1000.0 / Stopwatch.Frequency;
        foreach (var size in sizes)
        {
            var times = new double[rounds];
            long bytes = 0;
            var collections = new int[3];
            for (var round = 0; round < rounds; round++)
            {
                var level = LevelSystem.Instance.GetLevel(0);
                level.mOrderMonsterDataDic.Clear();
                level.mOrderMonsterDataDic[0] = [new(900001, size / 3), new(900001, size / 3), new(900001, size - 2 * (size / 3))];
                level.mCurBatchIndex = 0;
                long start = 0, end = 0;
                battle.Runtime.Loop.RunOnLoop(() =>
                {
                    var allocated = GC.GetAllocatedBytesForCurrentThread();
                    var before = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
                    start = Stopwatch.GetTimestamp();
                    level.CreateMonsters();
                    end = Stopwatch.GetTimestamp();
                    bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                    for (var g = 0; g < 3; g++) collections[g] += GC.CollectionCount(g) - before[g];
                });
                times[round] = (end - start) * toMs;
                battle.Runtime.Loop.RunOnLoop(level.InnerEnd);
                for (var i = 0; i < 3; i++) battle.Tick();
            }
            Array.Sort(times);
            var median = times[rounds / 2];
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,9}  {1,9:F3}  {2,6:F3}  {3,6:F3}  {4,23:F4}  {5,14:F2}  {6}, {7}, {8}",
                size, median, times[0], times[^1], median / size, bytes / 1024.0 / rounds / size, collections[0], collections[1], collections[2]));
        }
    }
}
