using Engine;
using Engine.Testing;
using MapleKit;

namespace Tarn.Tests.Battle.Board;

/// <summary>The "battle" scene as the desktop starts it: the battle view adopted as a page, and the development strip.</summary>
public sealed class BattleSceneTests
{
    [Fact]
    public void The_strip_buys_merges_and_takes_a_pet_back_on_its_buy_button()
    {
        using var game = new GameHost();
        ManagerRegistry.Create("MapleKit.PageManager")!.Initialize();
        var host = game.Host;
        host.Loop.RunOnLoop(() => host.Runtime.Scenes.Load("battle"));
        battle_view? view = null;
        // a page the scene brought along is registered under its node's name
        host.PumpUntil(() => (view = Maple.FindPage("battle_view") as battle_view) is { IsStarted: true }, "The battle scene's start");
        var board = game.Access.mShowItemsData;
        var energy = game.Access.EnergyData.EnergyCount;
        var buy = host.Find("DevCanvas/devStrip/buy_btn");

        host.Click(TestHostPointer.ScreenCenter(buy));
        host.Advance(0.3);
        Assert.NotNull(board.GetItem(1));
        Assert.Equal(19, energy.Value);
        host.Click(TestHostPointer.ScreenCenter(host.Find("DevCanvas/devStrip/merge_btn")));
        Assert.Equal(2, board.GetItem(0)!.Lv);
        Assert.Null(board.GetItem(1));

        var pet = (Pet)view!.GetShowItemDic()[0];
        host.Drag(TestHostPointer.ScreenCenter(pet.GetMidPoint()), TestHostPointer.ScreenCenter(buy));

        Assert.Null(board.GetItem(0));
        Assert.Equal(20, energy.Value);
        Assert.Contains(game.Lines, l => l.Text.Contains("Toast: 出售成功"));
    }
}
