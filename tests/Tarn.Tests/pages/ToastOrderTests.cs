using Engine;
using MapleKit;

namespace Tarn.Tests.Pages;

/// <summary>Two toasts asked for within a frame or two (a binding, then the withdrawal it allowed) end with the newer one shown.</summary>
public sealed class ToastOrderTests : IDisposable
{
    private readonly PageHost _pages = new();

    public void Dispose() => _pages.Dispose();

    [Fact]
    public void The_later_of_two_quick_toasts_is_the_one_on_screen()
    {
        _pages.Host.Loop.RunOnLoop(() => UIToastPopup.Show("绑定成功"));
        _pages.Host.Step(1, 0.02);
        _pages.Host.Loop.RunOnLoop(() => UIToastPopup.Show("提现成功"));
        _pages.Client.Pump(() => Maple.FindPage(UIToastPopup.PATH) is { IsClosed: false } page
            && page.Node.Find("Content/MessageLbl")!.GetComponent<Label>()!.Text == "提现成功", 10);
        _pages.Host.Advance(0.5, 0.05);

        var shown = Maple.FindPage(UIToastPopup.PATH)!;
        Assert.False(shown.IsClosed);
        Assert.Equal("提现成功", shown.Node.Find("Content/MessageLbl")!.GetComponent<Label>()!.Text);
    }
}
