using Npgsql;

namespace Tarn.GameServer.Storage;

/// <summary>
/// Accepted envelopes of every instance, in the <c>replays</c> table; stale rows are swept every ten seconds by the
/// database's clock, a minute late: an instance serves only while its clock is within a few seconds of the database's,
/// so no row is swept while any instance would still take its envelope as fresh.
/// Its inserts commit without waiting for the disk: the commit of the request's own change flushes the log up to and
/// past the insert, so an envelope whose effect survives a crash is still recorded, and one whose effect was lost may
/// be sent again.
/// </summary>
internal sealed class PostgresReplayRecord : IReplayRecord, IDisposable
{
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(10);

    /// <summary>How long past its expiry a row is kept; more than any clock skew an instance may serve with.</summary>
    public const int SweepMarginSeconds = 60;

    private readonly NpgsqlDataSource _data;
    private readonly Timer _sweeps;
    private int _sweeping;

    private readonly PostgresWriter _writer;

    /// <param name="writer">Records envelopes in groups with the other requests of the moment.</param>
    public PostgresReplayRecord(string connectionString, PostgresWriter writer)
    {
        _writer = writer;
        _data = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { Options = "-c synchronous_commit=off" }.ConnectionString);
        _sweeps = new Timer(_ => _ = SweepAsync(), null, SweepInterval, SweepInterval);
    }

    public Task<bool> TryRecordAsync(UInt128 key, long expiresAt, long now, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        return _writer.RecordReplayAsync(ToGuid(key), expiresAt, now);
    }

    public void Dispose()
    {
        _sweeps.Dispose();
        _data.Dispose();
    }

    /// <summary>Drops rows that expired by the database's clock; a failed sweep is simply tried at the next tick.</summary>
    private async Task SweepAsync()
    {
        if (Interlocked.Exchange(ref _sweeping, 1) != 0)
        {
            return;
        }
        try
        {
            await using var connection = await _data.OpenConnectionAsync().ConfigureAwait(false);
            await using var sweep = PostgresGameStore.Command(connection,
                "DELETE FROM replays WHERE expires_at < extract(epoch FROM now())::bigint - $1;", SweepMarginSeconds);
            await sweep.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is NpgsqlException or ObjectDisposedException or InvalidOperationException)
        {
            // Stale rows only take room; the next sweep removes them.
        }
        finally
        {
            Volatile.Write(ref _sweeping, 0);
        }
    }

    private static Guid ToGuid(UInt128 key)
    {
        Span<byte> bytes = stackalloc byte[16];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt128LittleEndian(bytes, key);
        return new Guid(bytes);
    }
}
