using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Tarn.GameServer.Storage;

/// <summary>
/// Accepted envelopes in the <c>replays</c> table of the SQLite file, so they stay refused after a restart, graceful
/// or not. An insert is queued on the writer ahead of the request's own change and not waited for: the writer
/// commits in queue order, so a change that reached the disk has its envelope on the disk too (in the same commit or
/// an earlier one, with the same sync setting), while an envelope whose change was lost may be sent again. The
/// envelopes of earlier runs are read once at start; this run's own are refused by the instance's in-memory record.
/// </summary>
internal sealed class SqliteReplayRecord : IReplayRecord
{
    private const long SweepIntervalSeconds = 10;

    private static readonly Task<bool> Recorded = Task.FromResult(true);
    private static readonly Task<bool> Refused = Task.FromResult(false);

    private readonly SqliteWriter _writer;
    private readonly ConcurrentDictionary<UInt128, long> _earlierRuns = new();
    private long _nextSweep;

    public SqliteReplayRecord(SqliteConnection connection, SqliteWriter writer)
    {
        _writer = writer;
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, expires_at FROM replays;";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var key = (byte[])reader.GetValue(0);
            if (key.Length == 16)
            {
                long expiresAt = reader.GetInt64(1);
                _earlierRuns.AddOrUpdate(System.Buffers.Binary.BinaryPrimitives.ReadUInt128LittleEndian(key), expiresAt, (_, known) => Math.Max(known, expiresAt));
            }
        }
    }

    public Task<bool> TryRecordAsync(UInt128 key, long expiresAt, long now, CancellationToken cancel)
    {
        if (_earlierRuns.TryGetValue(key, out var until) && until >= now)
        {
            return Refused;
        }
        var bytes = new byte[16];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt128LittleEndian(bytes, key);
        _writer.Post("INSERT INTO replays (key, expires_at) VALUES ($1, $2);", bytes, expiresAt);
        long due = Interlocked.Read(ref _nextSweep);
        if (now >= due && Interlocked.CompareExchange(ref _nextSweep, now + SweepIntervalSeconds, due) == due)
        {
            _writer.Post("DELETE FROM replays WHERE expires_at < $1;", now);
            foreach (var entry in _earlierRuns)
            {
                if (entry.Value < now)
                {
                    _earlierRuns.TryRemove(entry.Key, out _);
                }
            }
        }
        return Recorded;
    }
}
