using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Tarn.GameServer;
using Tarn.GameServer.Storage;
using Tarn.Protocol;

namespace Tarn.EconomySim;

/// <summary>
/// Reads what the in-process game server decided for one player: its ledger (tickets in and out, withdrawals) and
/// the answers it gave (pace refusals), from the server's own store and request log.
/// </summary>
public sealed class ServerTally : ILoggerProvider, ILogger
{
    /// <summary>Answers that refuse a claim, a video or a withdrawal because a pace limit was reached.</summary>
    public static readonly int[] PaceCodes = [ServerCodes.TooFrequent, ServerCodes.WithdrawDailyLimit, ServerCodes.ClaimOverLimit, ServerCodes.DailyRewardVideosUsedUp];

    private string _database = "";
    private long _lastLedgerId;
    private long _lastWithdrawalId;
    private int _refusals;

    /// <summary>Adds the tally to the server's options: its log reader in place of the console, and the database it reads.</summary>
    public void Attach(GameServerOptions options)
    {
        _database = options.DatabasePath;
        options.MinimumLogLevel = LogLevel.Information;
        options.ConfigureLogging = logging =>
        {
            logging.ClearProviders();
            logging.AddProvider(this);
        };
    }

    /// <summary>The refusals since the last call.</summary>
    public int TakeRefusals() => Interlocked.Exchange(ref _refusals, 0);

    /// <summary>Sums the ledger rows written since the last call: tickets earned and withdrawn, yuan withdrawn and the largest withdrawal.</summary>
    public (int Earned, int Withdrawn, double Yuan, double Largest) TakeLedger()
    {
        using var rows = ReadAfter("SELECT id, kind, tickets, sku_id FROM ledger WHERE id > $last ORDER BY id", _lastLedgerId);
        var reader = rows.Reader;
        int earned = 0, withdrawn = 0;
        double yuan = 0, largest = 0;
        while (reader.Read())
        {
            _lastLedgerId = reader.GetInt64(0);
            var kind = (LedgerKind)reader.GetInt32(1);
            var tickets = reader.GetInt32(2);
            var sku = reader.GetInt32(3);
            var amount = kind switch
            {
                LedgerKind.WithdrawStage => Yuan(Catalogue.StageAmount(sku)),
                LedgerKind.WithdrawTickets => Yuan(Catalogue.FindTicketOffer(sku)?.AmountText ?? "0"),
                LedgerKind.WithdrawDailyReward => Yuan(Catalogue.FindDailyRewardStage(sku)?.AmountText ?? "0"),
                _ => 0,
            };
            if (kind == LedgerKind.WithdrawTickets) withdrawn -= tickets;
            else if (tickets > 0 && kind != LedgerKind.WithdrawalRefund) earned += tickets;
            yuan += amount;
            largest = Math.Max(largest, amount);
        }
        return (earned, withdrawn, yuan, largest);
    }

    /// <summary>
    /// The yuan of the withdrawals asked for since the last call that the server approved on its own, and of those
    /// waiting for an operator (the run has none, so they wait to the end).
    /// </summary>
    public (double Approved, double AwaitingReview) TakeWithdrawals()
    {
        using var rows = ReadAfter("SELECT id, state, amount_fen FROM withdrawals WHERE id > $last ORDER BY id", _lastWithdrawalId);
        var reader = rows.Reader;
        double approved = 0, waiting = 0;
        while (reader.Read())
        {
            _lastWithdrawalId = reader.GetInt64(0);
            var yuan = reader.GetInt64(2) / 100.0;
            switch ((WithdrawalState)reader.GetInt32(1))
            {
                case WithdrawalState.Approved or WithdrawalState.Paid: approved += yuan; break;
                case WithdrawalState.Pending: waiting += yuan; break;
            }
        }
        return (approved, waiting);
    }

    /// <summary>Rows of <paramref name="query"/> past id <paramref name="last"/>, read from the server's database without writing to it.</summary>
    private Rows ReadAfter(string query, long last)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _database, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        var command = connection.CreateCommand();
        command.CommandText = query;
        command.Parameters.AddWithValue("$last", last);
        return new Rows(connection, command, command.ExecuteReader());
    }

    private sealed record Rows(SqliteConnection Connection, SqliteCommand Command, SqliteDataReader Reader) : IDisposable
    {
        public void Dispose()
        {
            Reader.Dispose();
            Command.Dispose();
            Connection.Dispose();
        }
    }

    private static double Yuan(string text) => double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel >= LogLevel.Warning) Console.Error.WriteLine($"server {logLevel}: {formatter(state, exception)}");
        if (state is not IReadOnlyList<KeyValuePair<string, object?>> fields) return;
        foreach (var (key, value) in fields)
        {
            if (key == "Code" && value is int code && PaceCodes.Contains(code)) Interlocked.Increment(ref _refusals);
        }
    }

    public void Dispose()
    {
    }
}
