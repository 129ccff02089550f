/*
 * Checks which slot a drop picks when the pointer is on a pet's drawn body and not near its stake.
 * Both tests take the release point from the world corners of the drawn nodes, and first assert
 * that the point really poses the question.
 */
using System.Numerics;
using Engine;

namespace Tarn.Tests.Battle.Board;

/// <summary>Drops land on what the player sees under the pointer: a pet's drawn body counts like its stake.</summary>
public sealed class DrawnDropTests
{
    [Fact]
    public void A_drop_high_on_the_target_pets_body_merges()
    {
        using var f = new BoardFixture(beforeStart: b => b.LayOut((2, 3), (6, 3)));
        var (min, max) = Bounds(f.PetAt(6).mRoleImg!.Node);
        var head = new Vector2((min.X + max.X) / 2, max.Y - 12);
        // Within half a stake width the stake alone would catch the drop, and the test would prove
        // nothing about the body.
        Assert.True(Vector2.Distance(head, f.DropPointOnScreen(6)) > f.View.mStakeWidth / 2, "the point is near the stake anyway");

        f.DragPet(2, head);

        Assert.Equal(4, f.Levels()[6]);
        Assert.Equal(0, f.Levels()[2]);
        Assert.Equal(6, Assert.Single(f.Drops).mTargetPos);
    }

    [Fact]
    public void Where_a_lower_pet_covers_the_stake_above_the_lower_pet_is_the_target()
    {
        // The levels tell the targets apart: on slot 11 the level 3 pets merge into a 4, while on
        // slot 6 the 3 and the 5 would swap.
        using var f = new BoardFixture(beforeStart: b => b.LayOut((0, 3), (11, 3), (6, 5)));
        var (stakeMin, _) = Bounds(f.View.mStakesList[6].Node);
        var (bodyMin, bodyMax) = Bounds(f.PetAt(11).mRoleImg!.Node);
        // Halfway between the bottom of stake 6 and the top of the lower pet's body, which is
        // inside both when they overlap.
        var point = new Vector2((bodyMin.X + bodyMax.X) / 2, (stakeMin.Y + bodyMax.Y) / 2);
        Assert.True(point.Y > stakeMin.Y && point.Y < bodyMax.Y, "the lower pet's body does not reach the stake above");

        f.DragPet(0, point);

        Assert.Equal(4, f.Levels()[11]);
        Assert.Equal(5, f.Levels()[6]);
        Assert.Equal(0, f.Levels()[0]);
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Node node)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        node.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        return (min, max);
    }
}
