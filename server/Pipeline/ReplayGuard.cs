using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Tarn.GameServer.Pipeline;

/// <summary>
/// Remembers the "params" of accepted envelopes until their "t" has gone stale, so a copied envelope is refused.
/// Every honest send has a fresh IV, so only a replay repeats "params"; identical requests within a second share their
/// "sign", which is therefore not the key. The record is bounded: when it is full of live entries, it refuses.
/// </summary>
internal sealed class ReplayGuard(int capacity)
{
    private readonly ConcurrentDictionary<UInt128, long> _seen = new();
    private long _nextSweep;

    public enum Verdict { Accepted, Replayed, Full }

    public int Count => _seen.Count;

    /// <summary>Records <paramref name="parameters"/> until <paramref name="expiresAt"/> (Unix seconds).</summary>
    public Verdict TryAccept(string parameters, long expiresAt, long now)
    {
        if (now >= Interlocked.Read(ref _nextSweep) || _seen.Count >= capacity)
        {
            Sweep(now);
        }
        if (_seen.Count >= capacity)
        {
            return Verdict.Full;
        }
        return _seen.TryAdd(Key(parameters), expiresAt) ? Verdict.Accepted : Verdict.Replayed;
    }

    private void Sweep(long now)
    {
        Interlocked.Exchange(ref _nextSweep, now + 10);
        foreach (var entry in _seen)
        {
            if (entry.Value < now)
            {
                _seen.TryRemove(entry.Key, out _);
            }
        }
    }

    private static UInt128 Key(string parameters)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.ASCII.GetBytes(parameters), hash);
        return new UInt128(BitConverter.ToUInt64(hash[..8]), BitConverter.ToUInt64(hash[8..16]));
    }
}
