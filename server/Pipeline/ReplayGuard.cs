using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Tarn.GameServer.Pipeline;

/// <summary>
/// Remembers the decoded "params" bytes of accepted envelopes until their "t" has gone stale, so a copied envelope is
/// refused. Every honest send has a fresh IV, so only a replay repeats them; identical requests within a second share
/// their "sign", which is therefore not the key. The bytes, not the text, are the key: Base64 spells the same bytes in
/// several ways (padding, the unused low bits of the last character). The record is bounded: when it is full of live
/// entries, it refuses.
/// </summary>
internal sealed class ReplayGuard(int capacity)
{
    private readonly ConcurrentDictionary<UInt128, long> _seen = new();
    private long _nextSweep;
    private int _count;

    public enum Verdict { Accepted, Replayed, Full }

    public int Count => Volatile.Read(ref _count);

    /// <summary>Records <paramref name="key"/> until <paramref name="expiresAt"/> (Unix seconds).</summary>
    public Verdict TryAccept(UInt128 key, long expiresAt, long now)
    {
        // The dictionary's own Count takes every lock, so the guard keeps its own count.
        if (now >= Interlocked.Read(ref _nextSweep) || Volatile.Read(ref _count) >= capacity)
        {
            Sweep(now);
        }
        if (Volatile.Read(ref _count) >= capacity)
        {
            return Verdict.Full;
        }
        if (!_seen.TryAdd(key, expiresAt))
        {
            return Verdict.Replayed;
        }
        Interlocked.Increment(ref _count);
        return Verdict.Accepted;
    }

    /// <summary>Drops stale entries every ten seconds, or every second while the record is full.</summary>
    private void Sweep(long now)
    {
        long due = Interlocked.Read(ref _nextSweep);
        bool full = Volatile.Read(ref _count) >= capacity;
        if (now < due - (full ? 9 : 0) || Interlocked.CompareExchange(ref _nextSweep, now + 10, due) != due)
        {
            return;
        }
        foreach (var entry in _seen)
        {
            if (entry.Value < now && _seen.TryRemove(entry.Key, out _))
            {
                Interlocked.Decrement(ref _count);
            }
        }
    }

    /// <summary>The first 128 bits of the SHA-256 of the decoded "params" bytes.</summary>
    public static UInt128 Key(ReadOnlySpan<byte> sealedParameters)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(sealedParameters, hash);
        return new UInt128(BitConverter.ToUInt64(hash[..8]), BitConverter.ToUInt64(hash[8..16]));
    }
}
