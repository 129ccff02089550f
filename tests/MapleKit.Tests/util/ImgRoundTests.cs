/*
 * Covers ImgRound in two ways: the geometry BuildDisc writes into a mesh, and how the component
 * takes over from the Image on its node while enabled.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace MapleKit.Tests.Util;

public sealed class ImgRoundTests
{
    [Fact]
    public void The_disc_is_a_fan_around_the_centre_with_the_sprite_spread_over_the_rectangle()
    {
        var mesh = new MeshBuilder();
        var rect = new Rect(-50, -50, 100, 100);

        ImgRound.BuildDisc(mesh, rect, new Vector4(0.5f, 0f, 1f, 0.5f), Color.White, 4);

        var v = mesh.Vertices.ToArray();
        // Four segments need a centre and five rim points, the last repeating the first to close
        // the circle.
        Assert.Equal(6, v.Length);
        // The sprite covers U 0.5 to 1 and V 0 to 0.5, so the centre maps to (0.75, 0.25).
        Assert.Equal(new Vector2(0.75f, 0.25f), v[0].UV);
        Assert.Equal([(new Vector2(50, 0), new Vector2(1f, 0.25f)), (new Vector2(0, 50), new Vector2(0.75f, 0f))],
            new[] { v[1], v[2] }.Select(x => (Round(x.Position), Round(x.UV))));
        Assert.Equal(Round(v[1].Position), Round(v[5].Position));
        // Each triangle joins a rim point, the centre at 0 and the next rim point.
        Assert.Equal(new ushort[] { 1, 0, 2, 2, 0, 3, 3, 0, 4, 4, 0, 5 }, mesh.Indices.ToArray());
    }

    [Fact]
    public void While_enabled_it_draws_in_place_of_the_image()
    {
        _ = new TestHost();
        var node = Node.CreateRoot("Avatar");
        var image = node.AddComponent<Image>();
        image.RaycastTarget = false;

        var round = node.AddComponent<ImgRound>();
        Assert.False(image.Enabled);
        Assert.False(round.RaycastTarget);
        Assert.Equal(50, round.segements);

        round.Enabled = false;
        Assert.True(image.Enabled);
    }

    /// <summary>
    /// Rim points carry small floating-point errors, so they are compared to three decimals.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
