/*
 * Checks that a record page lost on the way leaves the pager and the rows as they were. The stub
 * first serves page 1 of 3 with a single row; the test then sets _lost, taps for the next page and
 * waits for the failure toast before comparing. Requests outside the record path go to the shared
 * account replies throughout.
 */
using MapleKit;
using Tarn.Server;
using Tarn.Tests.Server;

namespace Tarn.Tests.Pages;

/// <summary>A record page that does not arrive leaves the page number and the rows shown as they were.</summary>
public sealed class RecordPagingFailureTests : IDisposable
{
    private readonly StubServer _stub;
    private readonly ClientHost _client;

    public RecordPagingFailureTests()
    {
        _stub = new StubServer(Reply);
        _client = new ClientHost(_stub.Url, StubReplies.Keys);
        _client.Game.Host.Loop.RunOnLoop(() => ServerManager.Token.Value = "tok");
    }

    public void Dispose()
    {
        _client.Dispose();
        _stub.Dispose();
    }

    /// <summary>
    /// Set only after the first fetch has finished; from then on record requests are answered with
    /// a 502.
    /// </summary>
    private bool _lost;

    private StubReply? Reply(StubRequest request)
    {
        if (!request.Path.StartsWith("/api/ultimate_goal/", StringComparison.Ordinal)) return StubReplies.Account(request);
        if (_lost) return new StubReply(502, "");
        var page = new DailyRewardRecordInfoResponse { total_page = 3, current_page = 1 };
        // The name holds markup characters, so the last assertion can show that the label keeps
        // them as plain text.
        page.items.Add(new DailyRewardRecordInfo { nick_name = "<b>官方</b>", avatar = "", time = "12:00" });
        return StubReplies.Ok(page);
    }

    [Fact]
    public void A_lost_page_keeps_the_counter_and_the_rows_and_the_pager_works_again()
    {
        var page = _client.Run(() => Maple.OpenPageAsync<UIDailyRewardRecord>(UIDailyRewardRecord.PATH))!;
        _client.Pump(() => !page.IsFetching && page.TodayItems.Count == 1);
        // Kept by reference, so that Assert.Same later proves the row was left in place and not
        // rebuilt with equal content.
        var shown = page.TodayItems[0];

        _lost = true;
        CashOutFixture.Tap(_client, page.Node.Find("nextPage_btn")!);
        // Not fetching is also true before the tap takes effect, so the toast is awaited as well.
        _client.Pump(() => !page.IsFetching && _client.Toasts().Count > 0);

        Assert.Equal(1, page.CurrentTodayPage);
        Assert.Equal("1/3", page.Node.Find("page_txtpro")!.GetComponent<Engine.Label>()!.Text);
        Assert.Same(shown, page.TodayItems[0]);
        Assert.Equal([UIDailyReward.NetworkToast], _client.Toasts());
        Assert.True(page.Node.Find("nextPage_btn")!.GetComponent<Engine.Button>()!.Interactable);
        Assert.Equal("<b>官方</b>", shown.Node.Find("name_txtpro")!.GetComponent<Engine.Label>()!.Text);
    }
}
