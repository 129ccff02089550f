/*
 * Checks how a toast popup animates, closes and gives way to a newer one, with game time moved by
 * hand. ShowAndWait requests the toast on the game loop and waits for its page; the tests then
 * advance time in 0.05 s steps and read the node. The steps add up from that opening, so their
 * order matters.
 */
using Engine;
using MapleKit;

namespace Tarn.Tests.Pages;

public sealed class ToastPopupTests : IDisposable
{
    private readonly PageHost _pages = new();

    public void Dispose() => _pages.Dispose();

    private UIToastPopup ShowAndWait(string text)
    {
        _pages.Host.Loop.RunOnLoop(() => UIToastPopup.Show(text));
        var page = _pages.WaitForPage<UIToastPopup>(UIToastPopup.PATH);
        Assert.Equal(text, MessageOf(page));
        return page;
    }

    private static string MessageOf(PageBase page) => page.Node.Find("Content/MessageLbl")!.GetComponent<Label>()!.Text;

    [Theory]
    [InlineData("绑定成功")]
    [InlineData("")]
    public void A_toast_pops_in_drifts_up_fades_and_closes_after_two_seconds_of_game_time(string text)
    {
        var page = ShowAndWait(text);
        var node = page.Node;
        var group = node.GetComponent<CanvasGroup>()!;

        _pages.Host.Advance(0.15, 0.05);
        Assert.Equal(1f, node.LocalScale.X, 3);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(0f, node.LocalPosition.Y, 3);

        // 0.15 + 1.7 = 1.85 s: late enough that drift and fade are both under way, yet short of
        // the two-second close, which the next 0.25 s passes.
        _pages.Host.Advance(1.7, 0.05);
        Assert.InRange(node.LocalPosition.Y, 1f, 99f);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Assert.False(page.IsClosed);

        _pages.Host.Advance(0.25, 0.05);
        Assert.True(page.IsClosed);
    }

    [Fact]
    public void A_newer_toast_replaces_the_older_one_and_keeps_its_own_two_seconds()
    {
        var first = ShowAndWait("第一条");
        _pages.Host.Advance(1.0, 0.05);

        var second = ShowAndWait("第二条");

        Assert.True(first.IsClosed);
        // The second toast is now 1.5 s old while the first would be past 2.5 s, so a timer left
        // over from the first would show here as an early close.
        _pages.Host.Advance(1.5, 0.05);
        Assert.False(second.IsClosed);
        _pages.Host.Advance(0.6, 0.05);
        Assert.True(second.IsClosed);
    }

    [Fact]
    public void A_toast_opened_without_values_keeps_the_template_text()
    {
        var page = _pages.Client.Run(() => Maple.OpenPageAsync<UIToastPopup>(UIToastPopup.PATH))!;

        Assert.Equal("提示", MessageOf(page));
    }
}
