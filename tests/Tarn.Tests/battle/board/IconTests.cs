/*
 * Checks what happens when icons on the board are used, and separately how a toggle swaps its
 * background sprite. The icon tests start from a known layout, create the icon through the rules
 * and then look at the stored board; the toggle test needs no battle and runs on a bare TestHost.
 */
using Engine;
using Engine.Testing;
using Tarn.Data;
using Tarn.Utils;

namespace Tarn.Tests.Battle.Board;

/// <summary>Clicking function icons and sky red packets on the board.</summary>
public sealed class IconTests
{
    [Fact]
    public void A_page_icon_opens_its_page_and_leaves_the_board()
    {
        using var f = new BoardFixture(beforeStart: b => b.LayOut());
        f.OnLoop(() => f.Rules.CreateFuncItem(eFuncType.eTask));
        var icon = (IconItem)f.View.GetShowItemDic()[0];

        f.Host.Click(TestHostPointer.ScreenCenter(icon.mBtn!.Node));

        Assert.True(icon.IsDestroy());
        Assert.Null(f.Board.GetItem(0));
        // the page is not in this build: the open reaches the asset store and is refused there
        f.RunUntil(() =>
        {
            // The page opens asynchronously, so frames are stepped until a log line names its
            // asset.
            return f.Game.Lines.Any(l => l.Text.Contains("Task/Prefabs/UITask"));
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sky_red_packet_goes_only_when_the_packet_was_taken(bool taken)
    {
        using var f = new BoardFixture(beforeStart: b => b.LayOut((0, 1)));
        var previous = FuncIconPages.OpenSkyRedPack;
        // Answers at once in place of the real packet page. The delegate is static, so the finally
        // block puts the previous one back for other tests.
        FuncIconPages.OpenSkyRedPack = done => done(taken);
        try
        {
            f.OnLoop(() => f.Rules.CreateFuncItem(eFuncType.eRedPage));
            var tasks = f.Game.Access.mTaskData;
            var before = tasks.DailyRewardFromSkyNums.Value;

            Assert.True(f.OnLoop(f.Rules.OpenRedPackFormSky));

            // The pet holds slot 0, so the packet was placed in slot 1.
            Assert.Equal(taken, f.Board.GetItem(1) == null);
            Assert.Equal(before + (taken ? 1 : 0), tasks.DailyRewardFromSkyNums.Value);
            // A second open succeeds only if the first left the packet on the board.
            Assert.Equal(!taken, f.OnLoop(f.Rules.OpenRedPackFormSky));
        }
        finally
        {
            FuncIconPages.OpenSkyRedPack = previous;
        }
    }

    [Fact]
    public void The_toggle_background_follows_the_toggle()
    {
        var host = new TestHost();
        var node = host.CreateRoot("toggle");
        var image = node.AddComponent<Image>();
        var toggle = node.AddComponent<Toggle>();
        var texture = new Texture("t", 4, 4, new byte[64]);
        // The two sprites differ in width, 4 against 2, so the node's width at the end shows that
        // the native size was applied from the "on" sprite.
        var on = new Sprite("on", texture, new Rect(0, 0, 4, 2));
        var off = new Sprite("off", texture, new Rect(0, 0, 2, 2));
        // The sprites are set before the component is added, because the "off" sprite is expected
        // right after that, with no toggle change.
        var bg = new ChangeBGToggle { OnSprite = on, OffSprite = off, IsNativeSize = true };
        node.AddComponent(bg);

        Assert.Same(off, image.Sprite);
        host.Loop.RunOnLoop(() => toggle.IsOn = true);
        Assert.Same(on, image.Sprite);
        Assert.Equal(4, node.Size.X);
    }
}
