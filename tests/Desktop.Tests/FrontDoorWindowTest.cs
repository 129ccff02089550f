using System.Globalization;
using System.Numerics;
using Desktop.Tests.Window;
using Tarn.Desktop.Rendering;

namespace Desktop.Tests;

/// <summary>
/// The default start in a real X window on a fresh data folder, played with xdotool: the consent popup, a click on
/// agree, the loading bar, the main page over the battle, three pets bought with the spawn button; then a second
/// start on the same folder that skips the consent and reuses the login, where two drags merge two pairs (one
/// dropped on the target pet's drawn body, one on its stump), with the new-pet page of the first level-2 pet closed
/// between them.
/// </summary>
public sealed class FrontDoorWindowTest : IDisposable
{
    private const string Stakes = "UIRoot/Canvas_Default/battle_view/battle/downNode/stakesNode_tr/stake_";
    private const string Main = "UIRoot/Canvas_Default/UIMain/";
    private const string NewPet = "UnLockNewPet/UIUnLockNewPet";

    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-front-door-").FullName;

    [SkippableFact]
    public void Consent_loading_and_the_main_page_work_with_the_mouse()
    {
        using var x = XServer.Acquire(out var unavailable);
        WindowTest.Require(x != null, unavailable!);
        var xdotoolPath = Tools.Find("xdotool");
        WindowTest.Require(xdotoolPath != null, "xdotool is not installed (./test installs it when run as root, or apt-get install xdotool)");
        var xdotool = new XDoTool(xdotoolPath, x.Display);

        var (first, firstShot, firstLog) = Launch(xdotool, x.Display, "first", (app, window, toWindow) =>
        {
            app.WaitForLine("OnAgreeFalse", TimeSpan.FromSeconds(60));
            FrontDoor.Agree(app, xdotool, window, toWindow);
            app.WaitForLine("cus_loading_success", TimeSpan.FromSeconds(60));
            app.WaitForLine("开始第", TimeSpan.FromSeconds(60));
            Thread.Sleep(1500);
            var spawn = toWindow(FrontDoor.TemplatePoint("UIMain/UIMain", "Bottom", "spawnPet_btn"));
            for (var i = 0; i < 3; i++)
            {
                xdotool.Click(app, window, spawn);
                Thread.Sleep(400);
            }
        });
        Assert.Contains("OnAgreeTrue", firstLog);
        Assert.Contains("/api/user/login", firstLog);
        Assert.Equal(new[] { (0, "Lv:1"), (1, "Lv:1"), (2, "Lv:1"), (3, "Lv:1") }, Pets(first));
        Assert.Equal("17/20", Single(first.ActiveTexts(Main + "Bottom/spawnPet_btn/energy_txtpro")));
        Assert.Equal("第1关", Single(first.ActiveTexts(Main + "Top/gameLevel_btn/gamelevel_txtpro")));
        // The spawn button's orange face and the bottom bar are on screen, over the battle.
        var face = first.Rect(Main + "Bottom/spawnPet_btn");
        Assert.True(firstShot.Count(face.Min, face.Size, c => c.R > 220 && c.G is > 140 and < 210 && c.B < 90) > 2000, "the spawn button is not drawn");

        // High on the pet's drawn body, well above its stump: the drop lands where the player sees the pet.
        var (bodyMin, bodySize) = first.Rect(Stakes + "0/Pet/roleImg");
        var body0 = new Vector2(bodyMin.X + bodySize.X / 2, bodyMin.Y + bodySize.Y * 0.85f);
        var stump2 = first.Center(Stakes + "2");
        var (second, _, secondLog) = Launch(xdotool, x.Display, "second", (app, window, toWindow) =>
        {
            app.WaitForLine("开始第", TimeSpan.FromSeconds(60));
            Thread.Sleep(1500);
            xdotool.Drag(app, window, toWindow(first.Center(Stakes + "1/Pet/roleImg")), toWindow(body0), steps: 16);
            // The first level-2 pet is new: its page comes up over the board and is closed.
            app.WaitForLine($"Page {NewPet} opened", TimeSpan.FromSeconds(30));
            FrontDoor.ClickUntil(app, xdotool, window, toWindow(FrontDoor.TemplatePoint(NewPet, "Content", "close_btn")), $"Page {NewPet} closed");
            Thread.Sleep(600);
            xdotool.Drag(app, window, toWindow(first.Center(Stakes + "3/Pet/roleImg")), toWindow(stump2), steps: 16);
        });
        Assert.DoesNotContain("OnAgreeFalse", secondLog);
        Assert.DoesNotContain("/api/user/login", secondLog);
        Assert.Equal(new[] { (0, "Lv:2"), (2, "Lv:2") }, Pets(second));
    }

    /// <summary>Starts the default scene, lets <paramref name="act"/> play, stops, and returns the exit dump, screenshot and log.</summary>
    private (SceneState State, Screenshot Shot, string Log) Launch(XDoTool xdotool, string display, string name, Action<DesktopApp, string, Func<Vector2, Vector2>> act)
    {
        var statePath = Path.Combine(_dir, name + ".json");
        var shotPath = Path.Combine(_dir, name + ".png");
        using var app = DesktopApp.Start(_dir, new Dictionary<string, string> { ["DISPLAY"] = display, ["SDL_VIDEODRIVER"] = "x11" },
            "--window", "540x960", "--dump-state", statePath, "--screenshot", shotPath);
        app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(60));
        var window = xdotool.FindWindow("Tarn");
        var (w, h) = xdotool.WindowSize(window);
        var box = Letterbox.Fit(FrontDoor.Canvas, w, h);
        act(app, window, box.CanvasToWindow);
        Thread.Sleep(2500);
        var log = app.Log;
        Assert.True(app.Stop() == 0, "Tarn.Desktop did not stop cleanly:\n" + app.Log);
        return (SceneState.Read(statePath), Screenshot.Read(shotPath), log);
    }

    private static (int Slot, string Label)[] Pets(SceneState state) => Enumerable.Range(0, 15)
        .SelectMany(slot => state.ActiveTexts(Stakes + slot.ToString(CultureInfo.InvariantCulture) + "/Pet/lv/levelLabel").Select(t => (slot, t)))
        .ToArray();

    private static string Single(IEnumerable<string> texts) => Assert.Single(texts);


    public void Dispose() => WindowTest.DeleteFolder(_dir);
}
