/*
 * Checks how the player record turns the server's user reply into observable values, and how
 * writes to those values reach the objects that are stored. Reply builds a server answer and
 * InitServerData feeds it in; the tests then read the observables, or write to them and read the
 * stored objects. xUnit constructs the class anew for each test case, so each one starts with its
 * own game host, which Dispose ends.
 */
using Tarn.Server;

namespace Tarn.Tests.Data;

public sealed class PlayerDataTests : IDisposable
{
    private readonly GameHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// can_sign_in runs opposite to IsClockInToday: the default 0 means today's sign-in is done, so
    /// a plain Reply() gives true.
    /// </summary>
    private static UserInfoResponse Reply(int tickets = 50, int signedDays = 3, int canSignIn = 0, int accountType = 2) => new()
    {
        user_info = new UserInfo { uid = 42, account_type = accountType, nick_name = "小明", avatar = "a.png", first_login = 1700000000, login_day = 5 },
        red_packet_info = new RedPacketInfo { red_packet_tickets = tickets, sku_id = 1 },
        sign_in_info = new SignInInfo { already_sign_in_day = signedDays, can_sign_in = canSignIn },
    };

    [Fact]
    public void The_analytics_argument_is_the_uid_cash_and_level_index_of_the_moment_it_is_read()
    {
        var p = _game.Access.PlayerData;
        p.InitServerData(Reply());
        p.Cash.Value = 1250;
        _game.Access.mLevelData.Level.Value = 0;
        Assert.Equal("42:1250:0", p.UidCashLevelArgs.Uid_Cash_Level);

        // Both sources change after the first read, so a string built once and kept would still
        // say 42:1250:0 here.
        p.Cash.Value = 30;
        _game.Access.mLevelData.Level.Value = 7;
        Assert.Equal("42:30:7", p.UidCashLevelArgs.Uid_Cash_Level);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Signed_in_today_is_stored_as_can_sign_in(bool today, int stored)
    {
        var p = _game.Access.PlayerData;
        p.IsClockInToday.Value = today;
        Assert.Equal(stored, p.SignInInfo.can_sign_in);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void Only_account_type_2_is_bound_to_wechat(int type, bool bound)
    {
        var p = _game.Access.PlayerData;
        p.AccountType.Value = type;
        Assert.Equal(bound, p.IsBindWechat.CurrentValue);
    }

    [Fact]
    public void The_server_state_replaces_the_cached_one_and_the_ticket_count_follows_the_server()
    {
        var p = _game.Access.PlayerData;
        // A cached count that the reply must overwrite: keeping it would leave 999 and adding to
        // it 1049, not 50.
        p.RedpackTicketCount.Value = 999;

        p.InitServerData(Reply(tickets: 50));

        Assert.Equal((42, 2, "小明", 5), (p.Uid.Value, p.AccountType.Value, p.NickName.Value, p.PlayDays.Value));
        Assert.True(p.IsBindWechat.CurrentValue);
        Assert.Equal(50, p.RedpackTicketCount.Value);
        // A write to the observable reaches the object behind it: 50 + 5 is read back there as 55.
        p.RedpackTicketCount.Value += 5;
        Assert.Equal(55, p.RedPacketInfo.red_packet_tickets);
        Assert.Equal((3, true), (p.ClockInCount.Value, p.IsClockInToday.Value));
    }

    [Fact]
    public void A_launch_without_a_server_keeps_the_stored_sign_in_and_the_consent()
    {
        var p = _game.Access.PlayerData;
        p.InitServerData(Reply(signedDays: 4, canSignIn: 0));
        p.IsPrivacyAgree.Value = true;
        // Comes before the relaunch, which gets no server reply and so can show only what was
        // stored.
        _game.Host.Step(2);

        var again = _game.StartLocalAccess().PlayerData;

        Assert.Equal(4, again.ClockInCount.Value);
        Assert.True(again.IsClockInToday.Value);
        Assert.True(again.IsPrivacyAgree.Value);
        Assert.Equal(42, again.Uid.Value);
    }

    [Fact]
    public void A_first_run_is_not_signed_in()
    {
        var p = _game.Access.PlayerData;
        Assert.Equal((0, false), (p.ClockInCount.Value, p.IsClockInToday.Value));
        // The flag is inverse, so a fresh player needs 1 here, not the integer default 0.
        Assert.Equal(1, p.SignInInfo.can_sign_in);
    }
}
