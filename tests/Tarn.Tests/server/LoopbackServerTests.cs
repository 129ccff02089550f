/*
 * Runs the game client's ServerManager calls against a game server started on loopback for the
 * test. Each test starts its own server, creates a client with NewClient, calls Initialize and
 * then LoginAsync through the client's Run, and checks the return values, the Player state or the
 * client's log. The token is read through ServerManager itself and not through a client, so tests
 * that restart the game dispose the first client before creating the second. A restart is modelled
 * by passing the first client's data folder to the second.
 */
using GameRedPack;
using Heron;
using Tarn.GameServer.Storage;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.Tests.Server;

/// <summary>The client against the reference game server over loopback.</summary>
public sealed class LoopbackServerTests
{
    /// <summary>
    /// The two login paths are told apart by the client's log: a stored token must lead to a user
    /// info request without any login request.
    /// </summary>
    [Fact]
    public async Task A_fresh_install_logs_in_and_its_second_start_reuses_the_stored_token()
    {
        await using var server = await LoopbackServer.StartAsync();
        string dataDir, token;
        int uid;
        using (var first = server.NewClient())
        {
            Assert.True(first.Run(ServerManager.Initialize));
            // Allows two seconds of difference either way between the synchronised time and the
            // machine's clock.
            Assert.InRange(ServerManager.ServerTime.NowStamp - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -2, 2);
            Assert.True(first.Run(ServerManager.LoginAsync));
            token = ServerManager.Token.Value;
            uid = first.Player.Uid.Value;
            // The second client gets nothing but this data folder, so the token has to be written
            // there before the first client is disposed.
            first.Flush();
            dataDir = first.Game.DataDir;
        }
        Assert.NotEmpty(token);
        Assert.True(uid > 0);

        using var second = server.NewClient(dataDir);
        // Checked before the second client makes any call, so the token can only have come from
        // the data folder.
        Assert.Equal(token, ServerManager.Token.Value);
        Assert.True(second.Run(ServerManager.Initialize));
        Assert.True(second.Run(ServerManager.LoginAsync));

        Assert.Equal(uid, second.Player.Uid.Value);
        Assert.Empty(second.Logged("Post Request: " + server.Url + ServerManager.LoginApi));
        Assert.Single(second.Logged("Post Request: " + server.Url + ServerManager.UserInfoApi));
    }

    [Fact]
    public async Task A_forged_token_is_refused_cleared_and_replaced_by_a_new_login_of_the_same_account()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var client = server.NewClient();
        client.Run(ServerManager.Initialize);
        Assert.True(client.Run(ServerManager.LoginAsync));
        var uid = client.Player.Uid.Value;
        // The token is swapped on the game loop, with the client still running and logged in.
        client.Game.Host.Loop.RunOnLoop(() => ServerManager.Token.Value = "forged-token");

        // One LoginAsync call has to cover the whole recovery: the refusal of the forged token and
        // the new login.
        Assert.True(client.Run(ServerManager.LoginAsync));

        Assert.NotEqual("forged-token", ServerManager.Token.Value);
        Assert.NotEmpty(ServerManager.Token.Value);
        // The forged token identifies nobody, so the same uid shows that the account is found
        // again by something else the client sends.
        Assert.Equal(uid, client.Player.Uid.Value);
    }

    [Fact]
    public async Task A_token_idle_past_its_limit_is_refused_and_the_next_start_logs_in_again_as_the_same_account()
    {
        var clock = new ShiftedClock();
        await using var server = await LoopbackServer.StartAsync(o => o.Clock = clock);
        string dataDir, token;
        int uid;
        using (var first = server.NewClient())
        {
            first.Run(ServerManager.Initialize);
            Assert.True(first.Run(ServerManager.LoginAsync));
            token = ServerManager.Token.Value;
            uid = first.Player.Uid.Value;
            first.Flush();
            dataDir = first.Game.DataDir;
        }

        // Moves only the server's clock, while it keeps running. The test relies on the token's
        // idle limit being shorter than 31 days.
        clock.Shift = TimeSpan.FromDays(31);
        using var second = server.NewClient(dataDir);
        // The client still loads the old token, so the refusal has to come from the server.
        Assert.Equal(token, ServerManager.Token.Value);
        Assert.True(second.Run(ServerManager.Initialize));
        Assert.True(second.Run(ServerManager.LoginAsync));

        Assert.Equal(uid, second.Player.Uid.Value);
        Assert.NotEqual(token, ServerManager.Token.Value);
        Assert.NotEmpty(ServerManager.Token.Value);
        Assert.Single(second.Logged("Post Request: " + server.Url + ServerManager.LoginApi));
    }

    /// <summary>The server's clock, moved on by hand while it runs.</summary>
    private sealed class ShiftedClock : TimeProvider
    {
        public TimeSpan Shift { get; set; }

        /// <summary>
        /// Adds Shift to the real time, so the clock goes on running after a jump; with the default
        /// Shift of zero it is the system clock. Timers and GetTimestamp are not overridden and
        /// keep their real pace.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Shift;
    }

    /// <summary>
    /// The calls share one fresh account and build on each other, so their order matters: the
    /// counts and ticket totals expected below include what earlier calls did.
    /// </summary>
    [Fact]
    public async Task Every_endpoint_answers_through_the_client()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var client = server.NewClient();
        client.Run(ServerManager.Initialize);
        Assert.True(client.Run(ServerManager.LoginAsync));

        Assert.NotNull(client.Run(ServerManager.GetTimeFromServer));
        Assert.Equal(30, client.Run(ServerManager.Config)!.base_config.auto_recover_duration);
        Assert.Equal(0, client.Run(ServerManager.RVStat)!.today_count);
        Assert.Equal(1, client.Run(ServerManager.SignIn)!.already_sign_in_day);
        // The day's sign-in was used up by the call before, and a repeated one yields null.
        Assert.Null(client.Run(ServerManager.SignIn));
        Assert.NotEmpty(client.Run(ServerManager.DailyRewardInfo)!.items);
        Assert.Equal(1, client.Run(ServerManager.DailyRewardWatchRV)!.today_rv_count);
        Assert.Null(client.Run(() => ServerManager.DailyRewardWithdraw(1)));
        Assert.NotNull(client.Run(() => ServerManager.DailyRewardRecordTodayInfo(1)));
        Assert.NotNull(client.Run(() => ServerManager.DailyRewardRecordHistoryInfo(1)));
        Assert.NotEmpty(client.Run(ServerManager.WithdrawList)!.tickets_list);
        // Read before enrolling, because the expected result depends on it: with status 1 the
        // first call succeeds and the second fails, with any other status both fail.
        var enrolmentOpen = client.Player.ActivityInfo.status == 1;
        Assert.Equal(enrolmentOpen, client.Run(ServerManager.ActivityEnroll));
        Assert.False(client.Run(ServerManager.ActivityEnroll));
        Assert.Null(client.Run(ServerManager.ActivityReward));
        Assert.Contains("signature=", client.Run(ServerManager.WXSignAsync));

        var claim = client.Run(() => ServerManager.WithdrawAddProgress(0.25f, 40));
        Assert.Equal(40, claim.red_packet_tickets);
        Assert.Equal(40, client.Player.RedpackTicketCount.Value);
        // Compares to three decimals, as the progress is a float.
        Assert.Equal(0.25f, client.Player.RedPacketInfo.current_progress, 3);

        // Posts to the endpoint directly instead of going through WithdrawAddProgress. The tickets
        // add up on the server: 40 from the claim above plus 10 gives 50.
        var progress = client.Run(() => ServerManager.PostDataAsync<AddRedPacketProgressResponse>(
            "/api/red_packet/add_progress", new AddRedPacketProgressRequest { add_progress = 0.1f, add_tickets = 10 }, true));
        Assert.Equal(50, progress.data!.red_packet_tickets);
        Assert.Equal(0, client.Run(() => ServerManager.PostDataAsync<PiggyBankInfo>("/api/piggy_bank/info", null, true)).code);
        Assert.Equal(ServerCodes.PiggyBankNotRipe,
            client.Run(() => ServerManager.PostDataAsync<SaveMoneyBox>("/api/piggy_bank/draw_reward", null, true)).code);
    }

    [Fact]
    public async Task A_claim_over_the_cap_fails_the_progress_call_and_leaves_the_record()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var client = server.NewClient();
        client.Run(ServerManager.Initialize);
        Assert.True(client.Run(ServerManager.LoginAsync));

        // WithdrawAddProgress reports a refusal by throwing, unlike Withdraw, which returns the
        // code to its caller.
        var failure = Assert.Throws<InvalidOperationException>(() => client.Run(() => ServerManager.WithdrawAddProgress(5f, 10)));

        Assert.Contains("20206", failure.Message);
        // The 10 tickets sent along with the refused progress must not be credited either.
        Assert.Equal(0, client.Player.RedpackTicketCount.Value);
    }

    /// <summary>
    /// Walks one account through the refusals in turn, removing the cause of each before the next
    /// call. The order also pins which refusal wins when several apply.
    /// </summary>
    [Fact]
    public async Task Withdrawals_need_a_binding_enough_tickets_a_daily_allowance_and_an_account_in_good_standing()
    {
        // An allowance of one lets the second withdrawal of the test reach the daily limit.
        await using var server = await LoopbackServer.StartAsync(o => o.Rules.MaxWithdrawalsPerDay = 1);
        using var client = server.NewClient();
        var standIn = new DesktopHeronChannel(new DesktopHeronOptions { AuthDelay = TimeSpan.FromMilliseconds(50) });
        client.UseHeron(standIn);
        client.Run(ServerManager.Initialize);
        Assert.True(client.Run(ServerManager.LoginAsync));
        var offer = client.Run(ServerManager.WithdrawList)!.tickets_list[0];

        // The account has neither a binding nor tickets here, so the missing binding must be
        // reported first.
        Assert.Equal(ServerCodes.WithdrawNotBound, client.Run(() => ServerManager.Withdraw(offer.sku_id)).code);

        var bound = client.Run(ServerManager.Bind);
        Assert.Equal(0, bound!.code);
        Assert.Equal(2, client.Player.AccountType.Value);
        Assert.Equal(bound.data!.nick_name, client.Player.NickName.Value);
        Assert.Contains("绑定成功", client.Toasts());

        Assert.Equal(ServerCodes.WithdrawNotEnoughTickets, client.Run(() => ServerManager.Withdraw(offer.sku_id)).code);
        // Adds exactly the tickets the offer needs and no progress, so the lower bound itself has
        // to be enough.
        client.Run(() => ServerManager.WithdrawAddProgress(0f, offer.need_tickets));
        var paid = client.Run(() => ServerManager.Withdraw(offer.sku_id));
        Assert.Equal(0, paid.code);
        Assert.NotNull(paid.data);
        // Tops the tickets up again, so that a shortage cannot be what refuses the second
        // withdrawal.
        client.Run(() => ServerManager.WithdrawAddProgress(0f, offer.need_tickets));
        Assert.Equal(ServerCodes.WithdrawDailyLimit, client.Run(() => ServerManager.Withdraw(offer.sku_id)).code);

        // Marks the account as refused directly in the running server's store. The daily allowance
        // is still used up, so the last check also shows that the refused account is reported
        // ahead of the limit.
        await server.Server.Store.ChangeAccountAsync(client.Player.Uid.Value,
            (state, _) => { state.Refused = true; return new AccountChange<bool>(true, true); }, default);
        Assert.Equal(ServerCodes.WithdrawRefusedAccount, client.Run(() => ServerManager.Withdraw(offer.sku_id)).code);
    }
}
