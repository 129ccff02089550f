using GameRedPack;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>Everything bound to the game's day (UTC+8), driven by a clock the tests move.</summary>
public sealed class DayTurnTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(configure: o => o.Rules.ActivityRewardTickets = 300);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private void NextDay() => _server.Clock.Advance(TimeSpan.FromDays(1));

    [Fact]
    public async Task Sign_in_once_a_day_for_seven_days_then_the_cycle_restarts()
    {
        var client = await _server.LoggedInClientAsync();
        for (int day = 1; day <= 7; day++)
        {
            var signed = await client.OkAsync<SignInResponse>("/api/sign_in");
            Assert.Equal(day, signed.already_sign_in_day);
            Assert.Equal(ServerCodes.AlreadySignedIn, await client.CodeAsync("/api/sign_in"));
            NextDay();
        }
        var info = await client.OkAsync<UserInfoResponse>("/api/info", new UserInfoRequest());
        Assert.Equal(0, info.sign_in_info.already_sign_in_day);
        Assert.Equal(1, info.sign_in_info.can_sign_in);
        Assert.Equal(8, info.user_info.login_day);
        Assert.Equal(1, (await client.OkAsync<SignInResponse>("/api/sign_in")).already_sign_in_day);
    }

    [Fact]
    public async Task Day_turns_at_midnight_of_the_game_zone_not_utc()
    {
        var client = await _server.LoggedInClientAsync();
        await client.OkAsync<SignInResponse>("/api/sign_in");
        _server.Clock.Advance(TimeSpan.FromHours(11.5));
        Assert.Equal(ServerCodes.AlreadySignedIn, await client.CodeAsync("/api/sign_in"));
        _server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(0, await client.CodeAsync("/api/sign_in"));
    }

    [Fact]
    public async Task Activity_enrol_today_draw_tomorrow_once()
    {
        var client = await _server.LoggedInClientAsync();
        Assert.Equal(0, await client.CodeAsync("/api/activity/enroll"));
        Assert.Equal(ServerCodes.ActivityEnrollRefused, await client.CodeAsync("/api/activity/enroll"));
        Assert.Equal(ServerCodes.ActivityDrawRefused, await client.CodeAsync("/api/activity/draw_reward"));
        NextDay();
        Assert.Equal(ActivityStates.Ready, (await client.OkAsync<UserInfoResponse>("/api/info", new UserInfoRequest())).activity_info.status);
        var reward = await client.OkAsync<ActivityRewardResponse>("/api/activity/draw_reward");
        Assert.Equal(300, reward.reward_tickets);
        Assert.Equal(300, reward.red_packet_tickets);
        Assert.Equal(ActivityStates.Open, reward.activity_info.status);
        Assert.Equal(ServerCodes.ActivityDrawRefused, await client.CodeAsync("/api/activity/draw_reward"));
        Assert.Equal(300, (await client.StateAsync())!.Tickets);
    }

    [Fact]
    public async Task Piggy_bank_fills_from_claims_ripens_next_day_and_draws_once()
    {
        var client = await _server.LoggedInClientAsync();
        await EndToEndTests.Claim(client, 0, 200);
        var filling = await client.OkAsync<PiggyBankInfo>("/api/piggy_bank/info");
        Assert.Equal((20, PiggyStates.Filling), (filling.reward_tickets, filling.status));
        Assert.Equal(ServerCodes.PiggyBankNotRipe, await client.CodeAsync("/api/piggy_bank/draw_reward"));
        NextDay();
        Assert.Equal(PiggyStates.Ripe, (await client.OkAsync<PiggyBankInfo>("/api/piggy_bank/info")).status);
        var drawn = await client.OkAsync<SaveMoneyBox>("/api/piggy_bank/draw_reward");
        Assert.Equal(20, drawn.reward_tickets);
        Assert.Equal(220, drawn.red_packet_tickets);
        Assert.Equal((0, PiggyStates.Filling), (drawn.piggy_bank_info.reward_tickets, drawn.piggy_bank_info.status));
        Assert.Equal(ServerCodes.PiggyBankNotRipe, await client.CodeAsync("/api/piggy_bank/draw_reward"));
    }

    [Fact]
    public async Task Daily_reward_videos_advance_stages_which_pay_out_once_and_show_in_the_records()
    {
        var client = await _server.LoggedInClientAsync();
        await client.BindAsync();
        for (int i = 0; i < 5; i++)
        {
            await client.OkAsync<DailyRewardWatchRVResponse>("/api/daily_reward/look_rv");
            Assert.Equal(ServerCodes.TooFrequent, await client.CodeAsync("/api/daily_reward/look_rv"));
            _server.Clock.Advance(TimeSpan.FromSeconds(10));
        }
        var info = await client.OkAsync<DailyRewardInfoResponse>("/api/daily_reward/info");
        Assert.Equal(5, info.today_rv_count);
        Assert.Equal([1, 0, 0], info.items.Select(i => i.status));
        Assert.Equal(ServerCodes.DailyRewardNotReady, await client.CodeAsync("/api/daily_reward/withdraw", new DailyRewardWithdrawRequest { sku_id = 2 }));
        var paid = await client.OkAsync<DailyRewardWithdrawResponse>("/api/daily_reward/withdraw", new DailyRewardWithdrawRequest { sku_id = 1 });
        Assert.Equal(2, paid.items[0].status);
        Assert.Equal(ServerCodes.DailyRewardNotReady, await client.CodeAsync("/api/daily_reward/withdraw", new DailyRewardWithdrawRequest { sku_id = 1 }));

        var today = await client.OkAsync<DailyRewardRecordInfoResponse>("/api/ultimate_goal/today_list", new DailyRewardRecordRequest { page = 1 });
        var record = Assert.Single(today.items);
        Assert.EndsWith("**", record.nick_name);
        Assert.Equal((1, 1), (today.total_page, today.current_page));

        NextDay();
        var emptyToday = await client.OkAsync<DailyRewardRecordInfoResponse>("/api/ultimate_goal/today_list", new DailyRewardRecordRequest { page = 1 });
        Assert.Empty(emptyToday.items);
        Assert.Equal(1, emptyToday.total_page);
        var history = await client.OkAsync<DailyRewardRecordInfoResponse>("/api/ultimate_goal/history_list", new DailyRewardRecordRequest { page = 1 });
        Assert.Single(history.items);
        var pastTheEnd = await client.OkAsync<DailyRewardRecordInfoResponse>("/api/ultimate_goal/history_list", new DailyRewardRecordRequest { page = 2 });
        Assert.Empty(pastTheEnd.items);
        Assert.Equal(ServerCodes.BadRequest, await client.CodeAsync("/api/ultimate_goal/history_list", new DailyRewardRecordRequest { page = 0 }));
        Assert.Equal(0, (await client.OkAsync<DailyRewardInfoResponse>("/api/daily_reward/info")).today_rv_count);
    }

    [Fact]
    public async Task Daily_reward_videos_stop_at_the_daily_allowance()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.Rules.MaxRewardedVideosPerDay = 2);
        var client = await server.LoggedInClientAsync();
        for (int i = 0; i < 2; i++)
        {
            await client.OkAsync<DailyRewardWatchRVResponse>("/api/daily_reward/look_rv");
            server.Clock.Advance(TimeSpan.FromMinutes(1));
        }
        Assert.Equal(ServerCodes.DailyRewardVideosUsedUp, await client.CodeAsync("/api/daily_reward/look_rv"));
        Assert.Equal(0, (await client.OkAsync<RVStatResponse>("/api/rv/stat")).can_rv);
    }

    [Fact]
    public async Task Clock_going_back_changes_no_day()
    {
        var client = await _server.LoggedInClientAsync();
        await client.OkAsync<SignInResponse>("/api/sign_in");
        _server.Clock.Advance(TimeSpan.FromDays(-3));
        Assert.Equal(ServerCodes.AlreadySignedIn, await client.CodeAsync("/api/sign_in"));
        Assert.Equal(1, (await client.OkAsync<UserInfoResponse>("/api/info", new UserInfoRequest())).user_info.login_day);
    }
}
