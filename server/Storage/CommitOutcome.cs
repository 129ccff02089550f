using Npgsql;

namespace Tarn.GameServer.Storage;

/// <summary>
/// Finds out whether a change whose commit got no answer (the connection or the database failed meanwhile) reached
/// the database: its id is in its ledger rows, and in its account row until a later change replaces it. Asked over a
/// new connection, again and again while the database restarts, for up to half a minute; when it cannot be asked,
/// the commit counts as failed.
/// </summary>
internal static class CommitOutcome
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(1);

    public static async Task<bool> CommittedAsync(NpgsqlDataSource data, long accountId, Guid changeId)
    {
        var deadline = DateTime.UtcNow + Budget;
        var pause = FirstPause;
        while (true)
        {
            try
            {
                await using var connection = await data.OpenConnectionAsync().ConfigureAwait(false);
                await using var ask = PostgresGameStore.Command(connection,
                    "SELECT EXISTS (SELECT 1 FROM ledger WHERE request_id = $1) OR EXISTS (SELECT 1 FROM accounts WHERE id = $2 AND last_change = $1);",
                    changeId, accountId);
                return (bool)(await ask.ExecuteScalarAsync().ConfigureAwait(false))!;
            }
            catch (Exception e) when ((e is NpgsqlException or IOException or TimeoutException) && DateTime.UtcNow + pause < deadline)
            {
                await Task.Delay(pause).ConfigureAwait(false);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestPause.Ticks));
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
            {
                return false;
            }
        }
    }
}
