using Engine.Testing;
using Game.Cfg;
using MapleKit;
using Tarn.Server;
using Tarn.Tests.Economy;
using Tarn.Tests.Server;

namespace Tarn.Tests.Pages.Activities;

/// <summary>The pet-map unlock popup against the reference server: its reward button claims the pet's progress, its close button nothing.</summary>
public sealed class PetMapUnlockPopupTests
{
    [Theory]
    [InlineData("btnReward_tr", true)]
    [InlineData("btnClose_tr", false)]
    public async Task A_button_closes_the_popup_at_once_and_only_the_reward_button_adds_the_pets_progress(string button, bool claims)
    {
        await using var server = await LoopbackServer.StartAsync();
        using var game = new RedPackClient(server);
        var host = game.Client.Game.Host;
        var pet = Maple.GetCfg<PetCfg>()!.GetEntryByIndex(2)!;
        var before = game.Player.RedPacketInfo.current_progress;
        var popup = game.Client.Run(() => Maple.OpenPageAsync<UIPetMapUnlockPopup>(UIPetMapUnlockPopup.PATH, pet))!;
        var node = popup.Node.Find(button)!;

        host.Click(TestHostPointer.ScreenCenter(node));
        host.Click(TestHostPointer.ScreenCenter(node));
        host.Step(2);
        Assert.True(popup.IsClosed);
        if (claims) game.Client.Pump(() => game.Player.RedPacketInfo.current_progress != before);
        host.Step(30);

        Assert.Equal(claims ? 1 : 0, game.Sent(ServerManager.AddRedPacketProgressApi));
        Assert.Equal(before + (claims ? pet.mReward : 0f), game.Player.RedPacketInfo.current_progress, 4);
    }
}
