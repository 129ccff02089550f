using System.Globalization;
using System.Numerics;
using Desktop.Tests.Window;
using Tarn.Desktop.Rendering;

namespace Desktop.Tests;

/// <summary>
/// The battle in a real X window (Xvfb when there is no display), played with real mouse events from xdotool:
/// the development strip's buy button adds a second level-1 pet, and dragging one pet onto the other merges them
/// into one pet of level 2, seen in the scene (state dump) and on screen (screenshot). The desktop writes its state
/// dump on the first frame (before the battle has built its board) and on exit, so the test launches it twice on
/// one data folder: once to buy, and again, on the stored board, to drag.
/// </summary>
public sealed class BattleWindowTest : IDisposable
{
    private const string Stakes = "UIRoot/Canvas_Default/battle_view/battle/downNode/stakesNode_tr/stake_";
    private const string BuyButton = "DevCanvas/devStrip/buy_btn";
    private const int Slots = 15;

    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-battle-window-").FullName;

    [SkippableFact]
    public void Dragging_a_pet_onto_its_twin_with_the_mouse_leaves_one_pet_of_the_next_level()
    {
        using var x = XServer.Acquire(out var unavailable);
        WindowTest.Require(x != null, unavailable!);
        var xdotoolPath = Tools.Find("xdotool");
        WindowTest.Require(xdotoolPath != null, "xdotool is not installed (./test installs it when run as root, or apt-get install xdotool)");
        var xdotool = new XDoTool(xdotoolPath, x.Display);

        // A first run starts with one level-1 pet in slot 0; the strip's button buys another into slot 1.
        var (bought, boughtShot) = Launch(xdotool, x.Display, "buy", (app, window, firstFrame, toWindow) =>
            xdotool.Click(app, window, toWindow(firstFrame.Center(BuyButton))));
        Assert.Equal(new[] { (0, "Lv:1"), (1, "Lv:1") }, Pets(bought));

        // The stored board comes back; the pet in slot 1 is dragged by its sprite onto the one in slot 0.
        var from = bought.Center(Stakes + "1/Pet/roleImg");
        var to = DropPoint(bought, 0);
        var (merged, mergedShot) = Launch(xdotool, x.Display, "merge", (app, window, _, toWindow) =>
            xdotool.Drag(app, window, toWindow(from), toWindow(to), steps: 16));
        Assert.Equal(new[] { (0, "Lv:2") }, Pets(merged));

        // On screen: two chicks before; after, a duck (grey and white body) on stake 0 and no pet on stake 1.
        var slot0 = bought.Rect(Stakes + "0/Pet/roleImg");
        var slot1 = bought.Rect(Stakes + "1/Pet/roleImg");
        var before0 = Colours(boughtShot, slot0);
        var before1 = Colours(boughtShot, slot1);
        var after0 = Colours(mergedShot, slot0);
        var after1 = Colours(mergedShot, slot1);
        var summary = $"chick-yellow / duck-grey pixels: before {before0} and {before1}, after {after0} and {after1}";
        Assert.True(before0.Yellow > 1500 && before1.Yellow > 1500, "the two chicks are not on screen: " + summary);
        Assert.True(after0.Yellow < 300 && after0.Grey > 1000, "stake 0 does not show the level-2 pet: " + summary);
        Assert.True(after1.Yellow < 300 && after1.Grey < 200, "stake 1 is not empty: " + summary);
    }

    /// <summary>
    /// Starts the battle scene, waits until the battle has begun, lets <paramref name="act"/> use the mouse, then
    /// stops the desktop and returns the state dump and the screenshot it wrote on exit.
    /// </summary>
    private (SceneState State, Screenshot Shot) Launch(XDoTool xdotool, string display, string name, Action<DesktopApp, string, SceneState, Func<Vector2, Vector2>> act)
    {
        var statePath = Path.Combine(_dir, name + ".json");
        var shotPath = Path.Combine(_dir, name + ".png");
        using var app = DesktopApp.Start(_dir, new Dictionary<string, string> { ["DISPLAY"] = display, ["SDL_VIDEODRIVER"] = "x11" },
            "--scene", "battle", "--window", "540x960", "--dump-state", statePath, "--screenshot", shotPath);
        app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(60));
        var firstFrame = SceneState.Read(statePath);
        app.WaitForLine("开始第", TimeSpan.FromSeconds(60));
        app.WaitForLine("under way", TimeSpan.FromSeconds(60)); // the level's intro is over, its pets and timers run
        var window = xdotool.FindWindow("Tarn");
        var (w, h) = xdotool.WindowSize(window);
        var box = Letterbox.Fit(new Vector2(720, 1280), w, h);
        var puffs = app.Count(FogShown);
        act(app, window, firstFrame, box.CanvasToWindow);
        WaitForFogToClear(app, puffs);
        Assert.True(StopCleanly(app), "Tarn.Desktop did not stop cleanly:\n" + app.Log);
        return (SceneState.Read(statePath), Screenshot.Read(shotPath));
    }

    private const string FogShown = "Fog puff shown";
    private const string FogOver = "Fog puff over";

    /// <summary>The purchase or merge has shown its fog puff and every puff shown so far is over (they last 2 s of game time).</summary>
    private static void WaitForFogToClear(DesktopApp app, int puffsBefore)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (app.Count(FogShown) <= puffsBefore || app.Count(FogOver) < app.Count(FogShown))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The fog puff of the action did not clear within 60 s:\n{app.Log}");
            Thread.Sleep(50);
        }
    }

    /// <summary>SIGTERM, and an exit code of 0; false also when the desktop had already gone.</summary>
    private static bool StopCleanly(DesktopApp app)
    {
        try
        {
            return app.Stop() == 0;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The pets on the board by slot with their level labels, from the active nodes of the dump.</summary>
    private static (int Slot, string Label)[] Pets(SceneState state) => Enumerable.Range(0, Slots)
        .SelectMany(slot => state.ActiveTexts(Stakes + slot.ToString(CultureInfo.InvariantCulture) + "/Pet/lv/levelLabel").Select(t => (slot, t)))
        .ToArray();

    /// <summary>Where a drop lands on a slot: the middle of its stake's top edge.</summary>
    private static Vector2 DropPoint(SceneState state, int slot)
    {
        var (min, size) = state.Rect(Stakes + slot.ToString(CultureInfo.InvariantCulture));
        return new Vector2(min.X + size.X / 2, min.Y + size.Y);
    }

    private static (int Yellow, int Grey) Colours(Screenshot shot, (Vector2 Min, Vector2 Size) rect) =>
        (shot.Count(rect.Min, rect.Size, IsChickYellow), shot.Count(rect.Min, rect.Size, IsDuckGrey));

    private static bool IsChickYellow((byte R, byte G, byte B) c) => c.R > 220 && c.G > 170 && c.B < 90;

    private static bool IsDuckGrey((byte R, byte G, byte B) c) =>
        c.R > 120 && Math.Abs(c.R - c.G) < 14 && Math.Abs(c.G - c.B) < 14 && Math.Abs(c.R - c.B) < 14;


    public void Dispose() => WindowTest.DeleteFolder(_dir);
}
