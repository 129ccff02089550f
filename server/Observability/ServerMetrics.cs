using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Tarn.GameServer.Observability;

/// <summary>
/// The game server's own metrics, every name prefixed "tarn_". Labels carry only endpoints, reply codes and kinds
/// from fixed sets, never an account, a device, an address or an amount of one player.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Tarn.GameServer";

    private readonly Meter _meter = new(MeterName);
    private readonly Counter<long> _requests;
    private readonly Counter<long> _claims;
    private readonly Counter<long> _claimedTickets;
    private readonly Counter<long> _paceRefusals;
    private readonly Counter<long> _withdrawals;
    private readonly Counter<double> _withdrawnYuan;
    private readonly Histogram<double> _databaseSeconds;

    /// <summary>This server's own meter: other servers of the process have meters of the same name.</summary>
    internal Meter Meter => _meter;

    public ServerMetrics()
    {
        _requests = _meter.CreateCounter<long>("tarn_requests", "{requests}", "API requests by endpoint and the reply's code");
        _claims = _meter.CreateCounter<long>("tarn_claims", "{claims}", "Accepted claims by kind (packet: with progress; tickets: tickets only)");
        _claimedTickets = _meter.CreateCounter<long>("tarn_claimed_tickets", "{tickets}", "Tickets of accepted claims by kind");
        _paceRefusals = _meter.CreateCounter<long>("tarn_pace_refusals", "{claims}", "Claims refused for a claim, daily or pace limit");
        _withdrawals = _meter.CreateCounter<long>("tarn_withdrawals", "{withdrawals}", "Withdrawals by the state they reached here (requested, paid, refused)");
        _withdrawnYuan = _meter.CreateCounter<double>("tarn_withdrawal_yuan", null, "Yuan of withdrawals by the state they reached here");
        _databaseSeconds = _meter.CreateHistogram<double>("tarn_database_latency", "s", "How long the database took, by operation",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
    }

    /// <summary>Reads the size of the replay record when metrics are collected.</summary>
    public void ObserveReplayRecord(Func<int> remembered) =>
        _meter.CreateObservableGauge("tarn_replay_record_size", remembered, "{envelopes}", "Envelopes this instance remembers against replays");

    public void Request(string endpoint, int code) =>
        _requests.Add(1, new KeyValuePair<string, object?>("endpoint", endpoint), new KeyValuePair<string, object?>("code", code));

    public void Claim(bool packet, int tickets)
    {
        var kind = new KeyValuePair<string, object?>("kind", packet ? "packet" : "tickets");
        _claims.Add(1, kind);
        _claimedTickets.Add(tickets, kind);
    }

    public void PaceRefusal() => _paceRefusals.Add(1);

    public void Withdrawal(string state, long amountFen)
    {
        var tag = new KeyValuePair<string, object?>("state", state);
        _withdrawals.Add(1, tag);
        _withdrawnYuan.Add(amountFen / 100.0, tag);
    }

    /// <summary>Records the time since <paramref name="startedTimestamp"/> (a <see cref="Stopwatch"/> timestamp) under <paramref name="operation"/>.</summary>
    public void Database(string operation, long startedTimestamp) =>
        _databaseSeconds.Record(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds, new KeyValuePair<string, object?>("operation", operation));

    public void Dispose() => _meter.Dispose();
}
