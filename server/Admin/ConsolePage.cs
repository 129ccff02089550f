/*
 * Carries the request and the operator's session through one page and builds the markup that
 * depends on them. Link and Form prefix a console-relative path with Root, and Render wraps a
 * finished body in the header and the document. Session supplies both the name in the header and
 * the token in the forms.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Admin;

/// <summary>What every signed-in page needs: where the console lives, who is signed in, and the session's form token.</summary>
internal sealed class ConsolePage(HttpContext http, OperatorSession session)
{
    public const string CsrfField = "csrf";

    /// <summary>
    /// Worked out once, when the page is built; PathBase comes first so that links still work when
    /// the application is mounted below a path.
    /// </summary>
    public string Root { get; } = http.Request.PathBase + ConsoleEndpoints.Prefix;

    public OperatorSession Session { get; } = session;

    public string Operator => Session.OperatorName;

    public string Address => ConsoleEndpoints.Address(http);

    public IResult Render(string title, string body, int status = StatusCodes.Status200OK) =>
        ConsoleEndpoints.HtmlResult(Html.Document(Root, title, Header(), body), status);

    /// <summary>A form that posts to a console path, carrying the session's token; <paramref name="fields"/> is markup.</summary>
    public string Form(string path, string button, string fields = "", string buttonClass = "")
    {
        var html = new StringBuilder();
        html.Append("<form method=\"post\" action=\"").Append(Html.Text(Root + path)).Append("\">");
        // Puts the session's token into every form built here, so callers pass only their own
        // inputs in fields.
        html.Append(TokenField());
        html.Append(fields);
        html.Append("<button type=\"submit\"").Append(buttonClass.Length > 0 ? $" class=\"{buttonClass}\"" : "").Append('>')
            .Append(Html.Text(button)).Append("</button></form>");
        return html.ToString();
    }

    public string TokenField() => $"<input type=\"hidden\" name=\"{CsrfField}\" value=\"{Html.Text(Session.CsrfToken)}\">";

    /// <summary>
    /// An empty path gives Root itself, which is how the header links to the dashboard.
    /// </summary>
    public string Link(string path, string text) => $"<a href=\"{Html.Text(Root + path)}\">{Html.Text(text)}</a>";

    private string Header() => $"""
        <header>
        <span class="brand">Tarn console</span>
        <nav>{Link("", "Dashboard")}{Link("/accounts", "Accounts")}{Link("/withdrawals", "Withdrawals")}{Link("/audit", "Audit log")}</nav>
        <span class="who">{Html.Text(Operator)}</span>
        {Form("/logout", "Log out", buttonClass: "quiet")}
        </header>
        """;
}
