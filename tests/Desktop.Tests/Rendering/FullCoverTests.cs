/*
 * Checks when FullCover.Covers may say that a mesh hides the whole target. A table of meshes goes
 * through one theory, and a separate test covers a mesh of more than one quad. A true answer needs
 * a single upright quad, at least as large as the target, whose two triangles fill it between
 * them.
 */
using System.Numerics;
using Engine;
using Tarn.Desktop.Rendering;

namespace Desktop.Tests;

public sealed class FullCoverTests
{
    private const int Width = 720;
    private const int Height = 1280;

    /// <summary>
    /// Corners run around the edge, so 0-2 and 1-3 are the diagonals that index lists may split on.
    /// </summary>
    private static UiVertex[] Quad(float minX, float minY, float maxX, float maxY) =>
    [
        new(new Vector2(minX, minY), Vector2.Zero, Color.White),
        new(new Vector2(minX, maxY), Vector2.Zero, Color.White),
        new(new Vector2(maxX, maxY), Vector2.Zero, Color.White),
        new(new Vector2(maxX, minY), Vector2.Zero, Color.White),
    ];

    /// <summary>
    /// Indices matter as much as corners: 0, 1, 2 with 1, 2, 3 uses all four corners, but both
    /// triangles share edge 1-2 and leave a wedge from edge 0-3 to the centre bare. The rotated
    /// quad does contain the canvas, its left side being near x = -1428 at y = 0, and is still
    /// refused.
    /// </summary>
    public static TheoryData<string, UiVertex[], ushort[], bool> Meshes => new()
    {
        { "the canvas exactly, split on one diagonal", Quad(0, 0, Width, Height), [0, 1, 2, 0, 2, 3], true },
        { "the canvas exactly, split on the other diagonal", Quad(0, 0, Width, Height), [0, 1, 3, 1, 2, 3], true },
        { "larger than the canvas", Quad(-10, -20, Width + 10, Height + 20), [0, 1, 2, 0, 2, 3], true },
        { "one pixel short on the right", Quad(0, 0, Width - 1, Height), [0, 1, 2, 0, 2, 3], false },
        { "one pixel short at the bottom", Quad(0, 1, Width, Height), [0, 1, 2, 0, 2, 3], false },
        { "two triangles over the same half", Quad(0, 0, Width, Height), [0, 1, 2, 0, 1, 2], false },
        { "two overlapping halves, one corner left bare", Quad(0, 0, Width, Height), [0, 1, 2, 1, 2, 3], false },
        { "a triangle repeating a vertex", Quad(0, 0, Width, Height), [0, 0, 2, 0, 2, 3], false },
        { "an index past the four corners", Quad(0, 0, Width, Height), [0, 1, 2, 0, 2, 4], false },
        {
            "a rotated quad whose corners reach past the canvas",
            [
                new(new Vector2(360, -2000), Vector2.Zero, Color.White),
                new(new Vector2(-2000, 640), Vector2.Zero, Color.White),
                new(new Vector2(360, 3000), Vector2.Zero, Color.White),
                new(new Vector2(3000, 640), Vector2.Zero, Color.White),
            ],
            [0, 1, 2, 0, 2, 3], false
        },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Trusts_only_a_whole_quad_over_the_whole_target(string mesh, UiVertex[] vertices, ushort[] indices, bool covers)
    {
        Assert.True(FullCover.Covers(vertices, indices, Width, Height) == covers, mesh);
    }

    [Fact]
    public void A_sliced_mesh_is_not_trusted_even_when_it_spans_the_target()
    {
        var vertices = Quad(0, 0, Width, Height).Concat(Quad(0, 0, Width, Height)).ToArray();
        // Two full quads, eight vertices and twelve indices, are refused although either one alone
        // would pass.
        ushort[] indices = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
        Assert.False(FullCover.Covers(vertices, indices, Width, Height));
    }
}
