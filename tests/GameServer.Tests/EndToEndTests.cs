/*
 * Sends requests over HTTP to a TestServer and checks the reply codes, the returned records and
 * sometimes the stored account. xUnit builds a new instance of the class for each test case, so
 * InitializeAsync gives every case its own server and no case sees accounts left by another. Tests
 * that need other options start a second server themselves. Calls go through TestClient: CallAsync
 * returns the whole reply with its code, CodeAsync the code alone, and OkAsync the record inside
 * the reply.
 */
using System.Net;
using System.Text;
using Tarn.GameServer.Storage;
using Tarn.GameServer.WeChat;
using Tarn.Protocol;
using Tarn.Server;
using GameRedPack;

namespace Tarn.GameServer.Tests;

/// <summary>The client's whole conversation with a real server over loopback.</summary>
public sealed class EndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so tests use it without a
    /// null check.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(configure: TestServer.Unpaced);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Time_sync_needs_no_token_and_accepts_the_unsynchronised_clock()
    {
        var client = _server.NewClient();
        // DateTime.MinValue lies 62135596800 seconds before the Unix epoch. The cast to int keeps
        // the low 32 bits, so the envelope carries -2006054656, a time this endpoint must accept
        // however far it is from the server's clock.
        long zeroClock = unchecked((int)(long)(DateTime.MinValue - DateTime.UnixEpoch).TotalSeconds);
        var codec = client.Codec;
        // Built and posted by hand because the test picks the envelope's time itself and sends
        // neither a request nor a token.
        var reply = codec.OpenReply<ServerTimeResponse>(await PostTextAsync("/api/current_time", codec.BuildRequestBody(null, null, zeroClock)));
        Assert.Equal(0, reply.code);
        Assert.Equal(_server.Clock.UnixSeconds, reply.data!.current_time);
    }

    [Fact]
    public async Task Login_then_info_gives_every_record_of_a_new_account()
    {
        var client = await _server.LoggedInClientAsync();
        var info = await client.OkAsync<UserInfoResponse>("/api/info", new UserInfoRequest { android_id = client.DeviceId });
        Assert.Equal(client.AccountId, info.user_info.uid);
        Assert.Equal(1, info.user_info.account_type);
        Assert.Equal(1, info.user_info.login_day);
        Assert.Equal(_server.Clock.UnixSeconds, info.user_info.first_login);
        Assert.Equal(1, info.red_packet_info.sku_id);
        Assert.Equal(0, info.red_packet_info.red_packet_tickets);
        Assert.Equal(1, info.sign_in_info.can_sign_in);
        Assert.Equal(1, info.rv_info.can_rv);
        Assert.Equal(ActivityStates.Open, info.activity_info.status);
        Assert.Equal(PiggyStates.None, info.piggy_bank_info.status);
    }

    [Fact]
    public async Task Stored_token_is_reused_and_a_new_login_replaces_it()
    {
        var first = await _server.LoggedInClientAsync();
        // Holds only the stored token and never logs in, like a client that has been started
        // again.
        var restarted = new TestClient(_server) { Token = first.Token };
        Assert.Equal(0, await restarted.CodeAsync("/api/info", new UserInfoRequest()));

        var again = new TestClient(_server);
        // The same device id leads to the same account but a new token; the uid check below proves
        // the account is the same.
        var login = await again.CallAsync<LoginResponse>("/api/user/login", new LoginRequest { device_id = first.DeviceId });
        Assert.NotEqual(first.Token, login.data!.token);
        again.Token = login.data.token;
        var info = await again.OkAsync<UserInfoResponse>("/api/info", new UserInfoRequest());
        Assert.Equal(first.AccountId, info.user_info.uid);
        // An account has one valid token at a time, so the new login shuts out the client that
        // used the first token a moment ago.
        Assert.Equal(ServerCodes.TokenInvalid, await restarted.CodeAsync("/api/info", new UserInfoRequest()));
    }

    [Fact]
    public async Task Database_holds_neither_device_ids_nor_tokens()
    {
        var client = await _server.LoggedInClientAsync();
        await client.OkAsync<UserInfoResponse>("/api/info", new UserInfoRequest { android_id = client.DeviceId });
        // The whole folder is read, so text left in a side file such as a SQLite journal would be
        // found too.
        var folder = Path.GetDirectoryName(_server.DatabasePath)!;
        // The running server holds the lock beside the database, an empty file, against any other opener.
        var bytes = Directory.GetFiles(folder).Where(f => f != DatabaseFileLock.LockPath(_server.DatabasePath)).SelectMany(File.ReadAllBytes).ToArray();
        // Latin-1 maps each byte to one character, so binary pages can be searched for ASCII text
        // without decoding errors.
        var text = Encoding.Latin1.GetString(bytes);
        Assert.DoesNotContain(client.DeviceId, text);
        Assert.DoesNotContain(client.Token!, text);
        // Guards the two checks above, which would also pass on empty input: finding this word
        // shows that real database content was searched.
        Assert.Contains("accounts", text);
    }

    /// <summary>
    /// Path, request and expected code for an account that has just logged in, with nothing bound
    /// and no tickets. The non-zero rows are refusals such an account must meet, for example a
    /// withdrawal before binding. Login has no row because the test logs in before each call. A row
    /// that changes state cannot disturb another, as each runs against its own server.
    /// </summary>
    public static TheoryData<string, object?, int> EveryEndpoint => new()
    {
        { "/api/current_time", null, 0 },
        { "/api/info", new UserInfoRequest { android_id = "x" }, 0 },
        { "/api/config", null, 0 },
        { "/api/rv/stat", null, 0 },
        { "/api/user/wechat/sign", null, 0 },
        { "/api/user/wechat/bind", new BindRequest { auth_code = DevelopmentWeChatAuthExchange.NewCode() }, 0 },
        { "/api/sign_in", null, 0 },
        { "/api/daily_reward/info", null, 0 },
        { "/api/daily_reward/look_rv", null, 0 },
        { "/api/daily_reward/withdraw", new DailyRewardWithdrawRequest { sku_id = 1 }, ServerCodes.WithdrawNotBound },
        { "/api/ultimate_goal/today_list", new DailyRewardRecordRequest { page = 1 }, 0 },
        { "/api/ultimate_goal/history_list", new DailyRewardRecordRequest { page = 1 }, 0 },
        { "/api/red_packet/list", null, 0 },
        { "/api/red_packet/withdraw", new RedpackWithdrawRequest { sku_id = 1001 }, ServerCodes.WithdrawNotBound },
        { "/api/red_packet/add_progress", new AddRedPacketProgressRequest { add_progress = 0.1f, add_tickets = 10 }, 0 },
        { "/api/activity/enroll", null, 0 },
        { "/api/activity/draw_reward", null, ServerCodes.ActivityDrawRefused },
        { "/api/piggy_bank/info", null, 0 },
        { "/api/piggy_bank/draw_reward", null, ServerCodes.PiggyBankNotRipe },
    };

    [Theory]
    [MemberData(nameof(EveryEndpoint))]
    public async Task Every_endpoint_answers_a_new_account(string api, object? request, int expected)
    {
        var client = await _server.LoggedInClientAsync();
        var reply = await client.CallAsync<object>(api, request);
        Assert.Equal(expected, reply.code);
        // Data comes exactly with success, except for enrolment, which succeeds without any. A
        // refusal must explain itself in the message instead.
        Assert.Equal(expected == 0 && api != "/api/activity/enroll", reply.data is not null);
        if (expected != 0)
        {
            Assert.False(string.IsNullOrEmpty(reply.message));
        }
    }

    [Fact]
    public async Task Withdrawal_codes_follow_binding_tickets_stages_and_the_daily_limit()
    {
        var client = await _server.LoggedInClientAsync();
        var withdraw = (int sku) => client.CallAsync<RedpackWithdrawResponse>("/api/red_packet/withdraw", new RedpackWithdrawRequest { sku_id = sku });

        // The account lacks tickets as well, yet the answer is about the binding, so the binding
        // is checked first.
        Assert.Equal(ServerCodes.WithdrawNotBound, (await withdraw(1001)).code);
        await client.BindAsync();
        Assert.Equal(ServerCodes.WithdrawNotEnoughTickets, (await withdraw(1001)).code);
        // Stage 1 is not filled yet, and an unknown sku gets the same answer rather than a code of
        // its own.
        Assert.Equal(ServerCodes.WithdrawNotReady, (await withdraw(1)).code);
        Assert.Equal(ServerCodes.WithdrawNotReady, (await withdraw(999_999)).code);

        // Two halves fill stage 1, so the account moves on to stage 2 at progress 0. Only the
        // first claim brings tickets, 30 in all.
        await Claim(client, 0.5f, 30);
        var filled = await Claim(client, 0.5f, 0);
        Assert.Equal(2, filled.sku_id);
        Assert.Equal(0f, filled.current_progress);

        // Offer 1001 takes the whole balance of 30. Stage 1 costs no tickets and can still be
        // withdrawn at balance 0, but only once: it leaves the list and a second try is not ready.
        var byTickets = await withdraw(1001);
        Assert.Equal(0, byTickets.code);
        Assert.Equal(0, (await client.StateAsync())!.Tickets);
        var byStage = await withdraw(1);
        Assert.Equal(0, byStage.code);
        Assert.DoesNotContain(byStage.data!.common_list, s => s.sku_id == 1);
        Assert.Equal(ServerCodes.WithdrawNotReady, (await withdraw(1)).code);

        // Offer 1002 costs 100. The first one empties the balance and the second meets the daily
        // limit; the 100 tickets left afterwards show that a refusal takes nothing.
        await Claim(client, 0.5f, 100);
        Assert.Equal(0, (await withdraw(1002)).code);
        await Claim(client, 0.5f, 100);
        Assert.Equal(ServerCodes.WithdrawDailyLimit, (await withdraw(1002)).code);
        Assert.Equal(100, (await client.StateAsync())!.Tickets);

        // Marks the account as refused directly in the store. The first true is the result of the
        // call, the second has the change saved.
        await _server.Store.ChangeAccountAsync(client.AccountId, (state, _) =>
        {
            state.Refused = true;
            return new Storage.AccountChange<bool>(true, true);
        }, default);
        // The daily limit was reached just above, so this code also shows that the account's
        // standing is checked before the limit.
        Assert.Equal(ServerCodes.WithdrawRefusedAccount, (await withdraw(1002)).code);
    }

    [Fact]
    public async Task Withdrawal_list_shows_filled_stages_as_withdrawable()
    {
        var client = await _server.LoggedInClientAsync();
        // Progress of 1.25 in total: stage 1 is full, stage 2 holds 0.25 and is filling, and
        // stages 3 and 4 stay locked.
        await Claim(client, 0.5f, 0);
        await Claim(client, 0.5f, 0);
        await Claim(client, 0.25f, 0);
        var list = await client.OkAsync<RedpackListResponse>("/api/red_packet/list");
        Assert.Equal([1, 2, 3, 4], list.common_list.Select(s => s.sku_id));
        Assert.Equal([StageStates.Withdrawable, StageStates.Filling, StageStates.Locked, StageStates.Locked], list.common_list.Select(s => s.status));
        Assert.Equal(0.25f, list.common_list[1].current_progress);
        Assert.Equal(Catalogue.TicketOffers.Select(o => o.SkuId), list.tickets_list.Select(t => t.sku_id));
    }

    [Fact]
    public async Task A_wechat_user_binds_one_account_only()
    {
        var first = await _server.LoggedInClientAsync();
        var second = await _server.LoggedInClientAsync();
        var code = DevelopmentWeChatAuthExchange.NewCode();
        var bind = (TestClient c, string authCode) => c.CodeAsync("/api/user/wechat/bind", new BindRequest { auth_code = authCode });

        // The same code stands for the same WeChat user, so an account may repeat its own bind and
        // gets 0 again.
        Assert.Equal(0, await bind(first, code));
        Assert.Equal(0, await bind(first, code));
        // The rule holds both ways: a second account cannot take a bound user, and a bound account
        // cannot change to another user.
        Assert.Equal(ServerCodes.WeChatAlreadyBound, await bind(second, code));
        Assert.Equal(ServerCodes.WeChatAlreadyBound, await bind(first, DevelopmentWeChatAuthExchange.NewCode()));
        // The second account is still unbound, so this refusal comes from the code itself, which
        // NewCode did not make.
        Assert.Equal(ServerCodes.WeChatAuthRefused, await bind(second, "real-wechat-code"));
        var info = await first.OkAsync<UserInfoResponse>("/api/info", new UserInfoRequest());
        Assert.Equal(2, info.user_info.account_type);
        Assert.False(string.IsNullOrEmpty(info.user_info.nick_name));
    }

    [Fact]
    public async Task Server_outside_development_mode_refuses_the_stand_in_codes()
    {
        await using var production = await TestServer.StartAsync(development: false);
        var client = await production.LoggedInClientAsync();
        Assert.Equal(ServerCodes.WeChatAuthRefused,
            await client.CodeAsync("/api/user/wechat/bind", new BindRequest { auth_code = DevelopmentWeChatAuthExchange.NewCode() }));
        // The failed bind must leave the account unbound, so the withdrawal is refused for that
        // reason.
        Assert.Equal(ServerCodes.WithdrawNotBound, await client.CodeAsync("/api/red_packet/withdraw", new RedpackWithdrawRequest { sku_id = 1001 }));
    }

    [Fact]
    public async Task Unknown_path_fails_like_an_http_error_with_the_url_in_the_message()
    {
        var client = await _server.LoggedInClientAsync();
        var http = new EnvelopeHttpClient(_server.Http, _server.Url, client.Codec);
        // ThrowsAsync wants this exact type, so a TaskCanceledException from a timeout would fail
        // the test. The token is valid, which leaves the path as the only thing wrong.
        var failure = await Assert.ThrowsAsync<OperationCanceledException>(() => http.PostAsync<object>("/api/no_such_path", null, client.Token, client.Now));
        Assert.Equal("Request fail url =" + _server.Url + "/api/no_such_path", failure.Message);
    }

    /// <summary>
    /// The pages are fetched with a plain GET, outside the envelope. MediaType leaves out the
    /// charset, but a wrong one would garble the title and fail the last check.
    /// </summary>
    [Theory]
    [InlineData(GameServerHost.PrivacyPolicyPath, "隐私政策")]
    [InlineData(GameServerHost.UserAgreementPath, "用户协议")]
    public async Task Static_pages_are_served(string path, string title)
    {
        using var response = await _server.Http.GetAsync(_server.Url + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Contains(title, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Path_base_prefixes_every_path()
    {
        // The server's Url already includes the base, so the client's unchanged paths resolve
        // below it.
        await using var staged = await TestServer.StartAsync(configure: o => o.PathBase = "/dev");
        Assert.EndsWith("/dev", staged.Url);
        var client = await staged.LoggedInClientAsync();
        Assert.Equal(0, await client.CodeAsync("/api/info", new UserInfoRequest()));
    }

    /// <summary>
    /// Progress is a fraction of a stage: two claims of 0.5 fill one. The returned record names the
    /// stage now being filled and how far it is.
    /// </summary>
    internal static Task<RedpackAddProgressResponse> Claim(TestClient client, float progress, int tickets) =>
        client.OkAsync<RedpackAddProgressResponse>("/api/red_packet/add_progress",
            new RedpackAddProgressRequest { add_progress = progress, add_tickets = tickets });

    /// <summary>
    /// Returns the body whatever the HTTP status, so the caller has to check the code inside the
    /// reply.
    /// </summary>
    private async Task<string> PostTextAsync(string api, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await _server.Http.PostAsync(_server.Url + api, content);
        return await response.Content.ReadAsStringAsync();
    }
}
