/*
 * Checks what the scene renderer sends to its sink: draw order, alpha, clipping, text runs and
 * memory use. Most tests build a node tree, call host.Render and read the recorded calls from the
 * RecordingSink it returns. Images are told apart by a tag stored in their red channel, which Tag
 * writes and DrawnTags reads back. The allocation test instead drives SceneRenderer with
 * DiscardSink, whose methods keep nothing.
 */
using System.Numerics;
using Engine.Testing;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class SceneRendererTests
{
    /// <summary>Identifies each drawn image by the red channel of its colour.</summary>
    private static Color Tag(int id) => new(id / 100f, 1, 1);

    /// <summary>
    /// Reverses Tag from the first vertex of each mesh. Rounding is needed because id / 100 is
    /// inexact as a float and a plain cast could land one too low.
    /// </summary>
    private static int[] DrawnTags(RecordingSink sink) =>
        sink.Meshes.Select(m => (int)MathF.Round(m.Vertices[0].Color.R * 100)).ToArray();

    [Fact]
    public void Canvases_draw_by_sorting_order_then_tree_order_with_override_canvases_in_their_own_slot()
    {
        var host = new TestHost();
        var top = Canvas("top", 10);
        ImageBox(top, "a", 0, 0, 10, 10, Tag(1));
        var first = Canvas("first", 0);
        ImageBox(first, "b", 0, 0, 10, 10, Tag(2));
        var ghost = Box(first, "ghost", 0, 0, 10, 10);
        ghost.AddComponent(new Canvas { SortingOrder = 5, OverrideSorting = true });
        ghost.AddComponent(new Image { Color = Tag(3) });
        ImageBox(ghost, "ghostChild", 0, 0, 5, 5, Tag(4));
        var plainNested = Box(first, "plainNested", 0, 0, 10, 10);
        // If this 99 were honoured, tag 5 would be drawn last; it is expected straight after tag
        // 2, inside its parent's order 0.
        plainNested.AddComponent(new Canvas { SortingOrder = 99 });    // no override: drawn with its parent
        ImageBox(plainNested, "c", 0, 0, 10, 10, Tag(5));
        var second = Canvas("second", 0);
        ImageBox(second, "d", 0, 0, 10, 10, Tag(6));
        ImageBox(second, "hidden", 0, 0, 10, 10, Tag(7)).Node.SetActive(false);
        var faded = Box(second, "faded", 0, 0, 10, 10);
        // Zero alpha on the group drops its child from the output entirely, so tag 8 is not sent
        // even as a transparent mesh.
        faded.AddComponent<CanvasGroup>().Alpha = 0;
        ImageBox(faded, "e", 0, 0, 10, 10, Tag(8));
        var disabled = ImageBox(second, "disabled", 0, 0, 10, 10, Tag(9));
        disabled.Enabled = false;

        // Order 0 gives 2 and 5 from first, then 6 from second; ghost and its child follow at
        // order 5, and top at order 10. Tags 7, 8 and 9 are inactive, fully faded and disabled.
        Assert.Equal(new[] { 2, 5, 6, 3, 4, 1 }, DrawnTags(host.Render()));

        // Raising the second canvas's order moves it after the override canvas.
        second.GetComponent<Canvas>()!.SortingOrder = 7;
        // Rendering again after the change shows that the order is not fixed by the first render:
        // second at 7 now falls between 5 and 10.
        Assert.Equal(new[] { 2, 5, 3, 4, 6, 1 }, DrawnTags(host.Render()));
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_and_reach_nested_override_canvases()
    {
        var host = new TestHost();
        var root = Canvas("ui");
        var outer = Box(root, "outer", 0, 0, 100, 100);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Box(outer, "inner", 0, 0, 100, 100);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        ImageBox(inner, "img", 0, 0, 10, 10, new Color(1, 1, 1, 0.8f));
        var overlay = Box(inner, "overlay", 0, 0, 10, 10);
        overlay.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = 1 });
        overlay.AddComponent<Image>();

        var meshes = host.Render().Meshes.ToArray();
        Assert.Equal(2, meshes.Length);
        // 0.5 * 0.5 from the two groups times the image's own 0.8 gives 0.2. The overlay's image
        // is opaque, so it ends at 0.25 although its canvas is sorted separately.
        Assert.All(meshes[0].Vertices, v => Assert.Equal(0.2f, v.Color.A, 4));
        Assert.All(meshes[1].Vertices, v => Assert.Equal(0.25f, v.Color.A, 4));
    }

    [Fact]
    public void Mask_clips_its_children_but_not_its_own_graphic()
    {
        var host = new TestHost();
        var root = Canvas("ui");
        var viewport = ImageBox(root, "viewport", 100, 200, 300, 400).Node;
        viewport.AddComponent<Mask>();
        ImageBox(viewport, "row", 0, -50, 300, 100);
        ImageBox(root, "after", 0, 0, 10, 10);

        var calls = host.Render().Calls;
        // The sequence is the viewport's own image unclipped, push, the clipped row, pop, then
        // after unclipped again. The pop has to come before the sibling, or the clip would leak
        // onto it.
        Assert.Collection(calls,
            c => Assert.Null(Assert.IsType<RecordingSink.MeshCall>(c).Clip),
            c => Assert.Equal(new Rect(100, 200, 300, 400), Assert.IsType<RecordingSink.PushClipCall>(c).Rect),
            c => Assert.Equal(new Rect(100, 200, 300, 400), Assert.IsType<RecordingSink.MeshCall>(c).Clip),
            c => Assert.IsType<RecordingSink.PopClipCall>(c),
            c => Assert.Null(Assert.IsType<RecordingSink.MeshCall>(c).Clip));

        viewport.GetComponent<Mask>()!.ShowMaskGraphic = false;
        // Hiding the mask's graphic removes one mesh; row and after remain.
        Assert.Equal(2, host.Render().Meshes.Count());
    }

    [Fact]
    public void Label_draws_its_text_literally_in_its_rectangle_on_screen()
    {
        var host = new TestHost();
        var root = Canvas("ui");
        var label = Box(root, "title", 10, 20, 200, 50).AddComponent<Label>();
        // The tags and the mixed scripts must reach the sink unchanged, since a label does not
        // interpret markup.
        label.Text = "<b>领取</b> 0.3元";
        label.FontSize = 30;
        label.Alignment = HorizontalAlignment.Center;
        label.Color = Color.Red;

        var run = Assert.Single(host.Render().Texts).Run;
        Assert.Equal("<b>领取</b> 0.3元", run.Text);
        Assert.Equal(30, run.FontSize);
        Assert.Equal(HorizontalAlignment.Center, run.Horizontal);
        Assert.Equal(Color.Red, run.Color);
        // The run's rectangle is in the label's local space, so the transform has to be applied to
        // get screen positions: (10, 20) plus the 200 x 50 size gives (210, 70).
        Assert.Equal(new Vector2(10, 20), Vector2.Transform(run.Rect.Min, run.Transform));
        Assert.Equal(new Vector2(210, 70), Vector2.Transform(run.Rect.Max, run.Transform));
    }

    /// <summary>
    /// Counts calls and stores nothing, so any bytes measured come from the renderer and not from
    /// recording. The spans are not copied.
    /// </summary>
    private sealed class DiscardSink : IRenderSink
    {
        public int Calls;
        public void DrawMesh(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<ushort> indices, Material? material) => Calls++;
        public void DrawText(in TextRun run) => Calls++;
        public void PushClip(Rect screenRect) => Calls++;
        public void PopClip() => Calls++;
        public Vector2 MeasureText(string text, FontAsset? font, float fontSize, float maxWidth) => Vector2.Zero;
    }

    [Fact]
    public void A_steady_scene_renders_without_allocating()
    {
        var host = new TestHost();
        var root = Canvas("ui");
        root.AddComponent<CanvasScaler>();
        var tex = Texture(64, 64);
        var sprite = new Sprite("s", tex, new Rect(0, 0, 32, 32), new Vector4(4, 4, 4, 4));
        // Twenty groups bring alpha, clipping, plain and radially filled images and text into
        // every measured frame.
        for (var i = 0; i < 20; i++)
        {
            var group = Box(root, "g" + i, i * 10, 0, 100, 100);
            group.AddComponent<CanvasGroup>().Alpha = 0.9f;
            group.AddComponent<Mask>();
            ImageBox(group, "sliced", 0, 0, 50, 50).Sprite = sprite;
            ImageBox(group, "sliced", 0, 0, 50, 50).Type = ImageType.Sliced;
            var radial = ImageBox(group, "radial", 0, 0, 50, 50);
            radial.Type = ImageType.Filled;
            radial.FillMethod = FillMethod.Radial360;
            radial.FillAmount = 0.6f;
            Box(group, "label", 0, 0, 50, 20).AddComponent<Label>().Text = "文字";
        }
        var overlay = Box(root, "overlay", 0, 0, 10, 10);
        overlay.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = 3 });
        overlay.AddComponent<Image>();
        Canvas("second", 1);

        var renderer = host.Runtime.Service<SceneRenderer>();
        var sink = new DiscardSink();
        // Two renders run before measuring, so one-time costs such as growing buffers or filling
        // caches stay out of the count.
        renderer.Render(sink);
        renderer.Render(sink);
        // The counter covers the current thread alone, so allocations on other threads do not
        // disturb it, and work the renderer moved to another thread would not be seen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) renderer.Render(sink);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against passing with nothing drawn. The count covers all 12 renders, the two
        // warm-up ones included.
        Assert.True(sink.Calls > 100);
        Assert.Equal(0, allocated);
    }
}
