using System.Numerics;
using Desktop.Tests.Window;
using Tarn.Desktop.Rendering;

namespace Desktop.Tests;

/// <summary>
/// The sign-in and pet pages in a real X window, driven with xdotool from the default start on a fresh data folder:
/// a click on agree, then the main page's sign-in entry opens the sign-in page, its button signs in with the
/// embedded game server, the day's red packet is taken, Esc closes the sign-in page, and the pet-book entry opens the pet map with its first pet (the only one
/// unlocked) in colour.
/// </summary>
public sealed class PagesWindowTest : IDisposable
{
    private const string ClockIn = "ClockIn/UIClockIn";
    private const string RedPack = "RedPack/Prefab/RedPack";
    private const string PetMapPage = "PetMap/UIPetMap";
    private const string PetMap = "UIRoot/Canvas_Popup/" + PetMapPage;

    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-pages-window-").FullName;

    [SkippableFact]
    public void Signing_in_and_opening_the_pet_map_from_the_main_page()
    {
        using var x = XServer.Acquire(out var unavailable);
        Require(x != null, unavailable!);
        var xdotoolPath = Tools.Find("xdotool");
        Require(xdotoolPath != null, "xdotool is not installed (./test installs it when run as root, or apt-get install xdotool)");
        var xdotool = new XDoTool(xdotoolPath, x.Display);
        var statePath = Path.Combine(_dir, "pages.json");
        var shotPath = Path.Combine(_dir, "pages.png");

        using var app = DesktopApp.Start(_dir, new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEODRIVER"] = "x11" },
            "--window", "540x960", "--dump-state", statePath, "--screenshot", shotPath);
        app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(60));
        var window = xdotool.FindWindow("Tarn");
        var (w, h) = xdotool.WindowSize(window);
        var toWindow = Letterbox.Fit(FrontDoor.Canvas, w, h).CanvasToWindow;
        FrontDoor.Agree(app, xdotool, window, toWindow);
        app.WaitForLine(FrontDoor.LoggedIn, TimeSpan.FromSeconds(60));
        app.WaitForLine("开始第", TimeSpan.FromSeconds(60));

        FrontDoor.ClickUntil(app, xdotool, window, toWindow(FrontDoor.TemplatePoint("UIMain/UIMain", "Top", "clockIn_btn")), $"Page {ClockIn} opened");
        // The sign-in button sits 290 below the middle of the canvas.
        FrontDoor.ClickUntil(app, xdotool, window, toWindow(new Vector2(360, 350)), "/api/sign_in");
        app.WaitForLine("/api/sign_in code=0", TimeSpan.FromSeconds(30));
        // The day's reward comes as a red packet over the page; its button takes it and closes it.
        app.WaitForLine($"Page {RedPack} opened", TimeSpan.FromSeconds(30));
        FrontDoor.ClickUntil(app, xdotool, window, toWindow(FrontDoor.TemplatePoint(RedPack, "RedNum_tr", "redNumClose_btn")), $"Page {RedPack} closed");
        Thread.Sleep(500);
        FrontDoor.RepeatUntil(app, () => xdotool.Key(app, window, "Escape", "Back pressed"), $"Page {ClockIn} closed");
        FrontDoor.ClickUntil(app, xdotool, window, toWindow(FrontDoor.TemplatePoint("UIMain/UIMain", "Top", "petBook_btn")), $"Page {PetMapPage} opened");
        Thread.Sleep(2000);
        Assert.True(app.Stop() == 0, "Tarn.Desktop did not stop cleanly:\n" + app.Log);

        var state = SceneState.Read(statePath);
        Assert.Equal(["1/30"], state.ActiveTexts(PetMap + "/Content/gb_1/jiesuojindu/Slider_tr/progress_txtpro"));
        Assert.Throws<KeyNotFoundException>(() => state.Node("UIRoot/Canvas_Popup/" + ClockIn));
        // The first card is the coloured (blue) one, the second the grey one.
        var shot = Screenshot.Read(shotPath);
        var cells = state.Center(PetMap + "/Content/sv_tr");
        Assert.True(shot.Count(new Vector2(60, cells.Y + 250), new Vector2(150, 150), IsSkyBlue) > 2000, "the unlocked pet's card is not coloured");
        Assert.True(shot.Count(new Vector2(266, cells.Y + 250), new Vector2(150, 150), IsSkyBlue) < 200, "the locked pet's card is not grey");
    }

    private static bool IsSkyBlue((byte R, byte G, byte B) c) => c.B > 200 && c.B - c.R > 30;

    private static void Require([System.Diagnostics.CodeAnalysis.DoesNotReturnIf(false)] bool available, string reason)
    {
        if (available) return;
        if (Environment.IsPrivilegedProcess) Assert.Fail(reason);
        throw new SkipException(reason);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
