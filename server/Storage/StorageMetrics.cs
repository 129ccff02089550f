/*
 * Batch sizes are pushed by each writer as it takes a batch, while queue depth is pulled from the
 * registered writers whenever a listener collects.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace Tarn.GameServer.Storage;

/// <summary>What the SQLite writers of this process show: how many changes wait for them and how many share a commit.</summary>
internal static class StorageMetrics
{
    public const string MeterName = "Tarn.GameServer.Storage";

    private static readonly Meter Meter = new(MeterName);
    /// <summary>
    /// A concurrent set: the byte means nothing, and an entry keeps its writer alive until Forget.
    /// </summary>
    private static readonly ConcurrentDictionary<SqliteWriter, byte> Writers = new();

    /// <summary>
    /// Must stay below Meter, as static initializers run in textual order. The last bound equals
    /// the writer's MaxBatch.
    /// </summary>
    public static readonly Histogram<int> WriterBatchSize = Meter.CreateHistogram<int>("tarn_sqlite_writer_batch_size", "{changes}",
        "Changes and statements that shared one commit of the SQLite writer",
        advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024, 2048, 4096, 8192] });

    /// <summary>
    /// Sums over writers: depths 3 and 5 report 8.
    /// </summary>
    static StorageMetrics() =>
        Meter.CreateObservableGauge("tarn_sqlite_writer_queue_depth", () => Writers.Keys.Sum(w => w.QueueDepth), "{changes}",
            "Changes waiting for the SQLite writer");

    public static void Track(SqliteWriter writer) => Writers[writer] = 0;

    /// <summary>
    /// A collection already under way may still read this writer; QueueDepth gives 0 once its queue
    /// is disposed.
    /// </summary>
    public static void Forget(SqliteWriter writer) => Writers.TryRemove(writer, out _);
}
