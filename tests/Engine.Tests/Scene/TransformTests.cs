/*
 * Checks the geometry of nodes: rectangles placed by anchors, pivot and size, conversion between
 * local, world and screen points, and reparenting with or without the world placement kept. World
 * corners serve as the main probe: GetWorldCorners fills a span of four, with bottom-left at index
 * 0 and top-right at index 2. Some cases use a zero Z scale or a tilt out of the screen plane,
 * where simple inverse-matrix or 2D maths breaks down.
 */
using System.Numerics;
using Engine.Testing;
using static Engine.Tests.Scene.CloneTests;

namespace Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>A 720 x 1280 screen-sized root whose rectangle covers world (0, 0) to (720, 1280).</summary>
    private static Node Screen(TestHost host)
    {
        var screen = host.CreateRoot("screen");
        screen.SizeDelta = new Vector2(720, 1280);
        // The pivot defaults to the centre, so half the size puts the bottom-left corner at (0,
        // 0).
        screen.AnchoredPosition = new Vector2(360, 640);
        return screen;
    }

    /// <summary>
    /// Per axis, size is parent size * (anchorMax - anchorMin) + sizeDelta. The pivot lies between
    /// the anchors at the pivot fraction, plus anchoredPosition. Last row, x: 720 * 0.5 + 10 = 370
    /// wide, pivot at 720 * 0.25 + 5 = 185. The corner is the pivot less size * pivot fraction: in
    /// the third row, 360 - 700 * 0.5 = 10.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> size, world pivot, world bottom-left corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 10, 20, 100, 50, 370, 660, 320, 635)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, 100, 50, 10, 20, 10, 20)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 700, 1240, 360, 640, 10, 20)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 100, 0, -10, 720, 100, 360, 1270, 0, 1170)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 50, 50, -5, -5, 50, 50, 715, 1275, 665, 1225)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 10, 0, 5, 5, 370, 640, 185, 5, 185, 5)]
    public void Anchors_pivot_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float sizeDeltaX, float sizeDeltaY, float posX, float posY,
        float sizeX, float sizeY, float worldX, float worldY, float cornerX, float cornerY)
    {
        var host = new TestHost();
        var node = Screen(host).CreateChild("n");
        node.AnchorMin = new Vector2(minX, minY);
        node.AnchorMax = new Vector2(maxX, maxY);
        node.Pivot = new Vector2(pivotX, pivotY);
        node.SizeDelta = new Vector2(sizeDeltaX, sizeDeltaY);
        node.AnchoredPosition = new Vector2(posX, posY);
        Span<Vector3> corners = stackalloc Vector3[4];
        node.GetWorldCorners(corners);

        Assert.Equal(new Vector2(sizeX, sizeY), node.Size);
        AssertNear(new Vector3(worldX, worldY, 0), node.WorldPosition);
        AssertNear(new Vector3(cornerX, cornerY, 0), corners[0]);
        AssertNear(new Vector3(cornerX + sizeX, cornerY + sizeY, 0), corners[2]);
    }

    [Fact]
    public void Offsets_edit_the_stretched_edges_and_follow_the_parent_size()
    {
        var host = new TestHost();
        var screen = Screen(host);
        var panel = screen.CreateChild("panel");
        panel.Stretch();
        // Offsets run from the anchored edges to the node's own edges: width is 720 - 10 - 30 =
        // 680, height 1280 - 20 - 40 = 1220.
        panel.OffsetMin = new Vector2(10, 20);
        panel.OffsetMax = new Vector2(-30, -40);
        Span<Vector3> corners = stackalloc Vector3[4];

        panel.GetWorldCorners(corners);
        Assert.Equal(new Vector2(680, 1220), panel.Size);
        Assert.Equal(new Vector2(10, 20), panel.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), panel.OffsetMax);
        AssertNear(new Vector3(10, 20, 0), corners[0]);
        AssertNear(new Vector3(690, 1240, 0), corners[2]);

        var inner = panel.CreateChild("inner");
        inner.AnchorMin = inner.AnchorMax = Vector2.One;
        // The parent grows to 1000 wide and its centre moves to 500, so its left edge stays at 0.
        // The panel's right edge follows to 1000 - 30 = 970, and inner, anchored to that top-right
        // corner, goes with it.
        screen.SizeDelta = new Vector2(1000, 1280);
        screen.AnchoredPosition = new Vector2(500, 640);
        panel.GetWorldCorners(corners);
        AssertNear(new Vector3(970, 1240, 0), corners[2]);
        AssertNear(new Vector3(970, 1240, 0), inner.WorldPosition);
    }

    [Fact]
    public void Local_and_world_points_round_trip_through_rotation_and_scale()
    {
        var host = new TestHost();
        var parent = host.CreateRoot("parent");
        parent.LocalPosition = new Vector3(100, 100, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = parent.CreateChild("child");
        child.LocalPosition = new Vector3(10, 0, 0);

        // Scale, then rotation, then position: (10, 0) doubles to (20, 0), turns by 90 degrees to
        // (0, 20) and lands at (100, 120).
        AssertNear(new Vector3(100, 120, 0), child.WorldPosition);
        AssertNear(new Vector3(10, 0, 0), parent.WorldToLocal(new Vector3(100, 120, 0)));
        AssertNear(new Vector3(80, 120, 0), child.LocalToWorld(new Vector3(0, 10, 0)));

        // The setter works back through the parent: offset (-40, 0), turned back to (0, 40),
        // halved to (0, 20).
        child.WorldPosition = new Vector3(60, 100, 0);
        AssertNear(new Vector3(0, 20, 0), child.LocalPosition);
        AssertNear(new Vector3(60, 100, 0), child.WorldPosition);
    }

    [Fact]
    public void A_flat_node_still_maps_points_and_hit_tests()
    {
        var host = new TestHost();
        var bullet = host.CreateRoot("bullet");
        bullet.LocalPosition = new Vector3(200, 300, 0);
        // A zero Z scale makes the full matrix singular, so mapping back can't rest on a plain 3D
        // inverse. X and Y still resolve: (210 - 200) / 0.5 = 20.
        bullet.LocalScale = new Vector3(0.5f, 0.5f, 0);
        bullet.SizeDelta = new Vector2(40, 40);

        AssertNear(new Vector3(20, -20, 0), bullet.WorldToLocal(new Vector3(210, 290, 0)));
        Assert.Equal(new Vector2(20, -20), bullet.ScreenToLocal(new Vector2(210, 290)));
        // 40 units at half scale reach 10 either side of the pivot, so 209 is inside and 211
        // outside.
        Assert.True(bullet.ContainsScreenPoint(new Vector2(209, 309)));
        Assert.False(bullet.ContainsScreenPoint(new Vector2(211, 300)));
        var child = bullet.CreateChild("trail");
        child.SetParent(host.CreateRoot("other"), worldPositionStays: true);
        AssertNear(new Vector3(200, 300, 0), child.WorldPosition);
    }

    [Fact]
    public void Screen_to_local_lands_on_the_plane_of_a_tilted_node()
    {
        var host = new TestHost();
        var card = host.CreateRoot("card");
        card.LocalPosition = new Vector3(100, 100, 0);
        // Turned 60 degrees about Y, the card looks half as wide. A screen offset of 10 is 20 on
        // the card, and its half width of 50 ends 25 from the pivot, between 124 and 126.
        card.LocalEulerAngles = new Vector3(0, 60, 0);
        card.SizeDelta = new Vector2(100, 100);

        Assert.True(card.TryScreenToLocal(new Vector2(110, 120), out var local));
        Assert.Equal(20, local.X, 3);
        Assert.Equal(20, local.Y, 3);
        Assert.True(card.ContainsScreenPoint(new Vector2(124, 100)));
        Assert.False(card.ContainsScreenPoint(new Vector2(126, 100)));

        // Edge-on, the view line runs parallel to the card's plane and gives no single hit point,
        // so the conversion reports failure even at the pivot.
        card.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.False(card.TryScreenToLocal(new Vector2(100, 100), out _));
        Assert.False(card.ContainsScreenPoint(new Vector2(100, 100)));
    }

    /// <summary>
    /// Euler angles and scale of the moved node: uniform, uneven, mirrored in X and flat in Z.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ReparentedPlacements => new()
    {
        { new Vector3(0, 0, 30), new Vector3(2, 2, 1) },
        { new Vector3(0, 0, -135), new Vector3(1, 3, 1) },
        { new Vector3(0, 0, 45), new Vector3(-1, 1, 1) },
        { new Vector3(0, 0, 10), new Vector3(0.5f, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(ReparentedPlacements))]
    public void Reparenting_with_world_position_stays_keeps_the_world_corners(Vector3 euler, Vector3 scale)
    {
        var host = new TestHost();
        var a = host.CreateRoot("a");
        a.LocalPosition = new Vector3(300, 400, 0);
        a.LocalEulerAngles = new Vector3(0, 0, 20);
        var b = host.CreateRoot("b");
        b.LocalPosition = new Vector3(-40, 10, 0);
        // Equal X and Y scale matters: an uneven parent scale would shear a rotated child, which
        // position, rotation and scale can't express, so the corners could not match.
        b.LocalScale = new Vector3(0.5f, 0.5f, 1);
        b.LocalEulerAngles = new Vector3(0, 0, -70);
        var node = a.CreateChild("n");
        node.SizeDelta = new Vector2(60, 30);
        node.LocalPosition = new Vector3(15, -5, 0);
        node.LocalEulerAngles = euler;
        node.LocalScale = scale;
        Span<Vector3> before = stackalloc Vector3[4];
        Span<Vector3> after = stackalloc Vector3[4];
        node.GetWorldCorners(before);

        node.SetParent(b, worldPositionStays: true);
        node.GetWorldCorners(after);

        Assert.Same(b, node.Parent);
        for (var i = 0; i < 4; i++) AssertNear(before[i], after[i], 0.01f);
    }

    [Fact]
    public void Reparenting_without_keeping_world_keeps_local_values_and_tilt_survives_keeping_world()
    {
        var host = new TestHost();
        var a = host.CreateRoot("a");
        a.LocalPosition = new Vector3(100, 0, 0);
        var b = host.CreateRoot("b");
        b.LocalPosition = new Vector3(0, 50, 0);
        var node = a.CreateChild("n");
        node.AnchoredPosition = new Vector2(5, 5);
        node.LocalEulerAngles = new Vector3(0, 40, 0);

        node.SetParent(b);
        Assert.Equal(new Vector2(5, 5), node.AnchoredPosition);
        // World position jumps from (105, 5) to (5, 55) because the same local (5, 5) is now
        // measured from b.
        AssertNear(new Vector3(5, 55, 0), node.WorldPosition);

        node.SetParent(a, worldPositionStays: true);
        AssertNear(new Vector3(5, 55, 0), node.WorldPosition);
        AssertNear(new Vector3(0, 40, 0), node.LocalEulerAngles);
        // As node is a child of a, this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(node));
    }
}
