using System.Text.Json;
using Tarn.GameServer.Storage;
using Tarn.Protocol;
using Tarn.Server;
using Xunit.Abstractions;

namespace Tarn.GameServer.Tests;

/// <summary>
/// A script that speaks the protocol and knows every published limit plays a simulated day at full speed: each
/// minute it claims the most tickets and progress the buckets allow, withdraws whatever it can once its account is in good standing, and never gets a
/// refusal that would cost its good standing. Its day is measured against the best day of a full-skill player.
/// </summary>
public sealed class ScriptedDayTests(ITestOutputHelper output)
{
    private const string ClaimApi = "/api/red_packet/add_progress";
    private const string WithdrawApi = "/api/red_packet/withdraw";

    [Fact]
    public async Task A_script_earns_no_faster_than_the_best_player_and_withdraws_no_more_than_the_automatic_budget()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.Withdrawals.PayoutIntervalSeconds = 0);
        var limits = new PaceLimits();
        var rules = new GameRules();
        var withdrawalRules = new WithdrawalRules();
        var client = await server.LoggedInClientAsync();
        await client.BindAsync();
        // The play starts when a game day does, on an account old enough for automatic approval by then.
        int firstDay = rules.DayIndex(server.Clock.GetUtcNow()) + 2;
        server.Clock.Advance(TimeSpan.FromSeconds(rules.DayStart(firstDay) - client.Now));

        int claims = 0;
        for (int minute = 0; minute < 24 * 60; minute++)
        {
            var state = (await client.StateAsync())!;
            long now = client.Now;
            // The first hour builds play time with small claims, so the daily caps do not end its claims before it counts.
            bool warmingUp = minute <= withdrawalRules.MinPlayMinutes;
            int tickets = warmingUp ? 1 : Largest(t => Fits(state.Pace, limits, now, t, 0), limits.MaxTicketsPerClaim);
            if (tickets > 0 && await client.CodeAsync(ClaimApi, new RedpackAddProgressRequest { add_tickets = tickets }) == 0)
            {
                claims++;
            }
            server.Clock.Advance(TimeSpan.FromSeconds(limits.MinSecondsBetweenClaims));
            state = (await client.StateAsync())!;
            now = client.Now;
            // Progress in thousandths, as floats carry it.
            int progress = Largest(p => Fits(state.Pace, limits, now, 0, p / 1000.0), (int)(limits.MaxProgressPerClaim * 1000));
            if (progress > 0 && !warmingUp && await client.CodeAsync(ClaimApi, new RedpackAddProgressRequest { add_progress = progress / 1000f }) == 0)
            {
                claims++;
            }
            if (withdrawalRules.InGoodStanding((await client.StateAsync())!, client.Now))
            {
                await WithdrawAllAsync(client);
            }
            server.Clock.Advance(TimeSpan.FromSeconds(60 - limits.MinSecondsBetweenClaims));
        }

        Assert.Equal(firstDay, rules.DayIndex(server.Clock.GetUtcNow()) - 1);
        var final = (await client.StateAsync())!;
        var totals = await server.Store.ReadTotalsAsync(default);
        var withdrawals = await server.Store.ListWithdrawalsAsync(new WithdrawalQuery(AccountId: client.AccountId), default);
        long automaticFen = withdrawals.Where(w => w.DecidedBy == WithdrawalDeciders.Automatic).Sum(w => (long)w.AmountFen);
        long waitingFen = withdrawals.Where(w => w.State == WithdrawalState.Pending).Sum(w => (long)w.AmountFen);
        double bestPlayerDay = Math.Min(rules.MaxTicketsPerDay, BestPace.Shipped.TicketsPerMinute * 24 * 60);
        double ratio = totals.ClaimedTickets / bestPlayerDay;

        output.WriteLine($"script: {claims} claims, {totals.ClaimedTickets} tickets and {final.SkuId - 1 + final.Progress:0.###} stages of progress in a day; "
            + $"{final.Pace.Refusals} pace refusals");
        output.WriteLine($"best player: {BestPace.Shipped.TicketsPerMinute:0} tickets a minute, {bestPlayerDay:0} paid in a day; ratio {ratio:0.00}");
        output.WriteLine($"withdrawn without an operator: {automaticFen / 100.0:0.00} yuan (budget {withdrawalRules.AutoApproveFenPerAccountPerDay / 100.0:0.00}); "
            + $"waiting for an operator: {waitingFen / 100.0:0.00} yuan in {withdrawals.Count(w => w.State == WithdrawalState.Pending)} withdrawals");

        Assert.Equal(0, final.Pace.Refusals);
        Assert.True(ratio <= 1.5, $"the script was paid {ratio:0.00} times the best player's day");
        Assert.True(automaticFen <= withdrawalRules.AutoApproveFenPerAccountPerDay, $"{automaticFen} fen approved without an operator");
        Assert.True(automaticFen > 0, "the script in good standing should have used some of its automatic budget");
    }

    /// <summary>Withdraws every filled stage and the dearest ticket offer it can afford, within the daily limit.</summary>
    private static async Task WithdrawAllAsync(TestClient client)
    {
        var state = (await client.StateAsync())!;
        for (int stage = 1; stage < state.SkuId; stage++)
        {
            if (!state.WithdrawnStages.Contains(stage))
            {
                await client.CodeAsync(WithdrawApi, new RedpackWithdrawRequest { sku_id = stage });
            }
        }
        state = (await client.StateAsync())!;
        var offer = Catalogue.TicketOffers.Where(o => o.NeedTickets <= state.Tickets).MaxBy(o => o.NeedTickets);
        if (offer is not null)
        {
            await client.CodeAsync(WithdrawApi, new RedpackWithdrawRequest { sku_id = offer.SkuId });
        }
    }

    /// <summary>Whether the buckets would take this claim now, tried on a copy of the account's pace.</summary>
    private static bool Fits(PaceState pace, PaceLimits limits, long now, int tickets, double progress)
    {
        var copy = JsonSerializer.Deserialize<PaceState>(JsonSerializer.Serialize(pace))!;
        return PaceMeter.TryClaim(copy, limits, now, tickets, progress) is null;
    }

    /// <summary>The largest amount from 0 to <paramref name="max"/> that fits (fitting is monotone in the amount).</summary>
    private static int Largest(Func<int, bool> fits, int max)
    {
        int low = 0, high = max;
        while (low < high)
        {
            int middle = (low + high + 1) / 2;
            if (fits(middle))
            {
                low = middle;
            }
            else
            {
                high = middle - 1;
            }
        }
        return low;
    }
}
