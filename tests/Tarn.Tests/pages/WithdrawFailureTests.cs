/*
 * Runs the withdrawal page against a stub server whose withdraw answer each test can swap, to
 * reach replies such as a lasting "not bound" or a 502. The constructor starts the stub, points a
 * client at it, sets a login token and scripts a successful WeChat authorisation. A tap in a test
 * then travels through the page to Reply, and the test checks toasts, button states and the number
 * of requests the stub recorded.
 */
using Heron;
using MapleKit;
using Tarn.Protocol;
using Tarn.Server;
using Tarn.Tests.Server;

namespace Tarn.Tests.Pages;

/// <summary>Answers the reference server does not give: a server that stays "not bound" after a binding, and a lost reply.</summary>
public sealed class WithdrawFailureTests : IDisposable
{
    private const string WithdrawApi = "/api/red_packet/withdraw";
    private readonly StubServer _stub;
    private readonly ClientHost _client;
    private readonly ScriptedHeronChannel _channel = new();

    public WithdrawFailureTests()
    {
        _stub = new StubServer(Reply);
        _client = new ClientHost(_stub.Url, StubReplies.Keys);
        // The token is set directly, so the tests start logged in without a login request; it is
        // written on the game loop like the other state changes here.
        _client.Game.Host.Loop.RunOnLoop(() => ServerManager.Token.Value = "tok");
        _channel.AuthCallback = ScriptedHeronChannel.AuthEnvelope(AuthController.AUTH_WECHAT_RESULT, 0, "code-1", "", "");
        _client.UseHeron(_channel);
    }

    /// <summary>
    /// The client goes first, so it is no longer running when the server it talks to is taken down.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _stub.Dispose();
    }

    /// <summary>
    /// A delegate, called anew for each withdraw request, so a test can change the answer between
    /// two taps. The default never stops saying "not bound", even after a successful bind.
    /// </summary>
    private Func<StubReply> WithdrawReply { get; set; } = () => StubReplies.Code(ServerCodes.WithdrawNotBound, "wechat not bound");

    /// <summary>
    /// Row 0 is full (progress 1, status 2) and can be pressed; row 1 is partial (0.456, status 1)
    /// and cannot.
    /// </summary>
    private static RedpackListResponse Lists() => new()
    {
        common_list =
        [
            new ProgressRedpackInfo { sku_id = 1, amount_text = "0.3", title = "第1个红包", current_progress = 1f, status = 2 },
            new ProgressRedpackInfo { sku_id = 2, amount_text = "0.5", title = "第2个红包", current_progress = 0.456f, status = 1 },
        ],
        tickets_list = [new TicketRedpackInfo { sku_id = 1001, amount_text = "0.3", need_tickets = 30 }],
    };

    /// <summary>
    /// Bind requests succeed here while WithdrawReply decides the withdrawal on its own, which is
    /// what lets the two contradict each other. Paths not named fall through to the account
    /// replies.
    /// </summary>
    private StubReply? Reply(StubRequest request) => request.Path switch
    {
        "/api/red_packet/list" => StubReplies.Ok(Lists()),
        WithdrawApi => WithdrawReply(),
        ServerManager.WeChatSignApi => StubReplies.Ok(new SignResponse { sign = "appid=tarn" }),
        ServerManager.WeChatBindApi => StubReplies.Ok(new BindResponse { nick_name = "微信用户", avatar = "" }),
        _ => StubReplies.Account(request),
    };

    private int Requests(string path) => _stub.Requests.Count(r => r.Path == path);

    private UIWithdraw Open()
    {
        // Opening the page does not guarantee its rows, which come from the list reply, so the
        // helper pumps until at least one exists.
        var page = _client.Run(() => Maple.OpenPageAsync<UIWithdraw>(UIWithdraw.PATH))!;
        _client.Pump(() => page.QuickItems.Count > 0);
        return page;
    }

    [Fact]
    public void A_row_shows_its_amount_and_rounded_percent_and_only_a_full_one_can_be_pressed()
    {
        var page = Open();
        var row = page.QuickItems[1].Node;

        Assert.Equal("0.5元", row.Find("icon_img/money_txtpro")!.GetComponent<Engine.Label>()!.Text);
        // 0.456 is shown rounded as 46%, while the bar's fill keeps the unrounded value.
        Assert.Equal("46%", row.Find("progress/progress_txtpro")!.GetComponent<Engine.Label>()!.Text);
        Assert.Equal(0.456f, row.Find("progress/bar/progress_img")!.GetComponent<Engine.Image>()!.FillAmount, 4);
        Assert.False(page.QuickItems[1].WithdrawButton!.Interactable);
        Assert.True(page.QuickItems[0].WithdrawButton!.Interactable);
        _client.Game.Host.Loop.RunOnLoop(() => _client.Player.RedpackTicketCount.Value = 12345);
        // 100 tickets count as 1 yuan: 12345 / 100 = 123.45. The label follows the changed count
        // without reopening the page.
        Assert.Equal("≈123.45元", page.Node.Find("Balance/money_txtpro")!.GetComponent<Engine.Label>()!.Text);
    }

    [Fact]
    public void A_server_still_answering_not_bound_after_the_binding_gets_one_retry_per_tap()
    {
        var page = Open();

        CashOutFixture.Tap(_client, page.QuickItems[0].WithdrawButton!.Node);
        _client.Pump(() => !page.IsWithdrawing && _client.Toasts().Contains(WithdrawBinding.StillUnboundToast));

        // The first request is refused, one bind follows, and the second request is refused too. A
        // third would mean the page loops on "not bound".
        Assert.Equal(2, Requests(WithdrawApi));
        Assert.Equal(1, Requests(ServerManager.WeChatBindApi));
        Assert.Equal(["绑定成功", WithdrawBinding.StillUnboundToast], _client.Toasts());
        Assert.True(page.QuickItems[0].WithdrawButton!.Interactable);
    }

    [Fact]
    public void A_lost_reply_enables_the_buttons_again_with_a_network_toast()
    {
        WithdrawReply = () => new StubReply(502, "");
        var page = Open();
        var immediately = page.Node.Find("Balance/withdrawImmediately_btn")!;

        CashOutFixture.Tap(_client, page.QuickItems[0].WithdrawButton!.Node);
        // Tapping a quick row also locks the balance button, so the two kinds of withdrawal cannot
        // overlap while a request is out.
        Assert.False(immediately.GetComponent<Engine.Button>()!.Interactable);
        _client.Pump(() => !page.IsWithdrawing);

        Assert.Equal([UIWithdraw.NetworkToast], _client.Toasts());
        Assert.True(page.QuickItems[0].WithdrawButton!.Interactable);
        Assert.True(immediately.GetComponent<Engine.Button>()!.Interactable);

        WithdrawReply = () => StubReplies.Ok(new RedpackWithdrawResponse());
        CashOutFixture.Tap(_client, page.QuickItems[0].WithdrawButton!.Node);
        // Toasts accumulate over the test, so the count of 2 includes the earlier network toast
        // and the new one sits at index 1.
        _client.Pump(() => !page.IsWithdrawing && _client.Toasts().Count == 2);
        Assert.Equal("提现成功", _client.Toasts()[1]);
        // One request per tap: the 502 was not retried by the page itself.
        Assert.Equal(2, Requests(WithdrawApi));
    }
}
