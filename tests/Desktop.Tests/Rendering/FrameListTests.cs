/*
 * Checks how a FrameList groups quads into draw calls, counts the pixels they fill and finds what
 * changed between two frames. Tests call Begin, then add quads through AddQuad; SetScissor applies
 * to the quads added after it. The damage tests depend on an order of calls: record a frame,
 * MarkSubmitted to make it the reference, record the next one, then ask FindDamage. The list
 * itself holds that reference, so both frames must be recorded on the same instance.
 */
using Microsoft.Xna.Framework.Graphics;
using Tarn.Desktop.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Desktop.Tests;

public sealed class FrameListTests
{
    /// <summary>
    /// Expected areas, probed pixels and the damage limits below are worked out for this 100 × 200
    /// target of 20,000 pixels, so changing either size means recomputing them.
    /// </summary>
    private const int Width = 100;
    private const int Height = 200;
    /// <summary>
    /// Plain objects are equal only to themselves, which is enough to tell two textures apart
    /// without a graphics device.
    /// </summary>
    private static readonly object TextureA = new();
    private static readonly object TextureB = new();

    /// <summary>Adds an axis-aligned quad in device pixels.</summary>
    private static void AddQuad(FrameList<object> frame, object texture, bool opaque, float x, float y, float w, float h)
    {
        // Reserve hands back room for four vertices and six indices, and the number that the
        // quad's own indices must start from.
        var b = frame.Reserve(texture, opaque, 4, 6, out var v, out var i);
        v[0] = Vertex(x, y);
        v[1] = Vertex(x + w, y);
        v[2] = Vertex(x, y + h);
        v[3] = Vertex(x + w, y + h);
        short[] quad = [0, 1, 2, 1, 3, 2];
        // The offset matters once a call already holds vertices: for its second quad b is 4,
        // giving 4, 5, 6, 5, 7, 6. Without it that quad would draw the first one again.
        for (var n = 0; n < 6; n++) i[n] = (short)(b + quad[n]);
    }

    private static VertexPositionColorTexture Vertex(float x, float y) => new(new XnaVector3(x, y, 0), XnaColor.White, XnaVector2.Zero);

    private static FrameList<object> NewFrame()
    {
        var frame = new FrameList<object>();
        frame.Begin(Width, Height);
        return frame;
    }

    /// <summary>
    /// Each row lists meshes in draw order and the calls they must become. A mesh joins the current
    /// call only if texture and scissor match, and a blended mesh cannot join an opaque call. An
    /// opaque mesh may join a blended one, so opaque, blended, opaque on one texture gives two
    /// calls of one and two quads.
    /// </summary>
    public static TheoryData<string, (object Texture, bool Opaque, XnaRectangle? Scissor)[], (bool Opaque, int Quads)[]> Sequences => new()
    {
        { "one texture, all blended: one call", [(TextureA, false, null), (TextureA, false, null), (TextureA, false, null)], [(false, 3)] },
        { "a texture change starts a call", [(TextureA, false, null), (TextureB, false, null)], [(false, 1), (false, 1)] },
        { "a scissor change starts a call", [(TextureA, false, null), (TextureA, false, new XnaRectangle(0, 0, 10, 10))], [(false, 1), (false, 1)] },
        { "an opaque mesh joins a blended call of its texture", [(TextureA, false, null), (TextureA, true, null)], [(false, 2)] },
        { "a blended mesh after an opaque one is drawn blended, in order", [(TextureA, true, null), (TextureA, false, null), (TextureA, true, null)], [(true, 1), (false, 2)] },
        { "opaque meshes of one texture share a call", [(TextureB, true, null), (TextureB, true, null), (TextureA, false, null)], [(true, 2), (false, 1)] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Groups_meshes_into_calls_in_draw_order(string sequence, (object Texture, bool Opaque, XnaRectangle? Scissor)[] meshes, (bool Opaque, int Quads)[] calls)
    {
        var frame = NewFrame();
        foreach (var (texture, opaque, scissor) in meshes)
        {
            // Set before each quad, null included, so a scissor from the previous mesh does not
            // carry over.
            frame.SetScissor(scissor);
            AddQuad(frame, texture, opaque, 0, 0, 10, 10);
        }
        var segments = frame.Segments.ToArray();
        Assert.True(calls.Length == segments.Length, $"{sequence}: {segments.Length} calls");
        var vertexStart = 0;
        for (var n = 0; n < calls.Length; n++)
        {
            // Calls must lie back to back in the vertex buffer, so each start is the sum of the
            // vertex counts before it: a call of two quads puts the next one at vertex 8.
            Assert.Equal((calls[n].Opaque, calls[n].Quads * 4, calls[n].Quads * 6, vertexStart), (segments[n].Opaque, segments[n].VertexCount, segments[n].IndexCount, segments[n].VertexStart));
            vertexStart += segments[n].VertexCount;
            // Indices are relative to their call's first vertex.
            var indices = frame.Indices.AsSpan(segments[n].IndexStart, segments[n].IndexCount).ToArray();
            // A one-quad call must peak at index 3 even when it comes second; indices counted from
            // the start of the frame would give 7.
            Assert.Equal(segments[n].VertexCount - 1, indices.Max());
        }
    }

    [Fact]
    public void Dropping_what_is_hidden_forgets_the_frame_so_far_and_its_fill()
    {
        var frame = NewFrame();
        AddQuad(frame, TextureA, false, 0, 0, 50, 50);
        frame.SetScissor(new XnaRectangle(0, 0, 20, 20));
        AddQuad(frame, TextureB, false, 0, 0, 50, 50);
        frame.SetScissor(null);
        // The scissor is cleared first, so the full-size quad that follows is not cut to 20 × 20.
        frame.DropHidden();
        AddQuad(frame, TextureB, true, 0, 0, Width, Height);
        AddQuad(frame, TextureA, false, 10, 10, 10, 10);
        var segments = frame.Segments.ToArray();
        Assert.Equal([(TextureB, true, (XnaRectangle?)null), (TextureA, false, null)], segments.Select(s => (s.Texture, s.Opaque, s.Scissor)).ToArray());
        // Only the quads after the drop count: 20,000 + 100. Had the earlier fill been kept, its
        // 2,500 and the scissored 400 would be added.
        Assert.Equal(Width * Height + 100, frame.FilledPixels, 3);
    }

    /// <summary>
    /// Expected pixels are the quad's area after cutting it to the target and the scissor: from x =
    /// -15, a width of 30 leaves 15 columns, times 10 rows is 150.
    /// </summary>
    public static TheoryData<string, float, float, float, float, XnaRectangle?, double> Fills => new()
    {
        { "inside the target", 10, 10, 30, 40, null, 1200 },
        { "half off the left edge", -15, 0, 30, 10, null, 150 },
        { "wholly off the target", 200, 0, 30, 10, null, 0 },
        { "cut by a scissor", 0, 0, 40, 40, new XnaRectangle(0, 0, 20, 40), 800 },
        { "outside its scissor", 50, 50, 10, 10, new XnaRectangle(0, 0, 20, 20), 0 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Counts_the_pixels_filled_inside_the_target_and_the_scissor(string place, float x, float y, float w, float h, XnaRectangle? scissor, double pixels)
    {
        var frame = NewFrame();
        frame.SetScissor(scissor);
        AddQuad(frame, TextureA, false, x, y, w, h);
        Assert.True(Math.Abs(pixels - frame.FilledPixels) < 0.01, $"{place}: {frame.FilledPixels}");
    }

    [Fact]
    public void Counts_what_redrawing_only_some_rectangles_fills_clearing_included()
    {
        var frame = NewFrame();
        AddQuad(frame, TextureA, false, 0, 0, 50, 50);
        // This scissor ends at x = 45 while the quad starts at 40, so just 5 of its 20 columns can
        // be filled.
        frame.SetScissor(new XnaRectangle(0, 0, 45, 200));
        AddQuad(frame, TextureB, false, 40, 40, 20, 20);
        frame.SetScissor(null);
        // First rectangle: 100 cleared + 100 of the big quad. Second, half off the target's right edge: 20 × 20
        // cleared, nothing drawn. Third: 400 cleared + 10 × 10 of the big quad + 5 × 20 of the scissored one.
        List<XnaRectangle> rectangles = [new(0, 0, 10, 10), new(80, 40, 40, 20), new(40, 40, 20, 20)];
        Assert.Equal(200 + 400 + 400 + 100 + 100, frame.FilledPixelsWithin(rectangles), 3);
    }

    private static void Record(FrameList<object> frame, object texture, float x, int width = Width)
    {
        // Begin starts the recording over but keeps the submitted frame as reference, which lets a
        // test call this repeatedly on one list.
        frame.Begin(width, Height);
        AddQuad(frame, TextureA, false, 0, 0, 10, 10);
        AddQuad(frame, texture, false, x, 20, 10, 10);
    }

    /// <summary>
    /// The shared starting frame of the change cases: quads at (0, 0) and (5, 20), each 10 × 10 and
    /// not touching, so damage to one can be told from damage to the other.
    /// </summary>
    private static void RecordFirst(FrameList<object> frame) => Record(frame, TextureB, 5);

    /// <summary>Like <see cref="Record"/>, the second quad clipped to the rows above y = 25.</summary>
    private static void RecordClipped(FrameList<object> frame, float x)
    {
        frame.Begin(Width, Height);
        AddQuad(frame, TextureA, false, 0, 0, 10, 10);
        frame.SetScissor(new XnaRectangle(0, 0, 50, 25));
        AddQuad(frame, TextureB, false, x, 20, 10, 10);
        frame.SetScissor(null);
    }

    /// <summary>The damage of <paramref name="frame"/> against the last submitted one, or null when it must be drawn whole.</summary>
    private static List<XnaRectangle>? Damage(FrameList<object> frame)
    {
        var damage = new List<XnaRectangle>();
        // True with an empty list means nothing changed, while false means the list is no answer
        // and the whole frame is needed; null keeps the two apart.
        return frame.FindDamage(damage) ? damage : null;
    }

    /// <summary>Whether the pixel lies in one of the rectangles.</summary>
    private static bool Covered(List<XnaRectangle> damage, int x, int y) => damage.Any(r => r.Contains(x, y));

    [Fact]
    public void A_frame_equal_to_the_last_drawn_one_has_no_damage()
    {
        var frame = new FrameList<object>();
        Record(frame, TextureB, 5);
        frame.MarkSubmitted();
        Record(frame, TextureB, 5);
        Assert.Empty(Damage(frame)!);
    }

    /// <summary>
    /// Each case gives a reference frame, the next frame, pixels that must be redrawn and pixels
    /// that must not. For the quad moved from x = 5 to 6, (5, 20) lies only in the old place and
    /// (15, 29) only in the new one, so damage must cover both.
    /// </summary>
    private static readonly Dictionary<string, (Action<FrameList<object>> First, Action<FrameList<object>> Next, (int X, int Y)[] Inside, (int X, int Y)[] Outside)> ChangeCases = new()
    {
        ["a quad moved by a pixel"] = (RecordFirst, f => Record(f, TextureB, 6), [(5, 20), (15, 29)], [(2, 2), (50, 100)]),
        ["a quad drawn with another texture"] = (RecordFirst, f => Record(f, TextureA, 5), [(5, 20), (14, 29)], [(2, 2), (50, 100)]),
        ["a quad added between the two"] = (RecordFirst, f =>
            {
                f.Begin(Width, Height);
                AddQuad(f, TextureA, false, 0, 0, 10, 10);
                // The last quad now comes third instead of second but is otherwise the same, so
                // (8, 25) must stay out of the damage: a comparison by position alone would report
                // it.
                AddQuad(f, TextureA, false, 60, 150, 10, 10);
                AddQuad(f, TextureB, false, 5, 20, 10, 10);
            },
            [(65, 155)], [(2, 2), (8, 25), (50, 100)]),
        ["the first quad taken away"] = (RecordFirst, f =>
            {
                f.Begin(Width, Height);
                // A removed quad leaves damage where it used to be, at (2, 2), although nothing in
                // the new frame lies there.
                AddQuad(f, TextureB, false, 5, 20, 10, 10);
            },
            [(2, 2)], [(8, 25), (50, 100)]),
        ["a quad cut by a scissor moved: only what the scissor lets through"] = (f => RecordClipped(f, 5), f => RecordClipped(f, 6), [(5, 20), (15, 24)], [(2, 2), (10, 28)]),
    };

    /// <summary>
    /// The theory receives just the case names; the test looks up the delegates by name.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeCases.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void Damage_covers_what_changed_before_and_after_and_leaves_the_rest(string change)
    {
        var (first, next, inside, outside) = ChangeCases[change];
        var frame = new FrameList<object>();
        first(frame);
        frame.MarkSubmitted();
        next(frame);
        var found = Damage(frame);
        // Null and an empty list both fail here, with separate messages, before any pixel is
        // probed.
        Assert.True(found is { Count: > 0 }, $"{change}: {(found == null ? "drawn whole" : "no damage")}");
        var damage = found!;
        foreach (var (x, y) in inside) Assert.True(Covered(damage, x, y), $"{change}: ({x}, {y}) is not redrawn");
        foreach (var (x, y) in outside) Assert.False(Covered(damage, x, y), $"{change}: ({x}, {y}) is redrawn");
        Assert.True(damage.Count <= FrameList<object>.MaxDamage);
    }

    /// <summary>
    /// Each case breaks a different limit after the same submitted frame, and FindDamage must then
    /// refuse to give rectangles.
    /// </summary>
    private static readonly Dictionary<string, Action<FrameList<object>>> WholeFrameCases = new()
    {
        ["another target size"] = f => Record(f, TextureB, 5, Width + 1),
        ["damage over more than half the target"] = f =>
            {
                Record(f, TextureB, 5);
                // Covers 100 × 150 pixels, three quarters of the target.
                AddQuad(f, TextureA, false, 0, 0, Width, Height * 3 / 4);
            },
        ["more triangles changed than the diff follows"] = f =>
            {
                f.Begin(Width, Height);
                // Every quad is two triangles, so this adds twice the limit. The quads stay in one
                // row of at most 90 pixels, which keeps the damaged area far below half the target
                // and leaves the triangle count as the cause.
                for (var n = 0; n < FrameList<object>.MaxChangedTriangles; n++) AddQuad(f, TextureA, false, n % 90, 40, 1, 1);
            },
    };

    public static TheoryData<string> WholeFrames => new(WholeFrameCases.Keys);

    [Theory]
    [MemberData(nameof(WholeFrames))]
    public void Some_frames_are_drawn_whole(string next)
    {
        var record = WholeFrameCases[next];
        var frame = new FrameList<object>();
        Record(frame, TextureB, 5);
        frame.MarkSubmitted();
        record(frame);
        Assert.True(Damage(frame) == null, next);
    }

    [Fact]
    public void Damage_rectangles_do_not_overlap_and_hold_every_change()
    {
        var frame = new FrameList<object>();
        frame.Begin(Width, Height);
        // Submitting an empty frame makes every quad recorded next count as added.
        frame.MarkSubmitted();
        frame.Begin(Width, Height);
        // Nine small quads, more than the rectangles kept: nearby ones are merged.
        var spots = Enumerable.Range(0, 9).Select(n => (X: 5 + n % 3 * 30, Y: 5 + n / 3 * 60)).ToArray();
        // The spots form a 3 × 3 grid; n = 5, for example, gives (65, 65).
        foreach (var (x, y) in spots) AddQuad(frame, TextureA, false, x, y, 4, 4);
        var damage = Damage(frame)!;
        Assert.InRange(damage.Count, 1, FrameList<object>.MaxDamage);
        foreach (var (x, y) in spots) Assert.True(Covered(damage, x + 2, y + 2), $"({x}, {y}) is not redrawn");
        for (var i = 0; i < damage.Count; i++)
        {
            // Each pair is tested once. Intersects is false for rectangles that merely share an
            // edge, so neighbours may touch.
            for (var j = i + 1; j < damage.Count; j++) Assert.False(damage[i].Intersects(damage[j]), $"{damage[i]} overlaps {damage[j]}");
        }
    }

    [Fact]
    public void A_frame_is_compared_with_the_last_one_drawn_not_the_last_one_recorded()
    {
        var frame = new FrameList<object>();
        Record(frame, TextureB, 5);
        frame.MarkSubmitted();
        Record(frame, TextureB, 9);
        Assert.NotEmpty(Damage(frame)!);
        // Recorded but never drawn: the screen still shows the first frame.
        Record(frame, TextureB, 9);
        // This frame equals the one recorded just before it, yet still has damage, because the
        // reference moves only with MarkSubmitted.
        Assert.NotEmpty(Damage(frame)!);
        Record(frame, TextureB, 5);
        Assert.Empty(Damage(frame)!);
    }

    [Fact]
    public void A_changed_texture_keeps_frames_drawn_whole_until_one_is_submitted()
    {
        var frame = new FrameList<object>();
        Record(frame, TextureB, 5);
        frame.MarkSubmitted();
        Record(frame, TextureB, 5);
        // The geometry equals the submitted frame throughout, so the mark alone forces a whole
        // redraw. It must outlast the next Begin and be cleared by MarkSubmitted.
        frame.MarkContentChanged();
        Assert.Null(Damage(frame));
        Record(frame, TextureB, 5);
        Assert.Null(Damage(frame));
        frame.MarkSubmitted();
        Record(frame, TextureB, 5);
        Assert.Empty(Damage(frame)!);
    }
}
