/*
 * Checks who may do what in the console by speaking plain HTTP through ConsoleClient, with a new
 * TestServer for each test case. Several clients on one server stand for separate browsers, which
 * is how a test mixes one session's cookie with another's token. Tests judge by status code and
 * redirect target, then look in the store through Console to see whether anything changed and what
 * was audited. Time moves only through the server's Clock, so lockouts need no waiting.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Tarn.GameServer.Admin;
using Tarn.GameServer.Storage;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>The console's sessions, form tokens, lockout and actions, spoken over HTTP as a browser would.</summary>
public sealed class ConsoleHttpTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        await ConsoleClient.AddOperatorAsync(_server);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private IConsoleStore Console => (IConsoleStore)_server.Store;

    /// <summary>
    /// Each row gives a label, whether the session cookie is sent, which token goes along, and the
    /// answer expected. A missing cookie gives 401 even with a good token, a bad token under a good
    /// cookie gives 403, and the last row proves that the request itself is valid.
    /// </summary>
    public static TheoryData<string, bool, string, HttpStatusCode> ForgedActions => new()
    {
        { "no session cookie", false, "own", HttpStatusCode.Unauthorized },
        { "no form token", true, "none", HttpStatusCode.Forbidden },
        { "a made-up form token", true, "made-up", HttpStatusCode.Forbidden },
        { "the form token of another session", true, "other", HttpStatusCode.Forbidden },
        { "cookie and its own form token", true, "own", HttpStatusCode.Redirect },
    };

    [Theory]
    [MemberData(nameof(ForgedActions))]
    public async Task An_action_needs_the_session_cookie_and_that_session_form_token(string what, bool withCookie, string token, HttpStatusCode expected)
    {
        var player = await _server.LoggedInClientAsync();
        using var signedIn = new ConsoleClient(_server);
        await signedIn.SignedInAsync();
        // A second session of the same operator: its token is genuine, but it belongs to a
        // different session and so must not work for the first.
        using var other = new ConsoleClient(_server);
        await other.SignedInAsync();
        using var stranger = new ConsoleClient(_server);
        var sender = withCookie ? signedIn : stranger;
        // The made-up token differs from the real one in its first character only, so abc becomes
        // xbc and xbc becomes ybc. It keeps the right length and shape, so only a comparison of
        // the whole value can reject it.
        sender.FormToken = token switch
        {
            "own" => signedIn.FormToken,
            "other" => other.FormToken,
            "made-up" => (signedIn.FormToken![0] == 'x' ? "y" : "x") + signedIn.FormToken[1..],
            _ => null,
        };

        var (status, _, _) = await sender.PostAsync($"/accounts/{player.AccountId}/refuse");

        // Assert.True is used because it can carry the row's label into the failure message.
        Assert.True(expected == status, what);
        // A rejected request must leave the account unrefused and write no audit entry for it; the
        // accepted one does both. Reading by account keeps the two logins out of the count.
        Assert.Equal(expected == HttpStatusCode.Redirect, (await player.StateAsync())!.Refused);
        Assert.Equal(expected == HttpStatusCode.Redirect ? 1 : 0, (await Console.ReadAuditAsync(player.AccountId, 10, default)).Count);
    }

    [Fact]
    public async Task A_login_without_its_form_cookie_is_refused_and_pages_send_a_stranger_to_the_login()
    {
        using var stranger = new ConsoleClient(_server);
        // Account 1 need not exist: the missing session is answered before the page looks for
        // anything.
        foreach (var path in new[] { "", "/accounts", "/accounts/1", "/withdrawals", "/audit" })
        {
            var (status, _, location) = await stranger.GetAsync(path);
            Assert.Equal((HttpStatusCode.Redirect, "/admin/login"), (status, location));
        }
        // The login page itself is never read, so no form cookie goes with this token. The name
        // and password are correct, which leaves the form check as the only reason for the 403.
        stranger.FormToken = "guessed";
        var login = await stranger.PostAsync("/login", true, ("name", ConsoleClient.Operator), ("password", ConsoleClient.Password));
        Assert.Equal(HttpStatusCode.Forbidden, login.Status);
        Assert.Equal(HttpStatusCode.Redirect, (await stranger.GetAsync("")).Status);
        Assert.DoesNotContain(await Console.ReadAuditAsync(null, 10, default), e => e.Action == "login");
    }

    [Fact]
    public async Task Five_wrong_passwords_lock_the_operator_out_until_the_lockout_ends()
    {
        using var browser = new ConsoleClient(_server);
        for (int i = 0; i < 5; i++)
        {
            // LoginAsync reads a fresh form each round, so these are 401 for the password and not
            // 403 for the form.
            Assert.Equal(HttpStatusCode.Unauthorized, (await browser.LoginAsync(password: "wrong password " + i)).Status);
        }
        // The right password no longer helps: a locked operator gets 403, and the session check
        // below confirms that no session was opened.
        var locked = await browser.LoginAsync();
        Assert.Equal(HttpStatusCode.Forbidden, locked.Status);
        Assert.Contains("locked out", locked.Body);
        Assert.Equal(HttpStatusCode.Redirect, (await browser.GetAsync("")).Status);

        // The server runs on default settings, so a new ConsoleSettings holds the same lockout
        // length. One second before its end a login still fails; at the exact end it succeeds, so
        // the attempts made meanwhile did not extend the lock.
        _server.Clock.Advance(new ConsoleSettings().Lockout - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Forbidden, (await browser.LoginAsync()).Status);
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Redirect, (await browser.LoginAsync()).Status);
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync("")).Status);

        // The store returns the newest entry first; reversing puts them in the order they
        // happened. Five wrong passwords, two locked-out tries and the final login make eight
        // entries.
        var audit = (await Console.ReadAuditAsync(null, 20, default)).Reverse().Select(e => (e.Action, e.Detail)).ToList();
        Assert.Equal([.. Enumerable.Repeat(("login refused", "wrong password"), 5), ("login refused", "locked out"), ("login refused", "locked out"), ("login", "")],
            audit.Where(e => e.Action.StartsWith("login", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task An_unknown_operator_and_a_logged_out_session_get_nothing()
    {
        using var browser = new ConsoleClient(_server);
        // An unknown name gets the same 401 as a wrong password.
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.LoginAsync(name: "mallory")).Status);
        await browser.SignedInAsync();
        // Kept so that it can be put back later, whatever the responses in between do to
        // FormToken.
        var token = browser.FormToken;
        Assert.Equal(HttpStatusCode.Redirect, (await browser.PostAsync("/logout")).Status);

        Assert.Equal(HttpStatusCode.Redirect, (await browser.GetAsync("")).Status);
        browser.FormToken = token;
        // The token was good while the session lived, but the missing session is noticed first, so
        // the answer is 401 and not 403.
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.PostAsync("/logout")).Status);
    }

    [Fact]
    public async Task Refusals_the_api_answers_are_counted_by_day_and_code_for_the_dashboard()
    {
        // The same refusal twice must add up to one row with count 2, while the oversized claim
        // below gets a row of its own under another code.
        var stranger = new TestClient(_server) { Token = "not a token" };
        Assert.Equal(ServerCodes.TokenInvalid, await stranger.CodeAsync("/api/info", new UserInfoRequest()));
        Assert.Equal(ServerCodes.TokenInvalid, await stranger.CodeAsync("/api/info", new UserInfoRequest()));
        var player = await _server.LoggedInClientAsync();
        Assert.Equal(ServerCodes.ClaimOverLimit, await player.CodeAsync("/api/red_packet/add_progress",
            new RedpackAddProgressRequest { add_progress = 0.1f, add_tickets = 1_000_000 }));

        using var browser = new ConsoleClient(_server);
        await browser.SignedInAsync();
        var (status, page, _) = await browser.GetAsync("");

        Assert.Equal(HttpStatusCode.OK, status);
        // The day comes from the game's rules and the server's clock, not from the machine's date,
        // so that it matches the day the server counts under.
        int today = new GameRules().DayIndex(_server.Clock.GetUtcNow());
        Assert.Equal([new RefusalCount(today, ServerCodes.TokenInvalid, 2), new RefusalCount(today, ServerCodes.ClaimOverLimit, 1)],
            await Console.ReadRefusalsAsync(today, default));
        Assert.Contains("<td>20206</td><td>claim over a limit</td><td>1</td>", page);
    }

    [Fact]
    public async Task Deleting_player_data_needs_the_uid_typed_and_retires_the_account_token()
    {
        var player = await _server.LoggedInClientAsync();
        Assert.Equal(ServerCodes.Ok, await player.CodeAsync("/api/info", new UserInfoRequest()));
        using var browser = new ConsoleClient(_server);
        await browser.SignedInAsync();
        await browser.GetAsync($"/accounts/{player.AccountId}");

        // The typed uid must match in full: for account 7 this sends 17, which is turned down with
        // 400 and leaves the data in place.
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.PostAsync($"/accounts/{player.AccountId}/delete", true, ("confirm", "1" + player.AccountId))).Status);
        Assert.NotNull(await player.StateAsync());
        var deleted = await browser.PostAsync($"/accounts/{player.AccountId}/delete", true, ("confirm", player.AccountId.ToString()));

        Assert.Equal(HttpStatusCode.OK, deleted.Status);
        Assert.Null(await player.StateAsync());
        // The token worked before the deletion, so this shows that it was retired along with the
        // account.
        Assert.Equal(ServerCodes.TokenInvalid, await player.CodeAsync("/api/info", new UserInfoRequest()));
        Assert.Equal(HttpStatusCode.NotFound, (await browser.GetAsync($"/accounts/{player.AccountId}")).Status);
        // The audit entry outlives the account it names, and the mistyped attempt left none.
        Assert.Equal("delete player data", Assert.Single(await Console.ReadAuditAsync(player.AccountId, 10, default)).Action);
    }

    [Fact]
    public async Task Under_a_path_base_the_console_links_and_redirects_inside_it()
    {
        // Needs its own server, because the path base is set when the server starts.
        await using var staged = await TestServer.StartAsync(configure: options => options.PathBase = "/dev");
        await ConsoleClient.AddOperatorAsync(staged);
        using var browser = new ConsoleClient(staged);
        Assert.Equal("/dev/admin/login", (await browser.GetAsync("")).Location);

        await browser.SignedInAsync();
        var (status, page, _) = await browser.GetAsync("/accounts");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("href=\"/dev/admin/console.css\"", page);
        Assert.Contains("action=\"/dev/admin/logout\"", page);
        // Looks for a quoted path that starts at /admin and so lost its prefix. Correct links
        // start with /dev and do not match.
        Assert.DoesNotContain("\"/admin", page);
    }

    /// <summary>
    /// Columns are the remote address, whether the request is HTTPS, and whether it is served. Both
    /// IPv4 and IPv6 loopback may use plain HTTP; any other address needs HTTPS.
    /// </summary>
    public static TheoryData<string, bool, bool> Transports => new()
    {
        { "127.0.0.1", false, true },
        { "::1", false, true },
        { "203.0.113.5", false, false },
        { "203.0.113.5", true, true },
    };

    [Theory]
    [MemberData(nameof(Transports))]
    public void Plain_http_is_served_on_loopback_only_and_cookies_are_secure_over_https(string remote, bool https, bool served)
    {
        // Both methods look only at the HttpContext, so a bare one is enough and no request is
        // sent.
        var http = new DefaultHttpContext();
        http.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        http.Request.IsHttps = https;

        Assert.Equal(served, ConsoleEndpoints.IsSecureEnough(http));
        var cookie = ConsoleEndpoints.CookieOptions(http);
        // Secure follows the scheme, since a client may withhold a Secure cookie on plain HTTP.
        // HttpOnly and SameSite Strict hold in each row.
        Assert.Equal((https, true, SameSiteMode.Strict), (cookie.Secure, cookie.HttpOnly, cookie.SameSite));
    }
}
