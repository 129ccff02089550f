/*
 * Checks the geometry, texture coordinates and colours an Image emits for its fill, sliced and
 * plain modes. Tests create a TestHost, place an image on a canvas through the UiFixture helpers,
 * draw it into a RecordingSink and inspect the recorded mesh. FilledBox and DrawOne carry the
 * shared setup and drawing. Bounds and area are in screen units, while texture coordinates run
 * from 0 to 1 with v pointing down.
 */
using System.Numerics;
using Engine.Testing;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// Fails unless the image emits exactly one mesh, so an image expected to draw nothing needs
    /// its own sink.
    /// </summary>
    private static RecordingSink.MeshCall DrawOne(Image image)
    {
        var sink = new RecordingSink();
        var context = new DrawContext(sink);
        image.Draw(context);
        return Assert.Single(sink.Meshes);
    }

    private static Image FilledBox(FillMethod method, int origin, float amount, bool clockwise = true)
    {
        // The reference is dropped, but the host has to be built before the nodes, because the
        // fixture helpers take no host and rely on the runtime it sets up.
        _ = new TestHost();
        // Spans x 100 to 300 and y 100 to 200; the expected rectangles in the fill tests derive
        // from this box.
        var image = ImageBox(Canvas("ui"), "bar", 100, 100, 200, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        image.FillClockwise = clockwise;
        return image;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 100, 100, 100, 100)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 250, 100, 50, 100)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 100, 100, 200, 50)]
    [InlineData(FillMethod.Vertical, 1, 0.2f, 100, 180, 200, 20)]
    [InlineData(FillMethod.Radial360, 0, 1f, 100, 100, 200, 100)]
    public void Linear_fills_crop_the_rectangle_from_their_origin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var mesh = DrawOne(FilledBox(method, origin, amount));
        Assert.Equal(new Rect(x, y, w, h), mesh.Bounds);
        // Area is checked besides the bounds because overlapping or missing triangles could leave
        // the bounds unchanged.
        Assert.Equal(w * h, mesh.Area, 1);
    }

    [Fact]
    public void Horizontal_fill_crops_the_texture_coordinates_too()
    {
        var image = FilledBox(FillMethod.Horizontal, 0, 0.5f);
        image.Sprite = new Sprite("bar", Texture(400, 100), new Rect(0, 0, 400, 100));
        var mesh = DrawOne(image);
        // Half the fill must show half the texture, not the whole texture squeezed into half the
        // width.
        Assert.Equal(0.5f, mesh.Vertices.Max(v => v.UV.X), 4);
    }

    [Theory]
    // Origin top, clockwise: a quarter covers the top-right quarter.
    [InlineData(2, true, 0.25f, 200, 150, 100, 50)]
    // Origin top, counter-clockwise: the top-left quarter.
    [InlineData(2, false, 0.25f, 100, 150, 100, 50)]
    // Origin bottom, clockwise: half covers the left half.
    [InlineData(0, true, 0.5f, 100, 100, 100, 100)]
    // Origin right, counter-clockwise: an eighth runs from the right edge's middle to the top-right corner.
    [InlineData(1, false, 0.125f, 200, 150, 100, 50)]
    public void Radial_fill_sweeps_from_its_origin(int origin, bool clockwise, float amount, float x, float y, float w, float h)
    {
        var mesh = DrawOne(FilledBox(FillMethod.Radial360, origin, amount, clockwise));
        // An eighth is a triangle of 2500 whose bounding box covers 5000, so bounds alone could
        // not tell it from a filled rectangle.
        Assert.Equal(200 * 100 * amount, mesh.Area, 1);
        var b = mesh.Bounds;
        Assert.Equal(x, b.X, 3);
        Assert.Equal(y, b.Y, 3);
        Assert.Equal(x + w, b.XMax, 3);
        Assert.Equal(y + h, b.YMax, 3);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.37f)]
    [InlineData(0.62f)]
    [InlineData(0.99f)]
    public void Radial_fill_area_is_proportional_to_the_amount(float amount)
    {
        var mesh = DrawOne(FilledBox(FillMethod.Radial360, 3, amount));
        // Angles are measured in the normalised square, so area follows the amount exactly only at eighths;
        // in between it stays within the neighbouring eighths.
        var eighths = amount * 8;
        // For 0.37 the product is 2.96 eighths, so the area must lie between 2/8 and 3/8 of 20000,
        // that is 5000 to 7500. The 0.5 absorbs rounding.
        Assert.InRange(mesh.Area, MathF.Floor(eighths) / 8 * 20000 - 0.5f, MathF.Ceiling(eighths) / 8 * 20000 + 0.5f);
    }

    [Fact]
    public void Empty_fill_draws_nothing()
    {
        var sink = new RecordingSink();
        FilledBox(FillMethod.Radial360, 0, 0f).Draw(new DrawContext(sink));
        Assert.Empty(sink.Calls);
    }

    [Fact]
    public void Sliced_image_keeps_corners_at_border_size()
    {
        _ = new TestHost();
        // The border reads left 10, bottom 12, right 14, top 16.
        var sprite = new Sprite("panel", Texture(64, 64), new Rect(0, 0, 64, 64), new Vector4(10, 12, 14, 16));
        var image = ImageBox(Canvas("ui"), "panel", 0, 0, 300, 200);
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;

        var mesh = DrawOne(image);
        Assert.Equal(9, mesh.QuadCount);
        // The nine quads must add up to the full rectangle, so there is neither a gap nor an
        // overlap.
        Assert.Equal(300 * 200, mesh.Area, 1);
        // The bottom-left corner quad is exactly the left x bottom border, with the matching texture corner.
        var corner = mesh.Vertices.Take(4).ToArray();
        Assert.Equal(new Rect(0, 0, 10, 12), Rect.FromMinMax(
            new Vector2(corner.Min(v => v.Position.X), corner.Min(v => v.Position.Y)),
            new Vector2(corner.Max(v => v.Position.X), corner.Max(v => v.Position.Y))));
        Assert.Equal(10f / 64, corner.Max(v => v.UV.X), 4);
        // With v pointing down, the sprite's bottom edge is at 1 and the border's inner edge 12 of
        // 64 texels above it.
        Assert.Equal(1 - 12f / 64, corner.Min(v => v.UV.Y), 4);

        image.FillCenter = false;
        Assert.Equal(8, DrawOne(image).QuadCount);

        // Without a border a sliced image is a single quad.
        image.Sprite = new Sprite("plain", sprite.Texture, sprite.Region);
        Assert.Equal(1, DrawOne(image).QuadCount);
    }

    [Fact]
    public void Sprite_regions_map_to_texture_coordinates_with_v_down()
    {
        _ = new TestHost();
        var image = ImageBox(Canvas("ui"), "icon", 0, 0, 50, 50);
        image.Sprite = new Sprite("icon", Texture(100, 200), new Rect(50, 0, 50, 100));
        var mesh = DrawOne(image);
        var bottomLeft = mesh.Vertices.Single(v => v.Position == Vector2.Zero);
        var topRight = mesh.Vertices.Single(v => v.Position == new Vector2(50, 50));
        // The region covers the right half of the width and the top half of the height, so its
        // lower edge is at v = 100 / 200 and its upper edge at 0.
        Assert.Equal(new Vector2(0.5f, 0.5f), bottomLeft.UV);
        Assert.Equal(new Vector2(1f, 0f), topRight.UV);
        Assert.Same(image.Sprite.Texture, mesh.Texture);
    }

    [Fact]
    public void Null_sprite_draws_a_tinted_untextured_quad_with_its_material()
    {
        _ = new TestHost();
        var image = ImageBox(Canvas("ui"), "shade", 0, 0, 50, 50, new Color(0, 0, 0, 0.5f));
        image.Material = Material.Grey;
        var mesh = DrawOne(image);
        Assert.Null(mesh.Texture);
        Assert.Same(Material.Grey, mesh.Material);
        Assert.All(mesh.Vertices, v => Assert.Equal(new Color(0, 0, 0, 0.5f), v.Color));
    }

    [Fact]
    public void Native_size_and_preserve_aspect_follow_the_sprite()
    {
        _ = new TestHost();
        var ui = Canvas("ui");
        var node = ui.CreateChild("pet");
        // Starts stretched so that SetNativeSize has to replace the anchoring as well: a SizeDelta
        // of 100 below gives a width of 100 only when the anchors coincide.
        node.Stretch();
        var image = node.AddComponent<Image>();
        image.Sprite = new Sprite("pet", Texture(128, 128), new Rect(0, 0, 120, 60));

        image.SetNativeSize();
        Assert.Equal(new Vector2(120, 60), node.Size);

        node.SizeDelta = new Vector2(100, 100);
        image.PreserveAspect = true;
        // The 2:1 sprite fits the 100 x 100 box at full width and half height, centred vertically.
        var b = DrawOne(image).Bounds;
        Assert.Equal(100, b.Width, 3);
        Assert.Equal(50, b.Height, 3);
        Assert.Equal(node.LocalToWorld(new Vector3(node.Rect.Center, 0)).Y, b.Center.Y, 3);
    }

    [Fact]
    public void Rotated_and_scaled_nodes_draw_in_screen_space()
    {
        _ = new TestHost();
        var ui = Canvas("ui");
        var image = ImageBox(ui, "arrow", 300, 300, 100, 50);
        image.Node.Pivot = new Vector2(0.5f, 0.5f);
        image.Node.LocalEulerAngles = new Vector3(0, 0, 90);
        image.Node.LocalScale = new Vector3(2, 2, 1);
        var b = DrawOne(image).Bounds;
        // The 100 x 50 box doubles to 200 x 100, and the quarter turn swaps its sides.
        Assert.Equal(100, b.Width, 2);
        Assert.Equal(200, b.Height, 2);
    }
}
