/*
 * Opens the cooperation page in a game host, checks its countdown against a clock the test
 * controls, and taps the buttons it shows. UICooperation.Clock is static and outlives a test, so
 * the original is saved when the class is created and put back in Dispose.
 */
using MapleKit;

namespace Tarn.Tests.Pages.Activities;

/// <summary>The cooperation page used as a player would: its countdown runs, and every button shown answers.</summary>
public sealed class CooperationPageTests : IDisposable
{
    private readonly ActivityHost _host = new();
    private readonly Func<DateTime> _clock = UICooperation.Clock;

    public void Dispose()
    {
        UICooperation.Clock = _clock;
        _host.Dispose();
    }

    /// <summary>
    /// The time left runs to the next midnight, so 09:08:07 leaves 14:51:53. Midnight itself counts
    /// as the start of a day and shows 24:00:00, not zero.
    /// </summary>
    [Theory]
    [InlineData("2026-12-31T20:00:00", "剩余时间 04:00:00")]
    [InlineData("2026-12-31T00:00:00", "剩余时间 24:00:00")]
    [InlineData("2026-12-31T23:59:59", "剩余时间 00:00:01")]
    [InlineData("2026-12-31T09:08:07", "剩余时间 14:51:53")]
    public void The_countdown_shows_the_time_left_today(string now, string shown) =>
        Assert.Equal(shown, UICooperation.CountDown(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void The_rows_count_down_as_the_clock_moves()
    {
        var now = new DateTime(2026, 12, 31, 20, 0, 0);
        // The lambda captures the variable, not its value, so assigning now later moves the page's
        // clock.
        UICooperation.Clock = () => now;
        var page = _host.Open<UICooperation>(UICooperation.PATH);
        _host.Client.Pump(() => page.Rows.Count == UICooperation.RowCount);
        _host.Host.Advance(1.1, 0.05);
        Assert.All(page.Rows.Values, r => Assert.Equal("剩余时间 04:00:00", r.CountDownShown));

        now = now.AddSeconds(3);
        // Frames covering a little over a second give the rows time to refresh; the text drops by
        // the 3 seconds the clock moved, not by the frame time.
        _host.Host.Advance(1.1, 0.05);

        Assert.All(page.Rows.Values, r => Assert.Equal("剩余时间 03:59:57", r.CountDownShown));
        Assert.All(page.Rows.Values, r => Assert.Equal(0.5f, r.Progress));
    }

    [Fact]
    public void Only_buttons_that_work_here_are_shown_and_each_answers()
    {
        var page = _host.Open<UICooperation>(UICooperation.PATH);
        _host.Client.Pump(() => page.Rows.Count == UICooperation.RowCount);
        _host.Host.Step(2);

        // Inviting and promoting need the phone's sharing.
        Assert.False(page.Node.Find("center/promoteBtn_tr")!.ActiveSelf);
        Assert.False(page.Node.Find("center/inviteBtn_tr")!.ActiveSelf);
        Assert.All(page.Rows.Values, r => Assert.False(r.Node.Find("commitBtn_tr")!.ActiveSelf));

        _host.Tap(page, "center/top/gxdetails_tr");
        Assert.Contains(UICooperation.NoEarningsToast, _host.Client.Toasts());

        _host.Tap(page, "center/makeMoney_gl_tr");
        // The guide opens some frames after the tap, so it is waited for before the cast.
        _host.Client.Pump(() => Maple.FindPage(UITextPage.PATH) is { IsClosed: false });
        var guide = (UITextPage)Maple.FindPage(UITextPage.PATH)!;
        Assert.Equal(UICooperation.GuideTitle, guide.Title);
        _host.Tap(guide, "Top/close_btn");
        Assert.True(guide.IsClosed);

        // The page is still usable after the guide on top of it has closed, and its back button
        // closes it.
        _host.Tap(page, "titlebar/backBtn_tr");
        Assert.True(page.IsClosed);
    }
}
