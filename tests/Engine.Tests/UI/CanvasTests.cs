/*
 * Checks that a root Canvas covers the screen whatever its parent, scaler or screen size, and that
 * nesting decides which canvas is a root. Tests build a TestHost first, create nodes, then call
 * Step or Render so the layout follows the screen before sizes and world corners are read.
 */
using System.Numerics;
using Engine.Testing;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The factor is the smaller of w / 720 and h / 1280. For 360 x 1280 that is min(0.5, 1) = 0.5,
    /// so the root measures 720 x 2560 units.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(1080, 1920, 1.5f)]
    [InlineData(1440, 1280, 1f)]     // wider than the reference: height decides
    [InlineData(720, 2560, 1f)]      // taller: width decides
    [InlineData(360, 1280, 0.5f)]
    public void Expand_scaler_keeps_the_reference_area_visible(float w, float h, float expected)
    {
        var host = new TestHost(w, h);
        var root = Canvas("ui");
        var scaler = root.AddComponent<CanvasScaler>();
        host.Step();

        Assert.Equal(expected, scaler.ScaleFactorFor(new Vector2(w, h)), 4);
        Assert.Equal(new Vector2(w, h) / expected, root.Size);

        // A 100-unit box in the top-right corner lands on the screen's corner, scaled.
        var corner = root.CreateChild("corner");
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(100, 100);
        Span<Vector3> c = stackalloc Vector3[4];
        corner.GetWorldCorners(c);
        // Index 2 is the top-right corner and index 0 the bottom-left.
        Assert.Equal(new Vector2(w, h), new Vector2(c[2].X, c[2].Y));
        Assert.Equal(100 * expected, c[2].X - c[0].X, 3);
    }

    [Fact]
    public void Root_canvas_follows_a_screen_change_and_a_nested_canvas_is_not_a_root()
    {
        var host = new TestHost();
        var root = Canvas("ui");
        root.AddComponent<CanvasScaler>();
        var nested = root.CreateChild("nested").AddComponent<Canvas>();
        Assert.True(root.GetComponent<Canvas>()!.IsRoot);
        Assert.False(nested.IsRoot);

        host.Runtime.ScreenSize = new Vector2(1440, 2560);
        host.Render();
        // Both ratios are now 2, so the root keeps its 720 x 1280 units while its far corner lands
        // on pixel (1440, 2560).
        Assert.Equal(new Vector2(720, 1280), root.Size);
        Assert.Equal(new Vector3(1440, 2560, 0), root.LocalToWorld(new Vector3(root.Rect.Max, 0)));

        // Moving the nested canvas out makes it a root that covers the screen.
        nested.Node.SetParent(null);
        host.Render();
        Assert.True(nested.IsRoot);
        // This canvas has no scaler, so its size equals the screen in pixels.
        Assert.Equal(new Vector2(1440, 2560), nested.Node.Size);
    }

    [Fact]
    public void Root_canvas_under_a_plain_node_still_covers_the_screen()
    {
        var host = new TestHost(1080, 1920);
        var uiRoot = Node.CreateRoot("UIRoot");
        uiRoot.AnchoredPosition = new Vector2(300, -40);
        uiRoot.LocalScale = new Vector3(2, 2, 1);
        var layer = uiRoot.CreateChild("Canvas_Default");
        layer.AddComponent<Canvas>();
        layer.AddComponent<CanvasScaler>();
        host.Step();

        Span<Vector3> c = stackalloc Vector3[4];
        layer.GetWorldCorners(c);
        // The parent's offset and double scale must be cancelled out, leaving the corners exactly
        // on the screen's.
        Assert.Equal(Vector3.Zero, c[0]);
        Assert.Equal(new Vector3(1080, 1920, 0), c[2]);
    }
}
