/*
 * Drives the reward records page through its pager, its two tabs and its avatar loading, with
 * records written straight into the reference server's store. Records must be added before Open,
 * because the page fetches its lists as it opens. Open and Turn wait until fetching has ended, so
 * the assertions read a settled page. The avatar test adds a local web server and a network
 * resource manager, which has to be forgotten afterwards because its instance is static.
 */
using System.Net;
using Engine.Testing;
using MapleKit;

namespace Tarn.Tests.Pages;

/// <summary>The reward records page against the reference server: paging within 1 … the page count, and avatars that cannot harm.</summary>
public sealed class DailyRewardRecordTests
{
    private static UIDailyRewardRecord Open(CashOutFixture f)
    {
        var page = f.Client.Run(() => Maple.OpenPageAsync<UIDailyRewardRecord>(UIDailyRewardRecord.PATH))!;
        // A page that has not begun fetching also reports IsFetching as false, so the history
        // request is used as the sign that loading really started.
        f.Pump(() => !page.IsFetching && f.Requests("/api/ultimate_goal/history_list") > 0);
        return page;
    }

    private static string PageText(UIDailyRewardRecord page) => page.Node.Find("page_txtpro")!.GetComponent<Engine.Label>()!.Text;

    private static bool Clickable(UIDailyRewardRecord page, string button) => page.Node.Find(button)!.GetComponent<Engine.Button>()!.Interactable;

    private static void Turn(CashOutFixture f, UIDailyRewardRecord page, string button)
    {
        f.Tap(page.Node.Find(button)!);
        // When the button is disabled nothing is fetched and the wait ends at once, which lets
        // tests use this for refused turns too.
        f.Pump(() => !page.IsFetching);
    }

    [Fact]
    public async Task No_records_show_an_empty_single_page_that_cannot_be_turned()
    {
        await using var f = await CashOutFixture.StartAsync();
        var page = Open(f);

        Assert.Empty(page.TodayItems);
        // Zero records still count as one page, so the text never reads 1/0 here.
        Assert.Equal("1/1", PageText(page));
        Assert.False(Clickable(page, "nextPage_btn"));
        Assert.False(Clickable(page, "lastPage_btn"));
        Assert.True(page.Node.Find("empty_txtpro")!.ActiveSelf);

        f.Tap(page.Node.Find("nextPage_btn")!);
        // The single request is the one made on opening; the tap on the disabled button adds none.
        Assert.Equal(1, f.Requests("/api/ultimate_goal/today_list"));
    }

    [Fact]
    public async Task One_page_of_records_fills_the_list_and_keeps_the_pager_still()
    {
        await using var f = await CashOutFixture.StartAsync();
        await f.AddRecords(3);
        var page = Open(f);

        Assert.Equal(3, page.TodayItems.Count);
        Assert.Equal("张**", page.TodayItems[0].Node.Find("name_txtpro")!.GetComponent<Engine.Label>()!.Text);
        Assert.Equal("1/1", PageText(page));
        Assert.False(Clickable(page, "nextPage_btn"));
        Assert.False(page.Node.Find("empty_txtpro")!.ActiveSelf);
    }

    [Fact]
    public async Task Many_pages_turn_one_by_one_and_stop_at_both_ends_in_each_tab()
    {
        await using var f = await CashOutFixture.StartAsync();
        // With ten records a page, 25 make pages of 10, 10 and 5, and yesterday's 12 make pages of
        // 10 and 2.
        await f.AddRecords(25);
        await f.AddRecords(12, daysAgo: 1);
        var page = Open(f);
        Assert.Equal("1/3", PageText(page));
        Assert.False(Clickable(page, "lastPage_btn"));

        Turn(f, page, "nextPage_btn");
        Turn(f, page, "nextPage_btn");
        Assert.Equal("3/3", PageText(page));
        Assert.Equal(5, page.TodayItems.Count);
        Assert.False(Clickable(page, "nextPage_btn"));
        // The count is taken on the last page, so the extra turn below must neither send a request
        // nor move the page number.
        var sent = f.Requests("/api/ultimate_goal/today_list");
        Turn(f, page, "nextPage_btn");
        Assert.Equal(sent, f.Requests("/api/ultimate_goal/today_list"));
        Assert.Equal(3, page.CurrentTodayPage);

        // No wait follows this tap, because yesterday's first page was already fetched on opening.
        f.Tap(page.Node.Find("Tab/yesterdayList_toggle")!);
        Assert.Equal("1/2", PageText(page));
        Assert.True(page.Node.Find("yesterday")!.ActiveSelf);
        Turn(f, page, "nextPage_btn");
        Assert.Equal("2/2", PageText(page));
        Assert.Equal(2, page.HistoryItems.Count);
        Turn(f, page, "lastPage_btn");
        Assert.Equal("1/2", PageText(page));
        Assert.Equal(10, page.HistoryItems.Count);

        f.Tap(page.Node.Find("Tab/todayList_toggle")!);
        // Each tab keeps its own position: today's list is still on page 3 after yesterday's was
        // turned.
        Assert.Equal("3/3", PageText(page));
    }

    [Fact]
    public async Task Avatars_load_only_from_web_pictures_and_any_failure_keeps_the_default()
    {
        var png = File.ReadAllBytes(Path.Combine(GameHost.RepoAssets, "Addressables/Thousand/thousand.png"));
        using var images = new LocalHttpServer(async context =>
        {
            // Only this one path serves the picture; others get a 404, which stands for a broken
            // avatar.
            var ok = context.Request.Url!.AbsolutePath == "/a.png";
            context.Response.StatusCode = ok ? 200 : 404;
            if (ok) await context.Response.OutputStream.WriteAsync(png);
            context.Response.Close();
        });
        await using var f = await CashOutFixture.StartAsync();
        ManagerRegistry.Create("MapleKit.NetResManager")!.Initialize();
        // Declared after the fixture, so it is disposed first and the static instance is cleared
        // before the client shuts down.
        using var forget = new NetResManagerScope();
        await f.AddRecords(1, avatar: images.Url("/a.png"));
        await f.AddRecords(1, avatar: images.Url("/missing.png"));
        await f.AddRecords(1, avatar: "file:///etc/passwd");
        var page = Open(f);
        // The load task also completes for avatars that fail, so this wait covers all three
        // records.
        f.Pump(() => page.TodayItems.All(i => i.AvatarLoad.IsCompleted));

        // The avatar address is the key, so the records must have different ones or building the
        // dictionary throws.
        var sprites = page.TodayItems.ToDictionary(i => i.info!.avatar, i => i.Node.Find("avtar_img")!.GetComponent<Engine.Image>()!.Sprite!);
        // A PNG stores its width as four big-endian bytes at offset 16, after the 8-byte signature
        // and the header chunk's length and type. Matching it proves that the downloaded picture
        // is shown, not the default.
        var width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        Assert.Equal(width, sprites[images.Url("/a.png")].Texture.Width);
        Assert.Equal("avatar_default", sprites[images.Url("/missing.png")].Name);
        Assert.Equal("avatar_default", sprites["file:///etc/passwd"].Name);
    }
}

/// <summary>Forgets the network resource manager a test made, so later hosts start without one.</summary>
internal sealed class NetResManagerScope : IDisposable
{
    /// <summary>
    /// Instance is a static property declared on the generic base class, so it is looked up there;
    /// the first null means no target object and the second is the new value.
    /// </summary>
    public void Dispose() => typeof(ManagerBase<NetResManager>).GetProperty(nameof(NetResManager.Instance))!.SetValue(null, null);
}
