/*
 * Shows withdrawals to an operator and carries out the decisions made on them. Map wires a GET
 * that lists one state and a POST that approves or refuses the ticked ids one after another, then
 * draws the list again with a count of what was done. The store's answer decides whether a
 * decision took effect, and an audit entry follows just for those that did. AccountTable and
 * StateLabel are static and share the same cell formatting.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Admin;

/// <summary>The withdrawal queue: withdrawals by state, approved or refused in batches, each decision in the audit log.</summary>
internal sealed class WithdrawalPages(IGameStore game, ConsoleEndpoints console)
{
    /// <summary>
    /// Matches MaxBatch, so a page with its rows all ticked fits into one batch; raising this alone
    /// would make a full selection fail.
    /// </summary>
    private const int PageSize = 200;
    private const int MaxBatch = 200;
    private const int MaxNoteLength = 200;

    public void Map(RouteGroupBuilder group)
    {
        group.MapGet("/withdrawals", ConsoleEndpoints.Handler(http => console.GetAsync(http, page => QueueAsync(page, http.Request.Query["state"].ToString(), ""))));
        group.MapPost("/withdrawals/decide", ConsoleEndpoints.Handler(http => console.PostAsync(http, DecideAsync)));
    }

    /// <summary>The withdrawals of an account, newest first, for its account page.</summary>
    public static string AccountTable(ConsolePage page, IReadOnlyList<Withdrawal> withdrawals) =>
        Html.Table(["Id", "Kind", "Amount", "Held tickets", "State", "Created", "Decided by", "Note"], withdrawals.Reverse().Select(w => new[]
        {
            w.Id.ToString(CultureInfo.InvariantCulture), Html.Text(w.Kind.ToString()), Html.Yuan(w.AmountFen), Html.Number(w.HeldTickets),
            StateLabel(w.State), Html.Time(w.CreatedAt), Html.Text(w.DecidedBy), Html.Text(w.Note),
        }), "no withdrawals");

    /// <summary>
    /// The lower-case state name is both the CSS class and the visible text: Pending gives the
    /// classes "state pending". Renaming an enum member therefore changes the class that styles
    /// must match.
    /// </summary>
    public static string StateLabel(WithdrawalState state) =>
        $"<span class=\"state {state.ToString().ToLowerInvariant()}\">{Html.Text(state.ToString().ToLowerInvariant())}</span>";

    private async Task<IResult> QueueAsync(ConsolePage page, string stateName, string notice)
    {
        // A missing or unknown state becomes "pending", so key is one of five fixed words and can
        // go into the hidden field below without escaping.
        var key = stateName is "approved" or "paid" or "refused" or "all" ? stateName : "pending";
        var state = ParseState(key);
        // For "all" the state is null, which leaves the query without a state to filter by.
        var withdrawals = await game.ListWithdrawalsAsync(new WithdrawalQuery(State: state, Limit: PageSize), CancellationToken.None).ConfigureAwait(false);
        var body = new StringBuilder();
        if (notice.Length > 0)
        {
            body.Append("<p class=\"notice\" role=\"status\">").Append(Html.Text(notice)).Append("</p>");
        }
        body.Append("<nav class=\"filters\">");
        foreach (var (name, label) in new[] { ("pending", "Pending"), ("approved", "Approved"), ("paid", "Paid"), ("refused", "Refused"), ("all", "All") })
        {
            body.Append(name == key ? $"<strong>{label}</strong>" : page.Link("/withdrawals?state=" + name, label));
        }
        body.Append("</nav>");
        body.Append($"<form method=\"post\" action=\"{Html.Text(page.Root)}/withdrawals/decide\">").Append(page.TokenField());
        // Carries the current filter through the POST, so DecideAsync can return the operator to
        // the same tab.
        body.Append($"<input type=\"hidden\" name=\"state\" value=\"{key}\">");
        // Cells are ready markup, which is why free text goes through Html.Text first. Paid and
        // refused rows get an empty first cell and so offer nothing to tick.
        body.Append(Html.Table(["", "Id", "Account", "Kind", "Amount", "Held tickets", "State", "Created", "Decided by", "Note"], withdrawals.Select(w => new[]
        {
            w.State is WithdrawalState.Pending or WithdrawalState.Approved
                ? $"<input type=\"checkbox\" name=\"id\" value=\"{w.Id.ToString(CultureInfo.InvariantCulture)}\" aria-label=\"select withdrawal {w.Id.ToString(CultureInfo.InvariantCulture)}\">"
                : "",
            w.Id.ToString(CultureInfo.InvariantCulture),
            page.Link("/accounts/" + w.AccountId.ToString(CultureInfo.InvariantCulture), w.AccountId.ToString(CultureInfo.InvariantCulture)),
            Html.Text(w.Kind.ToString()), Html.Yuan(w.AmountFen), Html.Number(w.HeldTickets), StateLabel(w.State), Html.Time(w.CreatedAt),
            Html.Text(w.DecidedBy), Html.Text(w.Note),
        }), "no withdrawals in this state"));
        body.Append("<div class=\"queue-actions\">");
        body.Append("<button type=\"submit\" name=\"decision\" value=\"approve\">Approve selected</button>");
        body.Append($"<label>Reason <input name=\"note\" maxlength=\"{MaxNoteLength}\"></label>");
        body.Append("<button type=\"submit\" name=\"decision\" value=\"refuse\" class=\"danger\">Refuse selected</button>");
        body.Append("</div></form>");
        return page.Render("Withdrawals", body.ToString());
    }

    private async Task<IResult> DecideAsync(ConsolePage page, IFormCollection form)
    {
        var decision = form["decision"].ToString();
        var note = form["note"].ToString();
        if (decision is not ("approve" or "refuse") || note.Length > MaxNoteLength)
        {
            // The 200 is written out in this text and has to follow MaxNoteLength when that
            // changes.
            return page.Render("Withdrawals", "<p class=\"error\" role=\"alert\">Choose approve or refuse (a reason has at most 200 characters).</p>",
                StatusCodes.Status400BadRequest);
        }
        var ids = new List<long>();
        foreach (var value in form["id"])
        {
            // NumberStyles.None takes bare digits: "42" passes, while "-1", " 42" and "1,000" do
            // not. The count is tested before adding, so 200 ids pass and one more rejects the
            // whole form, before a single decision has been made.
            if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long id) || ids.Count >= MaxBatch)
            {
                return page.Render("Withdrawals", "<p class=\"error\" role=\"alert\">The selection was not understood.</p>", StatusCodes.Status400BadRequest);
            }
            ids.Add(id);
        }
        int done = 0, skipped = 0;
        // An id sent twice is decided once, though both copies count towards the batch limit
        // above.
        foreach (var id in ids.Distinct())
        {
            long now = console.Now;
            // Read for the amount and account id that the audit entry needs; the state is not
            // judged here but by the approve or refuse call. CancellationToken.None keeps a
            // dropped request from cancelling these store calls halfway through a batch.
            var withdrawal = await game.ReadWithdrawalAsync(id, CancellationToken.None).ConfigureAwait(false);
            var outcome = withdrawal is null ? DecisionOutcome.NotFound
                : decision == "approve" ? await game.ApproveWithdrawalAsync(id, page.Operator, now, CancellationToken.None).ConfigureAwait(false)
                : await game.RefuseWithdrawalAsync(id, page.Operator, note, now, CancellationToken.None).ConfigureAwait(false);
            if (outcome == DecisionOutcome.Done)
            {
                done++;
                // Done can come only from the two decision calls, which run when the withdrawal
                // was found, so it is not null here. A note sent along with an approval is left
                // out.
                var detail = $"withdrawal {id.ToString(CultureInfo.InvariantCulture)}, {Html.Yuan(withdrawal!.AmountFen)}"
                    + (decision == "refuse" && note.Length > 0 ? ": " + note : "");
                await console.AuditAsync(page, decision == "approve" ? "approve withdrawal" : "refuse withdrawal", withdrawal.AccountId, detail)
                    .ConfigureAwait(false);
            }
            else
            {
                skipped++;
            }
        }
        var verb = decision == "approve" ? "approved" : "refused";
        var notice = $"{done} {verb}" + (skipped > 0 ? $", {skipped} skipped (decided before or gone)" : "") + ".";
        return await QueueAsync(page, form["state"].ToString(), notice).ConfigureAwait(false);
    }

    private static WithdrawalState? ParseState(string name) => name switch
    {
        "approved" => WithdrawalState.Approved,
        "paid" => WithdrawalState.Paid,
        "refused" => WithdrawalState.Refused,
        "all" => null,
        _ => WithdrawalState.Pending,
    };
}
