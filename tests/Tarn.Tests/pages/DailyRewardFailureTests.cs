/*
 * Serves the daily reward page from a stub that answers the account and info calls but fails the
 * video call with a 502. The test opens the page, taps the video button and checks that the
 * failure leaves the button usable and the counters at zero. The client and stub are created for
 * each test, and Dispose ends the client before the server it talks to.
 */
using MapleKit;
using Tarn.Server;
using Tarn.Tests.Server;

namespace Tarn.Tests.Pages;

/// <summary>A video reward whose reply is lost: the button works again, a network toast says why, and nothing is counted.</summary>
public sealed class DailyRewardFailureTests : IDisposable
{
    private readonly StubServer _stub;
    private readonly ClientHost _client;

    public DailyRewardFailureTests()
    {
        _stub = new StubServer(Reply);
        _client = new ClientHost(_stub.Url, StubReplies.Keys);
        // The token is set by hand, on the loop, in place of a login.
        _client.Game.Host.Loop.RunOnLoop(() => ServerManager.Token.Value = "tok");
    }

    public void Dispose()
    {
        _client.Dispose();
        _stub.Dispose();
    }

    /// <summary>
    /// Paths without their own case fall through to the shared account replies. The stage is given
    /// 9 of 5 steps on purpose, to test the cap on its text.
    /// </summary>
    private static StubReply? Reply(StubRequest request) => request.Path switch
    {
        "/api/daily_reward/info" => StubReplies.Ok(new DailyRewardInfoResponse
        {
            max_rv_count = 20,
            items = [new DailyRewardInfo { sku_id = 1, amount_text = "0.3", total_progress = 5, current_progress = 9, status = 1 }],
        }),
        ServerManager.DailyRewardWatchRVApi => new StubReply(502, ""),
        _ => StubReplies.Account(request),
    };

    [Fact]
    public void A_lost_video_reply_enables_the_button_again_and_counts_nothing()
    {
        var page = _client.Run(() => Maple.OpenPageAsync<UIDailyReward>(UIDailyReward.PATH))!;
        _client.Pump(() => page.Items.Count == 1);
        var watch = page.Node.Find("StageTarget/target/watchRv_btn")!;

        CashOutFixture.Tap(_client, watch);
        // Both conditions are needed: the page is also idle before the tap takes effect, and the
        // toast proves that the failure was handled.
        _client.Pump(() => !page.IsBusy && _client.Toasts().Count > 0);

        Assert.Equal([UIDailyReward.NetworkToast], _client.Toasts());
        Assert.True(watch.GetComponent<Engine.Button>()!.Interactable);
        Assert.Equal(0, _client.Game.Access.DailyRewardData.TodayRVCount.Value);
        Assert.Equal(0, _client.Game.Access.mTaskData.DailyOnlineRewardNums.Value);
        // 9 of 5 would be 180%, so the shown value is held at 100%.
        Assert.Equal("100.00%", page.Items[0].Node.Find("progressBar/progress_txtpro")!.GetComponent<Engine.Label>()!.Text);
    }
}
