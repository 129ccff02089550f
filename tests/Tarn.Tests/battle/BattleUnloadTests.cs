/*
 * Loads the real battle scene, waits until a bullet is in flight, then swaps in another scene and
 * checks that nothing of the old battle keeps running. The level, its monsters and the pets are
 * captured before the swap, because the level system no longer leads to them afterwards.
 */
using Engine;
using Engine.Testing;
using MapleKit;

namespace Tarn.Tests.Battle;

/// <summary>Leaving the battle scene in the middle of a wave stops the battle with it.</summary>
public sealed class BattleUnloadTests
{
    [Fact]
    public void Switching_scenes_mid_wave_stops_levels_monsters_bullets_and_pets_without_errors()
    {
        using var game = new GameHost();
        ManagerRegistry.Create("MapleKit.PageManager")!.Initialize();
        var host = game.Host;
        host.Loop.RunOnLoop(() => host.Runtime.Scenes.Load("battle"));
        battle_view? view = null;
        host.PumpUntil(() => (view = Maple.FindPage("battle_view") as battle_view) is { IsStarted: true }, "The battle scene's start");
        var flights = host.Runtime.Service<BulletFlight>();
        // A bullet in flight means that a monster has spawned and a pet has fired, so each kind of
        // object exists when the scene changes.
        host.PumpUntil(() => flights.Count > 0, "The first bullet");
        var level = LevelSystem.Instance.mCurLevel!;
        // Copied, so the checks below don't depend on what the teardown does to the live
        // collections.
        var monsters = level.mMonsterContainer.ToList();
        var pets = view!.GetShowItemDic().Values.OfType<Pet>().ToList();
        Assert.NotEmpty(monsters);
        Assert.NotEmpty(pets);

        host.Loop.RunOnLoop(() => host.Runtime.Scenes.CreateScene("elsewhere"));
        host.Advance(25); // past the next waves, the fail checks and the kill-ticket delays

        Assert.Empty(game.Errors);
        Assert.True(level.IsEnded);
        Assert.Null(LevelSystem.Instance.mCurLevel);
        Assert.Null(LevelSystem.Instance.mUIBattle);
        Assert.Equal(0, flights.Count);
        Assert.All(monsters, m => Assert.True(m.IsDestroy()));
        Assert.All(pets, p => Assert.Null(p.mAtkTimer));
    }
}
