/*
 * Plays a drag as separate press, move and release events instead of the fixture's DragPet, so
 * that the ghost and the tinted pet can be checked while the pointer is still down.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Tarn.Tests.Battle.Board;

/// <summary>What the player sees during a drag: the pet tinted in its slot and a ghost under the pointer, drawn last.</summary>
public sealed class DragGhostTests
{
    [Fact]
    public void The_ghost_follows_the_pointer_above_everything_until_the_drop()
    {
        using var f = new BoardFixture(BoardFixture.QuietBattle, b => b.LayOut((1, 1)));
        var pet = f.PetAt(1);
        var from = TestHostPointer.ScreenCenter(pet.GetMidPoint());
        var to = f.DropPointOnScreen(3) + new Vector2(0, 200);

        f.Host.PointerDown(from);
        // Five moves at 0.2 to 1.0 of the way, so the last one ends exactly on the release point.
        for (var i = 1; i <= 5; i++) f.Host.PointerMove(Vector2.Lerp(from, to, i / 5f));

        var ghost = f.View.Node.Find("battle/downNode/stakesNode_tr/movePet");
        Assert.NotNull(ghost);
        Assert.Equal(201, ghost.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(150f / 255f, pet.mRoleImg!.Color.A, 4);
        // Meshes without a texture are skipped, which leaves the topmost sprite as the last one.
        var last = f.Host.Render().Meshes.Last(m => m.Texture != null);
        Assert.True(last.Bounds.Contains(to), $"the last sprite drawn ({last.Bounds}) is not under the pointer {to}");

        f.Host.PointerUp(to);
        Assert.Null(f.View.Node.Find("battle/downNode/stakesNode_tr/movePet"));
        Assert.Equal(1f, pet.mRoleImg.Color.A);
    }
}
