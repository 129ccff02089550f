/*
 * Runs the operator console in a real headless Chromium against a TestServer that InitializeAsync
 * starts for each test. A test first makes a player through the game API with two pending
 * withdrawals, then launches the browser, so the console has something to show and decide. Results
 * are checked twice, on the page and in the store, because a page message alone does not prove a
 * state change. One test follows an operator from login to the audit log; the other covers the
 * lockout and the cookie and token a form post needs.
 */
using Microsoft.Playwright;
using Tarn.GameServer.Storage;
using Tarn.Protocol;
using Tarn.Server;
using static Microsoft.Playwright.Assertions;

namespace Tarn.GameServer.Tests;

/// <summary>
/// The console in Debian's Chromium, driven through Playwright's own driver: an operator finds an account that
/// played, reads its ledger, decides two withdrawals, and finds both decisions in the audit log. Each page is saved
/// as a screenshot under console-screenshots beside the test assembly.
/// </summary>
public sealed class ConsoleBrowserTests : IAsyncLifetime
{
    /// <summary>The 1 yuan ticket offer: 100 tickets.</summary>
    private const int OfferSku = 1002;
    /// <summary>
    /// Tickets one withdrawal of OfferSku takes from the balance. The balance check subtracts it
    /// once for two withdrawals, because the refused one gives its tickets back.
    /// </summary>
    private const int HeldTickets = 100;
    private TestServer _server = null!;
    private readonly string _screenshots = Path.Combine(AppContext.BaseDirectory, "console-screenshots");

    public async Task InitializeAsync()
    {
        // Payouts run only when the test asks, so an approved withdrawal stays approved until then.
        _server = await TestServer.StartAsync(configure: options =>
        {
            TestServer.Unpaced(options);
            options.Withdrawals.PayoutIntervalSeconds = 0;
        });
        await ConsoleClient.AddOperatorAsync(_server);
        Directory.CreateDirectory(_screenshots);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>The chromium on PATH; only a machine where it cannot be installed (no root) skips the browser tests.</summary>
    private static string Chromium()
    {
        // The first PATH folder with a file named exactly chromium wins. An unset PATH is read as
        // empty, so the search finds nothing to throw on.
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, "chromium")).FirstOrDefault(File.Exists);
        // Root could have installed the browser, so for root a missing one falls through to the
        // exception below and fails the test instead of skipping it unnoticed.
        Skip.If(found is null && !IsRoot(), "chromium is not installed and cannot be without root (./test installs it as root)");
        return found ?? throw new InvalidOperationException("chromium is missing; ./test installs it (apt-get install -y chromium)");
    }

    private static bool IsRoot() => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    private static async Task<(IPlaywright, IBrowser)> LaunchAsync()
    {
        // Looked up before Playwright starts, so a skip or an exception here leaves no driver
        // process to clean up.
        var executable = Chromium();
        var playwright = await Playwright.CreateAsync();
        // Chromium will not start as root with its sandbox on, hence --no-sandbox. ExecutablePath
        // makes Playwright use the installed browser and not look for a download of its own.
        var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = executable, Headless = true, Args = ["--no-sandbox"] });
        // The caller owns both and must close the browser before the driver that controls it.
        return (playwright, browser);
    }

    /// <summary>A new player who bound WeChat, claimed three times and asked for two withdrawals, which wait for an operator.</summary>
    private async Task<(TestClient Player, long[] Withdrawals)> PlayedAccountAsync()
    {
        var player = await _server.LoggedInClientAsync();
        await player.BindAsync();
        // Three claims of 150 bring the balance to 450 tickets, enough for the two withdrawals of
        // 100 that follow.
        for (int i = 0; i < 3; i++)
        {
            await player.OkAsync<RedpackAddProgressResponse>("/api/red_packet/add_progress",
                new RedpackAddProgressRequest { add_progress = 0.05f, add_tickets = 150 });
        }
        for (int i = 0; i < 2; i++)
        {
            await player.OkAsync<RedpackWithdrawResponse>("/api/red_packet/withdraw", new RedpackWithdrawRequest { sku_id = OfferSku });
        }
        var withdrawals = await _server.Store.ListWithdrawalsAsync(new WithdrawalQuery(AccountId: player.AccountId), default);
        // The tests decide these withdrawals themselves, so none may have been approved on
        // request. The two are alike, so callers can index the returned ids without caring about
        // their order.
        Assert.All(withdrawals, w => Assert.Equal(WithdrawalState.Pending, w.State));
        return (player, withdrawals.Select(w => w.Id).ToArray());
    }

    /// <summary>
    /// The name becomes the file name in a folder both tests share, so each shot needs its own.
    /// FullPage also captures what lies below the viewport.
    /// </summary>
    private Task ShotAsync(IPage page, string name) =>
        page.ScreenshotAsync(new() { Path = Path.Combine(_screenshots, name + ".png"), FullPage = true });

    /// <summary>
    /// SkippableFact is required because Skip.If signals by throwing; under a plain Fact a missing
    /// browser would count as a failure.
    /// </summary>
    [SkippableFact]
    public async Task An_operator_reads_a_played_account_and_decides_its_withdrawals_which_the_audit_log_shows()
    {
        var (player, withdrawals) = await PlayedAccountAsync();
        var (playwright, browser) = await LaunchAsync();
        // Using declarations are disposed in reverse order, so the browser closes before
        // Playwright does.
        using var _ = playwright;
        await using var __ = browser;
        var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 1280, Height = 900 } });

        await page.GotoAsync(_server.Url + "/admin");
        // Without a session the console sends the visitor to the login page. Expect retries until
        // it holds or times out, which is why no explicit waits appear in these tests.
        await Expect(page).ToHaveURLAsync(_server.Url + "/admin/login");
        await ShotAsync(page, "login");
        await page.GetByLabel("Operator").FillAsync(ConsoleClient.Operator);
        await page.GetByLabel("Password").FillAsync(ConsoleClient.Password);
        await page.GetByRole(AriaRole.Button, new() { Name = "Log in" }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Dashboard" })).ToBeVisibleAsync();
        // The counts are exact because this player is the only one on the server: three claims,
        // and two withdrawals of 1 yuan that add up to 2.00.
        await Expect(page.Locator(".card", new() { HasText = "Claims today" }).Locator(".value")).ToHaveTextAsync("3");
        await Expect(page.Locator(".card", new() { HasText = "Pending withdrawals" }).Locator(".value")).ToHaveTextAsync("2 · 2.00 元");
        await ShotAsync(page, "dashboard");

        await page.GetByRole(AriaRole.Link, new() { Name = "Accounts", Exact = true }).ClickAsync();
        await ShotAsync(page, "accounts");
        // Exact matters for a numeric name: a loose match for account 1 would also take a link
        // named 10.
        await page.GetByRole(AriaRole.Link, new() { Name = player.AccountId.ToString(), Exact = true }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Account " + player.AccountId })).ToBeVisibleAsync();
        // The plus sign selects only the table directly after the Ledger heading, so rows of other
        // tables on the page are not counted.
        var ledger = page.Locator("h2:has-text('Ledger') + table tbody tr");
        await Expect(ledger.Filter(new() { HasText = "Claim" })).ToHaveCountAsync(3);
        await Expect(ledger.Filter(new() { HasText = "WithdrawTickets" })).ToHaveCountAsync(2);
        await ShotAsync(page, "account");

        await page.GetByRole(AriaRole.Link, new() { Name = "Withdrawals" }).ClickAsync();
        await page.GetByLabel($"select withdrawal {withdrawals[0]}").CheckAsync();
        await page.GetByRole(AriaRole.Button, new() { Name = "Approve selected" }).ClickAsync();
        // Waiting for this message makes sure the first decision is finished before the second
        // withdrawal is selected.
        await Expect(page.GetByRole(AriaRole.Status)).ToHaveTextAsync("1 approved.");
        await page.GetByLabel($"select withdrawal {withdrawals[1]}").CheckAsync();
        await page.GetByLabel("Reason").FillAsync("same device as a refused account");
        await page.GetByRole(AriaRole.Button, new() { Name = "Refuse selected" }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Status)).ToHaveTextAsync("1 refused.");
        await page.GetByRole(AriaRole.Link, new() { Name = "All", Exact = true }).ClickAsync();

        // With timed payouts off, the approved withdrawal is still Approved here and has not moved
        // on to Paid.
        Assert.Equal(WithdrawalState.Approved, (await _server.Store.ReadWithdrawalAsync(withdrawals[0], default))!.State);
        Assert.Equal(WithdrawalState.Refused, (await _server.Store.ReadWithdrawalAsync(withdrawals[1], default))!.State);
        // 450 claimed, less 100 for the approved withdrawal, leaves 350; the refused one has
        // returned its 100.
        Assert.Equal(3 * 150 - HeldTickets, (await player.StateAsync())!.Tickets);
        // One payout is made, not two: the refused withdrawal is left out. The page is reloaded
        // afterwards to show the new state.
        Assert.Equal(1, await _server.Server.Payouts!.RunOnceAsync(default));
        await page.ReloadAsync();
        await Expect(page.Locator("tbody tr", new() { HasText = "paid" })).ToHaveCountAsync(1);
        await ShotAsync(page, "withdrawals");

        await page.GetByRole(AriaRole.Link, new() { Name = "Audit log" }).ClickAsync();
        var rows = page.Locator("table tbody tr");
        // Both filters must match the same row. The comma ends the id, so withdrawal 1 is not
        // confused with withdrawal 12.
        await Expect(rows.Filter(new() { HasText = $"approve withdrawal" }).Filter(new() { HasText = $"withdrawal {withdrawals[0]}," })).ToHaveCountAsync(1);
        await Expect(rows.Filter(new() { HasText = "refuse withdrawal" }).Filter(new() { HasText = "same device as a refused account" })).ToHaveCountAsync(1);
        await Expect(rows.Filter(new() { HasText = "approve withdrawal" }).First).ToContainTextAsync(ConsoleClient.Operator);
        await ShotAsync(page, "audit");
    }

    /// <summary>
    /// The player is needed here only for a pending withdrawal that the posted forms can try to
    /// approve.
    /// </summary>
    [SkippableFact]
    public async Task Five_wrong_passwords_lock_the_operator_out_and_forms_need_the_cookie_and_the_token()
    {
        var (_, withdrawals) = await PlayedAccountAsync();
        var (playwright, browser) = await LaunchAsync();
        using var _ = playwright;
        await using var __ = browser;
        var page = await browser.NewPageAsync();

        // Five failures use up the default limit, and each still gets the ordinary wrong-password
        // answer.
        for (int i = 0; i < 5; i++)
        {
            await page.GotoAsync(_server.Url + "/admin/login");
            await page.GetByLabel("Operator").FillAsync(ConsoleClient.Operator);
            await page.GetByLabel("Password").FillAsync("not the password " + i);
            await page.GetByRole(AriaRole.Button, new() { Name = "Log in" }).ClickAsync();
            await Expect(page.GetByRole(AriaRole.Alert)).ToHaveTextAsync("Wrong operator name or password.");
        }
        // The correct password is now turned away too, which shows that the lockout answers and
        // not the password check. It is typed into the form of the last failure page, without a
        // new visit.
        await page.GetByLabel("Operator").FillAsync(ConsoleClient.Operator);
        await page.GetByLabel("Password").FillAsync(ConsoleClient.Password);
        await page.GetByRole(AriaRole.Button, new() { Name = "Log in" }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Alert)).ToContainTextAsync("locked out");
        await ShotAsync(page, "locked-out");

        // Alice is locked out, so a second operator is needed. That bob gets in also shows the
        // lock belongs to the operator name and not to the address.
        await ConsoleClient.AddOperatorAsync(_server, "bob", "another long password");
        // A page opened from the browser gets its own context, so it shares no cookies with the
        // locked-out page.
        var signedIn = await browser.NewPageAsync();
        await signedIn.GotoAsync(_server.Url + "/admin/login");
        await signedIn.GetByLabel("Operator").FillAsync("bob");
        await signedIn.GetByLabel("Password").FillAsync("another long password");
        await signedIn.GetByRole(AriaRole.Button, new() { Name = "Log in" }).ClickAsync();
        await Expect(signedIn.GetByRole(AriaRole.Heading, new() { Name = "Dashboard" })).ToBeVisibleAsync();
        // First keeps Playwright from failing when more than one form on the page carries the
        // token.
        var token = await signedIn.Locator("input[name=csrf]").First.GetAttributeAsync("value");
        var decide = _server.Url + "/admin/withdrawals/decide";
        // Builds the same approval each time; a null token leaves the field out altogether instead
        // of sending it empty.
        IFormData Form(string? csrf)
        {
            var form = signedIn.Context.APIRequest.CreateFormData();
            form.Set("decision", "approve");
            form.Set("id", withdrawals[0].ToString());
            if (csrf is not null)
            {
                form.Set("csrf", csrf);
            }
            return form;
        }

        // The context's APIRequest sends the page's cookies, so only the token is missing.
        // MaxRedirects 0 keeps the server's own answer from being hidden behind a followed
        // redirect.
        var withoutToken = await signedIn.Context.APIRequest.PostAsync(decide, new() { Form = Form(null), MaxRedirects = 0 });
        // A fresh request context has no cookies, so bob's valid token arrives here without his
        // session.
        var withoutCookie = await playwright.APIRequest.NewContextAsync();
        var cookieless = await withoutCookie.PostAsync(decide, new() { Form = Form(token), MaxRedirects = 0 });
        Assert.Equal((403, 401), (withoutToken.Status, cookieless.Status));
        Assert.Equal(WithdrawalState.Pending, (await _server.Store.ReadWithdrawalAsync(withdrawals[0], default))!.State);

        // The same form with both cookie and token goes through, so the two refusals above were
        // not caused by a malformed form.
        var withBoth = await signedIn.Context.APIRequest.PostAsync(decide, new() { Form = Form(token), MaxRedirects = 0 });
        Assert.Equal(200, withBoth.Status);
        Assert.Equal(WithdrawalState.Approved, (await _server.Store.ReadWithdrawalAsync(withdrawals[0], default))!.State);
    }
}
