/*
 * Checks how opening a store brings its database to the current schema. Each test opens a store,
 * fills it, disposes of it, changes the database from outside through the abstract helpers, and
 * opens it again; the database outlives the store, so the second opening meets what the first one
 * left. The upgrade happens inside OpenAsync, and the recorded version and the step history show
 * which steps ran.
 */
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Tests;

/// <summary>The schema's numbered steps: taken once each, in place, keeping every account; a newer database is refused.</summary>
public abstract partial class GameStoreContract
{
    /// <summary>
    /// Must rise with each new schema step, together with the "1,2,3" and "2,3" histories written
    /// out in the tests.
    /// </summary>
    private const long LatestSchemaStep = 3;

    [SkippableFact]
    public async Task A_new_database_takes_every_schema_step_and_a_restart_takes_none()
    {
        using (var store = await OpenAsync())
        {
            await NewAccountAsync(store, "a");
        }
        // Opening alone runs the schema check, so an empty block is enough. A step taken twice
        // would show up in the history.
        using (await OpenAsync())
        {
        }
        Assert.Equal(LatestSchemaStep, await ReadSchemaVersionAsync());
        Assert.Equal("1,2,3", await HistoryAsync());
    }

    [SkippableFact]
    public async Task A_database_of_the_schema_before_numbered_steps_upgrades_in_place_and_keeps_every_account()
    {
        var accounts = new List<(long Id, string Device, int Tickets)>();
        using (var store = await OpenAsync())
        {
            // Account i gets i tickets, 0 to 4, so a balance mixed up between accounts would be
            // noticed.
            for (int i = 0; i < 5; i++)
            {
                var device = "device-" + i;
                long id = await NewAccountAsync(store, device);
                for (int t = 0; t < i; t++)
                {
                    await AddTicketAsync(store, id, commit: true);
                }
                accounts.Add((id, device, i));
            }
            Assert.Equal(WithdrawalState.Pending, await WithdrawAsync(store, accounts[4].Id, 1));
            // The withdrawal holds the ticket it takes.
            accounts[4] = accounts[4] with { Tickets = 3 };
        }
        // Done only after the store is disposed of, so no open store works on a database that
        // changes under it.
        await RevertToVersionOneAsync();
        Assert.Equal(1, await ReadSchemaVersionAsync());

        using (var upgraded = await OpenAsync())
        {
            Assert.Equal(LatestSchemaStep, await ReadSchemaVersionAsync());
            // Step 1 is missing because the database already counts as version 1, so only the
            // later steps are run and recorded.
            Assert.Equal("2,3", await HistoryAsync());
            foreach (var (id, device, tickets) in accounts)
            {
                Assert.Equal(tickets, (await upgraded.ReadAccountAsync(id, default))!.Tickets);
                Assert.Equal(id, await upgraded.FindAccountByTokenAsync("token-" + device, default));
            }
            // The pending withdrawal has to survive as well, since it holds a ticket already taken
            // from the account.
            Assert.Single(await upgraded.ListWithdrawalsAsync(new WithdrawalQuery(WithdrawalState.Pending), default));
            Assert.True(await AddTicketAsync(upgraded, accounts[0].Id, commit: true));
        }
        // The ticket added after the upgrade was saved, and a second opening repeats no step.
        using (var again = await OpenAsync())
        {
            Assert.Equal(1, (await again.ReadAccountAsync(accounts[0].Id, default))!.Tickets);
            Assert.Equal("2,3", await HistoryAsync());
        }
    }

    [SkippableFact]
    public async Task A_database_of_a_newer_server_is_refused_and_left_as_it_was()
    {
        long account;
        using (var store = await OpenAsync())
        {
            account = await NewAccountAsync(store, "a");
            await AddTicketAsync(store, account, commit: true);
        }
        await SetSchemaVersionAsync(LatestSchemaStep + 1);

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(OpenAsync);
        Assert.Equal($"the database was written by a newer server (schema {LatestSchemaStep + 1})", refused.Message);
        // The version is still 4, so the refusal came before anything was written. It is then set
        // back to 3, because only a store that opens can show that the account is intact.
        Assert.Equal(LatestSchemaStep + 1, await ReadSchemaVersionAsync());

        await SetSchemaVersionAsync(LatestSchemaStep);
        using var reopened = await OpenAsync();
        Assert.Equal(1, (await reopened.ReadAccountAsync(account, default))!.Tickets);
        Assert.Equal("1,2,3", await HistoryAsync());
    }

    /// <summary>The steps in the history, as "1,2,3".</summary>
    protected abstract Task<string> HistoryAsync();
}
