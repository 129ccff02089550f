/*
 * Serves the operator's view of the game: a 30-day dashboard, account lookup and detail, refusing,
 * restoring or deleting an account, and the audit log. Map binds the routes, and ConsoleEndpoints
 * hands each handler a ConsolePage, plus the form for a post. The handlers read through the two
 * stores, build markup with Html and finish with a rendered page or a redirect. The actions that
 * change an account write their audit entry only after the store has accepted the change. Store
 * calls get CancellationToken.None, so a browser that goes away does not cancel them.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Admin;

/// <summary>The console's pages: dashboard, accounts and the audit log, and the actions an operator takes on an account.</summary>
internal sealed class ConsolePages(IGameStore game, IConsoleStore store, RefusalCounter refusals, GameServerOptions options, ConsoleEndpoints console)
{
    /// <summary>
    /// The refusal table's heading and its last column say 30 days in fixed text, so a change here
    /// must be made there too.
    /// </summary>
    private const int ChartDays = 30;
    private const int LedgerRows = 100;
    /// <summary>
    /// Used both for one account's entries and for the whole log.
    /// </summary>
    private const int AuditRows = 200;
    /// <summary>
    /// Each id costs a further account read in AccountsAsync, so a larger number makes that page
    /// slower.
    /// </summary>
    private const int RecentAccounts = 25;

    /// <summary>
    /// Day numbers and the store's day offset both come from these rules; the dashboard can match
    /// rows to days only while the two agree.
    /// </summary>
    private GameRules Rules => options.Rules;

    private TimeProvider Clock => options.Clock;

    public void Map(RouteGroupBuilder group)
    {
        // A lambda that takes just an HttpContext and returns a task also fits the RequestDelegate
        // overload, which would drop the returned IResult. Such routes go through
        // ConsoleEndpoints.Handler; the ones below with a uid parameter can bind only as a general
        // delegate.
        group.MapGet("", ConsoleEndpoints.Handler(http => console.GetAsync(http, DashboardAsync)));
        group.MapGet("/accounts", ConsoleEndpoints.Handler(http => console.GetAsync(http, page => AccountsAsync(page, http.Request.Query["uid"].ToString()))));
        group.MapGet("/accounts/{uid:long}", (HttpContext http, long uid) => console.GetAsync(http, page => AccountAsync(page, uid)));
        // Refuse and restore share one handler and differ in the flag. They ignore the form, while
        // delete needs it for the typed confirmation.
        group.MapPost("/accounts/{uid:long}/refuse", (HttpContext http, long uid) => console.PostAsync(http, (page, _) => SetRefusedAsync(page, uid, true)));
        group.MapPost("/accounts/{uid:long}/restore", (HttpContext http, long uid) => console.PostAsync(http, (page, _) => SetRefusedAsync(page, uid, false)));
        group.MapPost("/accounts/{uid:long}/delete", (HttpContext http, long uid) => console.PostAsync(http, (page, form) => DeleteAsync(page, uid, form)));
        group.MapGet("/audit", ConsoleEndpoints.Handler(http => console.GetAsync(http, AuditAsync)));
    }

    private async Task<IResult> DashboardAsync(ConsolePage page)
    {
        int today = Rules.DayIndex(Clock.GetUtcNow());
        // The range includes today, hence the + 1: with today at 20000 it starts at 19971 and
        // covers 30 days.
        int from = today - ChartDays + 1;
        // Refusals are counted in memory and added to the store at intervals. Flushing before the
        // read below brings the latest ones into today's figures.
        await refusals.FlushAsync(CancellationToken.None).ConfigureAwait(false);
        // Keyed by day, which needs at most one row a day from the store, as a duplicate key would
        // throw. Days without activity may be absent; the lookups below turn them into zeros.
        var activity = (await store.ReadDailyActivityAsync(from, Rules.DayOffset, CancellationToken.None).ConfigureAwait(false))
            .ToDictionary(day => day.Day);
        var refused = await store.ReadRefusalsAsync(from, CancellationToken.None).ConfigureAwait(false);
        var totals = await game.ReadTotalsAsync(CancellationToken.None).ConfigureAwait(false);
        var withdrawals = await store.ReadWithdrawalTotalsAsync(CancellationToken.None).ConfigureAwait(false);
        var paid = (await store.ReadPaidWithdrawalDaysAsync(from, Rules.DayOffset, CancellationToken.None).ConfigureAwait(false))
            .ToDictionary(day => day.Day);
        // A state with no withdrawals may have no row, so a zero total stands in and the cards
        // need no null checks.
        WithdrawalTotal total(WithdrawalState state) => withdrawals.FirstOrDefault(t => t.State == state) ?? new WithdrawalTotal(state, 0, 0);
        // Every day of the range in order, so that a quiet day still gets a bar and the five
        // charts share the same axis.
        var days = Enumerable.Range(from, ChartDays).ToList();
        var todays = activity.GetValueOrDefault(today) ?? new DailyActivity(today, 0, 0, 0);
        // Refusals come as rows by day and code, so a day's figure is a sum over its rows.
        long refusedToday = refused.Where(count => count.Day == today).Sum(count => count.Count);

        var body = new StringBuilder();
        body.Append("<section class=\"cards\">");
        Card(body, "Players today", Html.Number(todays.Players));
        Card(body, "Claims today", Html.Number(todays.Claims));
        Card(body, "Tickets issued today", Html.Number(todays.TicketsIssued));
        // A ticket is worth a hundredth of a yuan, so the balance goes to Yuan unconverted: 12345
        // tickets show as 123.45.
        Card(body, "Yuan held by players", Html.Yuan(totals.TicketBalance));
        Card(body, "Pending withdrawals", $"{Html.Number(total(WithdrawalState.Pending).Count)} · {Html.Yuan(total(WithdrawalState.Pending).AmountFen)}");
        Card(body, "Approved, not yet paid", $"{Html.Number(total(WithdrawalState.Approved).Count)} · {Html.Yuan(total(WithdrawalState.Approved).AmountFen)}");
        Card(body, "Paid today", Html.Yuan(paid.GetValueOrDefault(today)?.AmountFen ?? 0));
        Card(body, "Paid in all", $"{Html.Number(total(WithdrawalState.Paid).Count)} · {Html.Yuan(total(WithdrawalState.Paid).AmountFen)}");
        Card(body, "Accounts", Html.Number(totals.Accounts));
        Card(body, "Refusals today", Html.Number(refusedToday));
        body.Append("</section><section class=\"charts\">");
        string label(int day) => Html.Day(day, "MM-dd");
        // Charts work in doubles; the cast returns to whole numbers for the label.
        string count(double value) => Html.Number((long)value);
        body.Append(BarChart.Draw("Players a day", days.Select(d => (label(d), (double)(activity.GetValueOrDefault(d)?.Players ?? 0))).ToList(), count));
        body.Append(BarChart.Draw("Claims a day", days.Select(d => (label(d), (double)(activity.GetValueOrDefault(d)?.Claims ?? 0))).ToList(), count));
        body.Append(BarChart.Draw("Tickets issued a day", days.Select(d => (label(d), (double)(activity.GetValueOrDefault(d)?.TicketsIssued ?? 0))).ToList(), count));
        // Bars are measured in fen and only the label is converted, so a value of 1250 reads 12.50
        // yuan.
        body.Append(BarChart.Draw("Yuan paid a day", days.Select(d => (label(d), (double)(paid.GetValueOrDefault(d)?.AmountFen ?? 0))).ToList(),
            value => Html.Yuan((long)value)));
        // Adds up the codes of each day first. The values are plain numbers, so a missing day
        // already yields 0 and needs no fallback.
        var refusedByDay = refused.GroupBy(r => r.Day).ToDictionary(g => g.Key, g => g.Sum(r => r.Count));
        body.Append(BarChart.Draw("Refusals a day", days.Select(d => (label(d), (double)refusedByDay.GetValueOrDefault(d))).ToList(), count));
        body.Append("</section><h2>Refusals by code, last 30 days</h2>");
        // One row a code, in ascending order. A code refused 3 times today and 7 times earlier in
        // the range shows 3 and 10. Table inserts cells as markup, so the description is encoded
        // here.
        var byCode = refused.GroupBy(r => r.Code).OrderBy(g => g.Key).Select(g => new[]
        {
            g.Key.ToString(CultureInfo.InvariantCulture),
            Html.Text(RefusalCodes.Describe(g.Key)),
            Html.Number(g.Where(r => r.Day == today).Sum(r => r.Count)),
            Html.Number(g.Sum(r => r.Count)),
        });
        body.Append(Html.Table(["Code", "Meaning", "Today", "30 days"], byCode, "no refusals"));
        return page.Render("Dashboard", body.ToString());
    }

    private async Task<IResult> AccountsAsync(ConsolePage page, string uid)
    {
        // A missing uid parameter arrives as an empty string and leads to the list of recent
        // accounts; anything else is treated as a search.
        if (uid.Length > 0)
        {
            // NumberStyles.None accepts digits only: a sign, a space or a separator fails, as does
            // a number too large for a long, and the answer is a 400 with the form again. The
            // redirect is built from the parsed number, so "007" leads to /accounts/7.
            return long.TryParse(uid, NumberStyles.None, CultureInfo.InvariantCulture, out long id)
                ? Results.Redirect(page.Root + "/accounts/" + id.ToString(CultureInfo.InvariantCulture))
                : page.Render("Accounts", SearchForm(page) + "<p class=\"error\" role=\"alert\">A uid is a whole number.</p>", StatusCodes.Status400BadRequest);
        }
        var recent = await store.ReadRecentAccountsAsync(RecentAccounts, CancellationToken.None).ConfigureAwait(false);
        var rows = new List<string[]>();
        foreach (var id in recent)
        {
            // An id whose account cannot be read is left out of the list instead of failing the
            // page.
            if (await game.ReadAccountAsync(id, CancellationToken.None).ConfigureAwait(false) is { } state)
            {
                // These cells go into the table as markup, so the nick name, which is free text,
                // has to be encoded here.
                rows.Add([page.Link("/accounts/" + id.ToString(CultureInfo.InvariantCulture), id.ToString(CultureInfo.InvariantCulture)),
                    Html.Number(state.Tickets), Standing(state), state.IsBound ? "bound" : "not bound", Html.Text(state.NickName)]);
            }
        }
        var body = SearchForm(page) + "<h2>Recently active accounts</h2>"
            + Html.Table(["Uid", "Tickets", "Standing", "WeChat", "Nick name"], rows, "no account has played yet");
        return page.Render("Accounts", body);
    }

    private static string SearchForm(ConsolePage page) => $"""
        <form class="search" method="get" action="{Html.Text(page.Root)}/accounts">
        <label>Uid <input name="uid" inputmode="numeric" required></label>
        <button type="submit">Open</button>
        </form>
        """;

    private async Task<IResult> AccountAsync(ConsolePage page, long uid)
    {
        // The account is read first because a null result ends the request with a 404, before the
        // ledger, audit and withdrawal reads are made.
        var state = await game.ReadAccountAsync(uid, CancellationToken.None).ConfigureAwait(false);
        if (state is null)
        {
            return page.Render("Account " + uid.ToString(CultureInfo.InvariantCulture),
                SearchForm(page) + "<p class=\"error\" role=\"alert\">No such account.</p>", StatusCodes.Status404NotFound);
        }
        var ledger = await game.ReadLedgerAsync(uid, LedgerRows, CancellationToken.None).ConfigureAwait(false);
        var audit = await store.ReadAuditAsync(uid, AuditRows, CancellationToken.None).ConfigureAwait(false);
        var withdrawals = await game.ListWithdrawalsAsync(new WithdrawalQuery(AccountId: uid, Limit: 1000), CancellationToken.None).ConfigureAwait(false);
        string path = "/accounts/" + uid.ToString(CultureInfo.InvariantCulture);
        var body = new StringBuilder();
        body.Append("<section class=\"columns\"><div>");
        body.Append("<h2>State</h2>");
        // Values are inserted as markup, so the nick name is encoded and Standing may return a
        // span. Automatic approval is judged against the clock at the moment of viewing. Play time
        // is divided as whole numbers, so 3599 seconds show as 59 min, and a stage progress of
        // 0.375 shows as 37.5 %.
        body.Append(Html.Facts(
        [
            ("Standing", Standing(state)),
            ("Automatic approval", options.Withdrawals.InGoodStanding(state, Clock.GetUtcNow().ToUnixTimeSeconds())
                ? "within the budgets" : "no: every withdrawal waits for an operator"),
            ("Pace refusals", state.Pace.Refusals == 0 ? "none"
                : $"<span class=\"bad\">{Html.Number(state.Pace.Refusals)}</span>, the last at {Html.Time(state.Pace.LastRefusalAt)}"),
            ("Play time", Html.Number(state.Pace.PlaySeconds / 60) + " min"),
            ("First login", Html.Time(state.FirstLogin)),
            ("Login days", Html.Number(state.LoginDay)),
            ("Last active day", Html.Day(state.Day)),
            ("WeChat", state.IsBound ? "bound" : "not bound"),
            ("Nick name", Html.Text(state.NickName)),
            ("Tickets", $"{Html.Number(state.Tickets)} ({Html.Yuan(state.Tickets)})"),
            ("Red packet", $"stage {state.SkuId}, progress {state.Progress.ToString("P1", CultureInfo.InvariantCulture)}"),
            ("Today", $"{Html.Number(state.TicketsToday)} tickets, {state.ProgressToday.ToString("F2", CultureInfo.InvariantCulture)} progress, {state.WithdrawalsToday} withdrawals"),
        ]));
        body.Append("</div><div><h2>Actions</h2><div class=\"actions\">");
        // Offers only the action that changes the present standing.
        body.Append(state.Refused
            ? page.Form(path + "/restore", "Restore account")
            : page.Form(path + "/refuse", "Refuse account", buttonClass: "danger"));
        // The input's name must match the one DeleteAsync reads. The required attribute is only a
        // browser check; the comparison with the uid happens on the server.
        body.Append(page.Form(path + "/delete", "Delete player data",
            $"<label>Type the uid to confirm <input name=\"confirm\" inputmode=\"numeric\" required></label>", "danger"));
        body.Append("</div></div></section>");
        body.Append("<h2>Withdrawals</h2>");
        body.Append(WithdrawalPages.AccountTable(page, withdrawals));
        body.Append("<h2>Ledger</h2>");
        // Tickets and progress are printed as stored in each entry, with no running balance.
        body.Append(Html.Table(["Time", "Kind", "Tickets", "Progress", "Sku"], ledger.Select(row => new[]
        {
            Html.Time(row.At), Html.Text(row.Kind.ToString()), Html.Number(row.Tickets),
            row.Progress.ToString("F3", CultureInfo.InvariantCulture), row.SkuId.ToString(CultureInfo.InvariantCulture),
        }), "no ledger entries"));
        body.Append("<h2>Operator actions on this account</h2>");
        body.Append(AuditTable(page, audit));
        return page.Render("Account " + uid.ToString(CultureInfo.InvariantCulture), body.ToString());
    }

    private async Task<IResult> SetRefusedAsync(ConsolePage page, long uid, bool refused)
    {
        // Sets the wanted standing outright instead of toggling it, so a button pressed on an
        // outdated page still gives the result it names. False means there was no such account:
        // the answer is a 404 and no audit entry is written.
        if (!await game.SetAccountStandingAsync(uid, refused ? AccountStanding.Refused : AccountStanding.Good, CancellationToken.None).ConfigureAwait(false))
        {
            return page.Render("Account " + uid.ToString(CultureInfo.InvariantCulture), "<p class=\"error\" role=\"alert\">No such account.</p>",
                StatusCodes.Status404NotFound);
        }
        await console.AuditAsync(page, refused ? "refuse account" : "restore account", uid, "").ConfigureAwait(false);
        // Answering the post with a redirect makes the browser load the account page afresh, so
        // reloading it does not send the action again.
        return Results.Redirect(page.Root + "/accounts/" + uid.ToString(CultureInfo.InvariantCulture));
    }

    private async Task<IResult> DeleteAsync(ConsolePage page, long uid, IFormCollection form)
    {
        var title = "Account " + uid.ToString(CultureInfo.InvariantCulture);
        // Compared as exact text before the store is touched: for uid 42, "042" or "42 " is turned
        // down, and a missing field reads as empty and never matches.
        if (form["confirm"].ToString() != uid.ToString(CultureInfo.InvariantCulture))
        {
            return page.Render(title, "<p class=\"error\" role=\"alert\">The uid typed to confirm did not match; nothing was deleted.</p>"
                + page.Link("/accounts/" + uid.ToString(CultureInfo.InvariantCulture), "Back to the account"), StatusCodes.Status400BadRequest);
        }
        // Only the two results that mean nothing was deleted return from the switch. Every other
        // value falls through to the audit entry and the success message, so a new kind of refusal
        // needs its own case here.
        switch (await store.DeleteAccountAsync(uid, CancellationToken.None).ConfigureAwait(false))
        {
            case AccountDeletion.NotFound:
                return page.Render(title, "<p class=\"error\" role=\"alert\">No such account.</p>", StatusCodes.Status404NotFound);
            case AccountDeletion.WithdrawalsOpen:
                return page.Render(title, "<p class=\"error\" role=\"alert\">A withdrawal of this account is pending or approved; decide it first. Nothing was deleted.</p>"
                    + page.Link("/accounts/" + uid.ToString(CultureInfo.InvariantCulture), "Back to the account"), StatusCodes.Status409Conflict);
        }
        await console.AuditAsync(page, "delete player data", uid, "").ConfigureAwait(false);
        return page.Render(title, "<p class=\"notice\" role=\"status\">The player's data was deleted.</p>" + page.Link("/accounts", "Accounts"));
    }

    private async Task<IResult> AuditAsync(ConsolePage page)
    {
        // Null in place of a uid asks for entries without limiting them to one account.
        var entries = await store.ReadAuditAsync(null, AuditRows, CancellationToken.None).ConfigureAwait(false);
        return page.Render("Audit log", AuditTable(page, entries));
    }

    /// <summary>
    /// Shared by the log page and the account page. An entry without an account, such as a password
    /// set from the command line, gets an empty cell instead of a link.
    /// </summary>
    private static string AuditTable(ConsolePage page, IReadOnlyList<AuditEntry> entries) =>
        Html.Table(["Time", "Operator", "Address", "Action", "Account", "Detail"], entries.Select(entry => new[]
        {
            Html.Time(entry.At), Html.Text(entry.OperatorName), Html.Text(entry.Address), Html.Text(entry.Action),
            entry.AccountId is long id ? page.Link("/accounts/" + id.ToString(CultureInfo.InvariantCulture), id.ToString(CultureInfo.InvariantCulture)) : "", Html.Text(entry.Detail),
        }), "no operator actions yet");

    /// <summary>
    /// Returns markup, so callers must insert it without encoding it again.
    /// </summary>
    private static string Standing(AccountState state) => state.Refused ? "<span class=\"bad\">refused</span>" : "<span class=\"good\">allowed</span>";

    /// <summary>
    /// The title is encoded here but the value is appended as it is, so callers pass text already
    /// formatted by Html.
    /// </summary>
    private static void Card(StringBuilder body, string title, string value) =>
        body.Append("<div class=\"card\"><div class=\"value\">").Append(value).Append("</div><div class=\"label\">").Append(Html.Text(title)).Append("</div></div>");
}
