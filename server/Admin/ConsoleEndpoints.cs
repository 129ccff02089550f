/*
 * Serves the operator console's login and logout and guards its other pages. Map builds one
 * instance at startup, routes the requests and hands that instance to ConsolePages and
 * WithdrawalPages, which can run their handlers through GetAsync or PostAsync. Those two set the
 * response headers, check the transport, look the session up and, for a post, compare the form
 * token before the page code runs. Logging in swaps the login cookie for a session cookie, whose
 * hash is the key to the stored session. Map also starts the timer that flushes refusal counts to
 * the store.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tarn.GameServer.Pipeline;
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Admin;

/// <summary>
/// The operator console under /admin: server-rendered pages behind an operator session. The session is an HttpOnly,
/// SameSite=Strict cookie (Secure over HTTPS); every form carries the session's own token, and the login form a
/// token of its own bound to a cookie. Outside loopback the console answers over HTTPS only.
/// </summary>
internal sealed class ConsoleEndpoints
{
    public const string Prefix = "/admin";
    private const string SessionCookie = "tarn_console";
    private const string LoginCookie = "tarn_console_login";

    private readonly IConsoleStore _store;
    private readonly OperatorSignIn _signIn;
    /// <summary>
    /// Keyed by the text Address returns, so requests without a remote address share the key "".
    /// </summary>
    private readonly WindowCounter _loginsPerAddress;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Loaded once by the type initialiser and shared by all requests; a missing resource therefore
    /// surfaces as a TypeInitializationException.
    /// </summary>
    private static readonly byte[] Stylesheet = ReadStylesheet();

    private ConsoleEndpoints(IConsoleStore store, ConsoleSettings settings, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        _signIn = new OperatorSignIn(store, settings, clock);
        _loginsPerAddress = new WindowCounter(settings.LoginsPerAddressPerMinute);
    }

    /// <summary>Maps the console and gives the counter the API reports its refusals to.</summary>
    public static RefusalCounter Map(WebApplication app, IGameStore game, GameServerOptions options, ILogger log)
    {
        // The game store must implement the console's interface as well, otherwise startup fails
        // here, before any console route is mapped.
        var store = game as IConsoleStore ?? throw new InvalidOperationException("the store keeps no console tables");
        var refusals = new RefusalCounter(store, options.Rules, options.Clock, log);
        var console = new ConsoleEndpoints(store, options.Console, options.Clock);
        var group = app.MapGroup(Prefix);
        group.MapGet("/console.css", () => Results.Bytes(Stylesheet, "text/css; charset=utf-8"));
        group.MapGet("/login", (Func<HttpContext, IResult>)console.LoginForm);
        group.MapPost("/login", Handler(console.LoginAsync));
        group.MapPost("/logout", Handler(http => console.PostAsync(http, console.LogoutAsync)));
        new ConsolePages(game, store, refusals, options, console).Map(group);
        new WithdrawalPages(game, console).Map(group);

        // The first flush comes one full interval after startup. The tick starts the flush without
        // waiting for it. The shutdown callback below captures the timer, which also keeps it from
        // being garbage collected while the server runs.
        var flushes = new Timer(_ => _ = FlushQuietlyAsync(refusals), null, options.Console.RefusalFlushInterval, options.Console.RefusalFlushInterval);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            // The timer goes first so that no further tick is scheduled; the last flush then
            // writes what was counted since the previous one. It blocks because the callback is
            // synchronous and the process may end once it returns.
            flushes.Dispose();
            FlushQuietlyAsync(refusals).GetAwaiter().GetResult();
        });
        return refusals;
    }

    /// <summary>A handler whose result is written as the response (a plain request delegate would drop it).</summary>
    public static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    /// <summary>A signed-in page read with GET; without a session it sends the browser to the login form.</summary>
    public async Task<IResult> GetAsync(HttpContext http, Func<ConsolePage, Task<IResult>> page)
    {
        // Headers must be set before the response starts, so this comes first and covers refusals
        // and redirects too.
        Harden(http);
        if (!IsSecureEnough(http))
        {
            return HttpsOnly(http);
        }
        var session = await FindSessionAsync(http).ConfigureAwait(false);
        // PathBase keeps the redirect right when the app is mounted below a path: with "/game" the
        // browser goes to "/game/admin/login".
        return session is null
            ? Results.Redirect(http.Request.PathBase + Prefix + "/login")
            : await page(new ConsolePage(http, session)).ConfigureAwait(false);
    }

    /// <summary>A signed-in action: refused without the session cookie or without the session's token in the form.</summary>
    public async Task<IResult> PostAsync(HttpContext http, Func<ConsolePage, IFormCollection, Task<IResult>> action)
    {
        Harden(http);
        if (!IsSecureEnough(http))
        {
            return HttpsOnly(http);
        }
        var session = await FindSessionAsync(http).ConfigureAwait(false);
        // Checked before the body is read, so a post without a session costs no form parsing. It
        // answers 401 where GetAsync would redirect.
        if (session is null)
        {
            return Refusal(http, StatusCodes.Status401Unauthorized, "Sign in first.");
        }
        var form = await ReadFormAsync(http).ConfigureAwait(false);
        // A missing field reads as "", which SameSecret refuses.
        if (form is null || !SameSecret(form[ConsolePage.CsrfField].ToString(), session.CsrfToken))
        {
            return Refusal(http, StatusCodes.Status403Forbidden, "This form has expired or did not come from the console. Go back, reload the page and try again.");
        }
        return await action(new ConsolePage(http, session), form).ConfigureAwait(false);
    }

    /// <summary>
    /// Unix seconds from the injected clock, used alike for session lookups, the login limit and
    /// audit entries.
    /// </summary>
    public long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Takes no request token, so a browser that disconnects does not cancel the audit entry. The
    /// account id is null for actions that concern no account, such as logout.
    /// </summary>
    public Task AuditAsync(ConsolePage page, string action, long? accountId, string detail) =>
        _store.AppendAuditAsync(new AuditEntry(Now, page.Operator, page.Address, action, accountId, detail), CancellationToken.None);

    public static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "";

    public static IResult HtmlResult(string html, int status = StatusCodes.Status200OK) =>
        Results.Text(html, "text/html; charset=utf-8", Encoding.UTF8, status);

    private IResult LoginForm(HttpContext http)
    {
        Harden(http);
        return IsSecureEnough(http) ? LoginPage(http, "", StatusCodes.Status200OK) : HttpsOnly(http);
    }

    /// <summary>
    /// The order matters: form token, then the address limit, then the password. An expired form
    /// uses up none of the address's attempts, and an attempt over the limit never reaches the
    /// password check.
    /// </summary>
    private async Task<IResult> LoginAsync(HttpContext http)
    {
        Harden(http);
        if (!IsSecureEnough(http))
        {
            return HttpsOnly(http);
        }
        var form = await ReadFormAsync(http).ConfigureAwait(false);
        var expected = http.Request.Cookies[LoginCookie];
        // The hidden field must repeat the cookie's value. As each rendering of the form replaces
        // that cookie, a login page opened in a second tab makes the first tab's form fail here
        // with 403, and the answer carries a fresh token.
        if (form is null || string.IsNullOrEmpty(expected) || !SameSecret(form[ConsolePage.CsrfField].ToString(), expected))
        {
            return LoginPage(http, "The login form expired; please try again.", StatusCodes.Status403Forbidden);
        }
        if (!_loginsPerAddress.TryCount(Address(http), Now))
        {
            return LoginPage(http, "Too many login attempts from this address; wait a minute.", StatusCodes.Status429TooManyRequests);
        }
        var result = await _signIn.SignInAsync(form["name"].ToString(), form["password"].ToString(), Address(http), http.RequestAborted)
            .ConfigureAwait(false);
        // Other outcomes fall through to the cookie exchange below, so a new outcome that denies
        // access needs its own case here.
        switch (result.Outcome)
        {
            case SignInOutcome.Locked:
                return LoginPage(http, "This operator is locked out after too many failed logins; try again later.", StatusCodes.Status403Forbidden);
            case SignInOutcome.Refused:
                return LoginPage(http, "Wrong operator name or password.", StatusCodes.Status401Unauthorized);
        }
        // Deleted with the options it was set with, because a browser drops a cookie only when the
        // path matches.
        http.Response.Cookies.Delete(LoginCookie, CookieOptions(http));
        // The browser gets the token itself; FindSessionAsync looks it up by its hash.
        http.Response.Cookies.Append(SessionCookie, result.Token, CookieOptions(http));
        return Results.Redirect(http.Request.PathBase + Prefix);
    }

    private async Task<IResult> LogoutAsync(ConsolePage page, IFormCollection form)
    {
        // Ends the session on the server; the browser's cookie stays but no longer leads to a
        // stored session. Neither this nor the audit entry is cancelled if the browser leaves.
        await _store.DeleteSessionAsync(page.Session.TokenHash, CancellationToken.None).ConfigureAwait(false);
        await AuditAsync(page, "logout", null, "").ConfigureAwait(false);
        return Results.Redirect(page.Root + "/login");
    }

    /// <summary>
    /// Issues a new token on each call, in the cookie and the hidden field together, so error
    /// answers can be resubmitted directly.
    /// </summary>
    private IResult LoginPage(HttpContext http, string message, int status)
    {
        var token = Hashing.NewToken();
        http.Response.Cookies.Append(LoginCookie, token, CookieOptions(http));
        var root = http.Request.PathBase + Prefix;
        var error = message.Length > 0 ? $"<p class=\"error\" role=\"alert\">{Html.Text(message)}</p>" : "";
        var body = $"""
            {error}
            <form class="login" method="post" action="{Html.Text(root)}/login">
            <input type="hidden" name="{ConsolePage.CsrfField}" value="{Html.Text(token)}">
            <label>Operator <input name="name" autocomplete="username" required maxlength="{OperatorSignIn.MaxNameLength}" autofocus></label>
            <label>Password <input name="password" type="password" autocomplete="current-password" required></label>
            <button type="submit">Log in</button>
            </form>
            """;
        return HtmlResult(Html.Document(root, "Log in", "<header><span class=\"brand\">Tarn console</span></header>", body), status);
    }

    private async Task<OperatorSession?> FindSessionAsync(HttpContext http)
    {
        var token = http.Request.Cookies[SessionCookie];
        // A cookie longer than 256 characters counts as no session and is neither hashed nor
        // looked up.
        if (string.IsNullOrEmpty(token) || token.Length > 256)
        {
            return null;
        }
        // The current time goes along so that the store can judge expiry.
        return await _store.FindSessionAsync(Hashing.Token(token), Now, http.RequestAborted).ConfigureAwait(false);
    }

    private static async Task<IFormCollection?> ReadFormAsync(HttpContext http)
    {
        // ReadFormAsync throws InvalidOperationException for other content types, which the catch
        // below does not cover.
        if (!http.Request.HasFormContentType)
        {
            return null;
        }
        try
        {
            return await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            // A malformed, oversized or broken-off body becomes null, which both callers answer
            // with 403. Cancellation is not caught and propagates.
            return null;
        }
    }

    /// <summary>
    /// The comparison's time does not depend on where the values differ, though unequal lengths
    /// return at once. The length test keeps two empty strings from matching.
    /// </summary>
    private static bool SameSecret(string given, string expected) =>
        given.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    /// <summary>Plain HTTP is accepted from loopback only; a TLS front end must pass the scheme on through forwarded headers.</summary>
    internal static bool IsSecureEnough(HttpContext http) =>
        http.Request.IsHttps || (http.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address));

    /// <summary>Cookies that end with the browser session; the server ends the operator's session on its own clock.</summary>
    internal static CookieOptions CookieOptions(HttpContext http) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        Path = http.Request.PathBase + Prefix,
    };

    private static void Harden(HttpContext http)
    {
        var headers = http.Response.Headers;
        headers.CacheControl = "no-store";
        headers.XFrameOptions = "DENY";
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        // Allows no scripts, and styles only from the console's own origin, so inline style
        // attributes would be ignored; BarChart's SVG relies on class names instead.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
    }

    private static IResult HttpsOnly(HttpContext http) =>
        Refusal(http, StatusCodes.Status403Forbidden, "The console answers over HTTPS only, except on loopback.");

    /// <summary>
    /// Encodes the message itself, so callers pass plain text, not markup.
    /// </summary>
    public static IResult Refusal(HttpContext http, int status, string message) =>
        HtmlResult(Html.Document(http.Request.PathBase + Prefix, "Refused", "", $"<p class=\"error\" role=\"alert\">{Html.Text(message)}</p>"), status);

    private static async Task FlushQuietlyAsync(RefusalCounter refusals)
    {
        try
        {
            await refusals.FlushAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (ObjectDisposedException)
        {
            // The store closed while the server stopped.
        }
    }

    private static byte[] ReadStylesheet()
    {
        using var stream = typeof(ConsoleEndpoints).Assembly.GetManifestResourceStream("admin/console.css")
            ?? throw new InvalidOperationException("missing admin/console.css");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
