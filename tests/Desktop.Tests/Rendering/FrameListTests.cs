using Microsoft.Xna.Framework.Graphics;
using Tarn.Desktop.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Desktop.Tests;

public sealed class FrameListTests
{
    private const int Width = 100;
    private const int Height = 200;
    private static readonly object TextureA = new();
    private static readonly object TextureB = new();

    /// <summary>Adds an axis-aligned quad in device pixels and counts its fill.</summary>
    private static void AddQuad(FrameList<object> frame, object texture, bool opaque, float x, float y, float w, float h)
    {
        var b = frame.Reserve(texture, opaque, 4, 6, out var v, out var i);
        v[0] = Vertex(x, y);
        v[1] = Vertex(x + w, y);
        v[2] = Vertex(x, y + h);
        v[3] = Vertex(x + w, y + h);
        short[] quad = [0, 1, 2, 1, 3, 2];
        for (var n = 0; n < 6; n++) i[n] = (short)(b + quad[n]);
        frame.CountFill(6);
    }

    private static VertexPositionColorTexture Vertex(float x, float y) => new(new XnaVector3(x, y, 0), XnaColor.White, XnaVector2.Zero);

    private static FrameList<object> NewFrame()
    {
        var frame = new FrameList<object>();
        frame.Begin(Width, Height);
        return frame;
    }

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
            frame.SetScissor(scissor);
            AddQuad(frame, texture, opaque, 0, 0, 10, 10);
        }
        var segments = frame.Segments.ToArray();
        Assert.True(calls.Length == segments.Length, $"{sequence}: {segments.Length} calls");
        var vertexStart = 0;
        for (var n = 0; n < calls.Length; n++)
        {
            Assert.Equal((calls[n].Opaque, calls[n].Quads * 4, calls[n].Quads * 6, vertexStart), (segments[n].Opaque, segments[n].VertexCount, segments[n].IndexCount, segments[n].VertexStart));
            vertexStart += segments[n].VertexCount;
            // Indices are relative to their call's first vertex.
            var indices = frame.Indices.AsSpan(segments[n].IndexStart, segments[n].IndexCount).ToArray();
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
        frame.DropHidden();
        AddQuad(frame, TextureB, true, 0, 0, Width, Height);
        AddQuad(frame, TextureA, false, 10, 10, 10, 10);
        var segments = frame.Segments.ToArray();
        Assert.Equal([(TextureB, true, (XnaRectangle?)null), (TextureA, false, null)], segments.Select(s => (s.Texture, s.Opaque, s.Scissor)).ToArray());
        Assert.Equal(Width * Height + 100, frame.FilledPixels, 3);
    }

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

    private static void Record(FrameList<object> frame, object texture, float x, int width = Width)
    {
        frame.Begin(width, Height);
        AddQuad(frame, TextureA, false, 0, 0, 10, 10);
        AddQuad(frame, texture, false, x, 20, 10, 10);
    }

    public static TheoryData<string, object, float, int, bool> NextFrames => new()
    {
        { "the same triangles", TextureB, 5, Width, true },
        { "a quad moved by a pixel", TextureB, 6, Width, false },
        { "another texture", TextureA, 5, Width, false },
        { "another target size", TextureB, 5, Width + 1, false },
    };

    [Theory]
    [MemberData(nameof(NextFrames))]
    public void Tells_a_frame_equal_to_the_last_drawn_one(string next, object texture, float x, int width, bool unchanged)
    {
        var frame = new FrameList<object>();
        Record(frame, TextureB, 5);
        frame.MarkSubmitted();
        Record(frame, texture, x, width);
        Assert.True(frame.SameAsPrevious() == unchanged, next);
    }

    [Fact]
    public void A_frame_is_compared_with_the_last_one_drawn_not_the_last_one_recorded()
    {
        var frame = new FrameList<object>();
        Record(frame, TextureB, 5);
        frame.MarkSubmitted();
        Record(frame, TextureB, 9);
        Assert.False(frame.SameAsPrevious());
        // Recorded but never drawn: the screen still shows the first frame.
        Record(frame, TextureB, 9);
        Assert.False(frame.SameAsPrevious());
        Record(frame, TextureB, 5);
        Assert.True(frame.SameAsPrevious());
    }

    [Fact]
    public void A_changed_texture_keeps_frames_drawn_until_one_is_submitted()
    {
        var frame = new FrameList<object>();
        Record(frame, TextureB, 5);
        frame.MarkSubmitted();
        Record(frame, TextureB, 5);
        frame.MarkContentChanged();
        Assert.False(frame.SameAsPrevious());
        Record(frame, TextureB, 5);
        Assert.False(frame.SameAsPrevious());
        frame.MarkSubmitted();
        Record(frame, TextureB, 5);
        Assert.True(frame.SameAsPrevious());
    }
}
