/*
 * Covers what the page manager sets up: a canvas for each layer in the rows below and a UI camera,
 * under a UIRoot node in the persistent scene. The first two tests look at the framework the base
 * class has already started. The last two dispose that one and build their own host, because they
 * must act before the page manager is initialised. The base class disposes Fw again after the
 * test, so that call has to tolerate being repeated.
 */
using System.Numerics;
using Engine;

namespace MapleKit.Tests.Page;

public sealed class PageManagerSetupTests : PageTestBase
{
    [Theory]
    [InlineData(E_PageLayer.Default, "Canvas_Default", 0)]
    [InlineData(E_PageLayer.Window, "Canvas_Window", 200)]
    [InlineData(E_PageLayer.Popup, "Canvas_Popup", 400)]
    [InlineData(E_PageLayer.Top, "Canvas_Top", 600)]
    [InlineData(E_PageLayer.Hidden, "Canvas_Hidden", 800)]
    public void Every_layer_has_a_scaled_canvas_under_the_kept_UI_root(E_PageLayer layer, string name, int order)
    {
        var canvas = Maple.GetCanvas(layer);

        Assert.Equal(name, canvas.Node.Name);
        Assert.Equal("UIRoot/" + name, canvas.Node.Path);
        Assert.Same(Fw.Host.Runtime.Scenes.Persistent, canvas.Node.Scene);
        Assert.Equal(order, canvas.SortingOrder);
        var scaler = canvas.Node.GetComponent<CanvasScaler>()!;
        Assert.Equal((new Vector2(720, 1280), ScreenMatchMode.Expand), (scaler.ReferenceResolution, scaler.MatchMode));
        // Hidden has the highest sorting order, 800, but its node is inactive, so pages parked
        // there are not shown over the others.
        Assert.Equal(layer != E_PageLayer.Hidden, canvas.Node.ActiveSelf);
    }

    [Fact]
    public void The_UI_camera_is_a_child_of_the_UI_root_with_the_settings_values()
    {
        var camera = Maple.UICamera!;

        Assert.Equal("UIRoot/UICamera", camera.Node.Path);
        Assert.Equal((CameraClearFlags.Depth, 1, false, -1), (camera.ClearFlags, camera.Depth, camera.Orthographic, camera.CullingMask));
    }

    [Fact]
    public void A_canvas_node_already_in_the_scene_is_used_for_its_layer()
    {
        Fw.Dispose();
        using var fw = new Res.FrameworkHost();
        // The node has to exist before the page manager is initialised; it starts as a scene root
        // and ends up moved under UIRoot.
        var existing = Node.CreateRoot("Canvas_Popup").AddComponent<Canvas>();
        ManagerRegistry.Create("MapleKit.AAResManager")!.Initialize();
        ManagerRegistry.Create("MapleKit.PageManager")!.Initialize();

        Assert.Same(existing, Maple.GetCanvas(E_PageLayer.Popup));
        Assert.Equal("UIRoot/Canvas_Popup", existing.Node.Path);
    }

    [Fact]
    public void Canvases_cannot_be_made_before_the_page_manager_has_settings()
    {
        Fw.Dispose();
        using var fw = new Res.FrameworkHost();
        var uninitialised = (PageManager)ManagerRegistry.Create("MapleKit.PageManager")!;

        var e = Assert.Throws<InvalidOperationException>(() => uninitialised.GetCanvas(E_PageLayer.Top));
        Assert.Equal("Not Init", e.Message);
    }
}
