/*
 * Runs the demo pages against the shipped assets, driving them by simulated taps at node
 * positions. Maple holds static state, so it is reset before it is initialized on this host and
 * again before the host is disposed.
 */
using System.Numerics;
using Engine;
using MapleKit.Demo;
using MapleKit.Tests.Res;

namespace MapleKit.Tests.Page;

/// <summary>Started from the shipped settings, the demo pair shows the popup stack: open A, open B over it, close B and A is back.</summary>
public sealed class DemoPagesTests : IDisposable
{
    private readonly FrameworkHost _fw = new();

    public DemoPagesTests()
    {
        // The asset store has to be in place before Maple.Initialize, which starts the framework
        // on this host.
        _fw.Host.Runtime.SetService(new AssetStore(FrameworkHost.ShippedAssetsRoot()));
        Maple.ResetForTests();
        Maple.Initialize();
    }

    public void Dispose()
    {
        Maple.ResetForTests();
        _fw.Dispose();
    }

    private void Tap(PageBase page, string path)
    {
        var node = page.Node.Find(path)!;
        var at = new Vector2(node.WorldPosition.X, node.WorldPosition.Y);
        var input = _fw.Host.Runtime.Service<PointerInput>();
        input.Down(at);
        input.Up(at);
        _fw.Host.Step(1, 0.3);
    }

    [Fact]
    public void Opening_B_from_A_hides_A_and_closing_B_brings_A_back()
    {
        var a = _fw.Run(() => Maple.OpenPageAsync<UIDemoA>(UIDemoA.PagePath))!;
        Assert.Equal("UIRoot/Canvas_Popup/Demo/UIDemoA", a.Node.Path);
        Assert.False(_fw.Logged(LogLevel.Error, "Initialize error"));

        Tap(a, "Content/open_btn");
        // The tap only starts the opening of B, so the host is pumped until the page can be found.
        _fw.Host.PumpUntil(() => Maple.FindPage(UIDemoB.PagePath) != null, "Opening " + UIDemoB.PagePath);
        var b = Assert.IsType<UIDemoB>(Maple.FindPage(UIDemoB.PagePath));
        Assert.False(a.Node.ActiveSelf);

        Tap(b, "Content/close_btn");

        Assert.True(b.IsClosed);
        Assert.True(a.Node.ActiveInHierarchy);
        // The label on A reports that popup B was closed once, so A was told of the close and not
        // merely shown again.
        Assert.Equal("弹窗 B 已关闭 1 次", a.Node.Find("Content/count_txtpro")!.GetComponent<Label>()!.Text);
    }
}
