/*
 * Runs the built desktop in an X window, sends it xdotool input and judges the outcome from its
 * log lines, the window size and the state it dumps to JSON. Each test takes a server and tool
 * from Display, launches the app through Start, and waits for "First frame drawn" before it looks
 * for the window or sends input. Canvas points pass through the Letterbox mapping for the window's
 * measured size before they are used as pointer positions. Stop must return 0, and the final state
 * file is read only after that exit. The temporary folder is the app's data directory, so two
 * starts within one test share saved settings.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tarn.Desktop.Rendering;

namespace Desktop.Tests.Window;

/// <summary>
/// The window as a player uses it, under Xvfb with real X input through xdotool: fullscreen by F11 and Alt+Enter
/// (remembered for the next start; under a window manager, which grants it), the wheel over the task list, and the
/// pause while the window is in the background.
/// </summary>
public sealed partial class DesktopComfortsWindowTests : IDisposable
{
    private const string TaskPage = "Task/Prefabs/UITask";
    private const string TaskList = "UIRoot/Canvas_Popup/" + TaskPage + "/bg/dailyNode_tr";
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-comforts-").FullName;

    /// <summary>
    /// On success the caller owns the returned server and must dispose it. When xdotool is missing
    /// nobody receives the server, so it is disposed here before Require ends the test.
    /// </summary>
    private static (XServer X, XDoTool Tool) Display()
    {
        var x = XServer.Acquire(out var unavailable);
        WindowTest.Require(x != null, unavailable!);
        var path = Tools.Find("xdotool");
        if (path == null) x.Dispose();
        WindowTest.Require(path != null, "xdotool is not installed (./test installs it when run as root, or apt-get install xdotool)");
        return (x, new XDoTool(path, x.Display));
    }

    private DesktopApp Start(XServer x, params string[] args) =>
        DesktopApp.Start(_dir, new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEODRIVER"] = "x11" }, args);

    private static (int Width, int Height) ScreenSize(XDoTool xdotool) => xdotool.DisplaySize();

    [SkippableFact]
    public void F11_and_alt_enter_switch_fullscreen_and_the_choice_is_kept_for_the_next_start()
    {
        var (x, xdotool) = Display();
        using var server = x;
        string? noManager = null;
        // Only a private server gets a window manager started here. On any other display manager
        // stays null, and the check below lets that pass.
        using var manager = x.IsPrivate ? WindowManager.Start(x.Display, _dir, out noManager) : null;
        WindowTest.Require(!x.IsPrivate || manager != null, noManager!);
        var screen = ScreenSize(xdotool);

        // The block ends this run before the second start, which reads the same data folder.
        using (var app = Start(x, "--scene", "gallery", "--window", "540x960"))
        {
            app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(60));
            var window = xdotool.FindWindow("Tarn");
            Assert.Equal((540, 960), xdotool.WindowSize(window));
            xdotool.Focus(window);

            xdotool.Tap(app, "F11", "Fullscreen on");
            WaitForSize(xdotool, window, screen);
            xdotool.Tap(app, "F11", "Fullscreen off");
            WaitForSize(xdotool, window, (540, 960));
            // This third switch leaves fullscreen on at exit, the state the next start has to
            // restore.
            xdotool.Tap(app, "alt+Return", "Fullscreen on");
            WaitForSize(xdotool, window, screen);
            Assert.Equal(0, app.Stop());
        }

        // The same 540x960 is requested again, yet the window must come up at screen size: the
        // remembered fullscreen wins over the argument. The requested size still matters, as it is
        // what F11 returns to.
        using (var again = Start(x, "--scene", "gallery", "--window", "540x960"))
        {
            again.WaitForLine("First frame drawn", TimeSpan.FromSeconds(60));
            var window = xdotool.FindWindow("Tarn");
            WaitForSize(xdotool, window, screen);
            xdotool.Focus(window);
            xdotool.Tap(again, "F11", "Fullscreen off");
            WaitForSize(xdotool, window, (540, 960));
            Assert.Equal(0, again.Stop());
        }
        // Read after the second run has exited, whose last switch was off; a value left from the
        // first run would be true.
        Assert.Contains("\"fullscreen\": false", File.ReadAllText(Path.Combine(_dir, "state", "window.json")));
    }

    /// <summary>The window manager's answer comes after the game's log line: polls xdotool a bounded number of times.</summary>
    private static void WaitForSize(XDoTool xdotool, string window, (int, int) size)
    {
        var seen = xdotool.WindowSize(window);
        // At most 200 further readings follow the first, with no sleep between them, so the limit
        // is a number of xdotool queries and not a fixed time. If the size never matches, the
        // assertion reports the last one seen.
        for (var i = 0; i < 200 && seen != size; i++)
        {
            Thread.Yield();
            seen = xdotool.WindowSize(window);
        }
        Assert.Equal(size, seen);
    }

    [SkippableFact]
    public void A_click_and_a_key_tap_quicker_than_a_frame_are_both_seen()
    {
        var (x, xdotool) = Display();
        using var server = x;
        var statePath = Path.Combine(_dir, "gallery.json");
        using var app = Start(x, "--scene", "gallery", "--window", "540x960", "--dump-state", statePath);
        app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(60));
        var before = SceneState.Read(statePath);
        var window = xdotool.FindWindow("Tarn");
        var (w, h) = xdotool.WindowSize(window);
        // At 540x960 both ratios to the 720x1280 canvas are 0.75, so the canvas fills the window
        // without bars. The size is measured, so the mapping also holds if the window gets another
        // one.
        var toWindow = Letterbox.Fit(FrontDoor.Canvas, w, h).CanvasToWindow;

        xdotool.QuickClick(app, window, toWindow(before.Center("Gallery/Controls/Body/Button")));
        xdotool.Focus(window);
        xdotool.Tap(app, "Escape", "Back pressed");
        Assert.Equal(0, app.Stop());

        var after = SceneState.Read(statePath);
        // A count of exactly one shows that the quick press was neither missed nor handled twice;
        // the back counter below does the same for the key.
        Assert.Equal("点击 1 次", after.Text("Gallery/Controls/Body/ClickCount"));
        Assert.Equal("返回 1 次", after.Text("Gallery/BackCount"));
    }

    [SkippableFact]
    public void The_wheel_scrolls_the_task_list()
    {
        var (x, xdotool) = Display();
        using var server = x;
        var statePath = Path.Combine(_dir, "tasks.json");
        using var app = Start(x, "--window", "540x960", "--open", TaskPage, "--dump-state", statePath);
        app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(60));
        var window = xdotool.FindWindow("Tarn");
        var (w, h) = xdotool.WindowSize(window);
        var toWindow = Letterbox.Fit(FrontDoor.Canvas, w, h).CanvasToWindow;
        // This start goes through the privacy popup, so consent is given before waiting for the
        // task page.
        FrontDoor.Agree(app, xdotool, window, toWindow);
        app.WaitForLine($"Page {TaskPage} opened", TimeSpan.FromSeconds(90));
        // The rows come one by one after the page opens; a notch turned before the list is full is clamped away.
        app.WaitForLine("rows built", TimeSpan.FromSeconds(60));

        // The list's middle: the page's panel sits 20 below the canvas centre, the list 80 below the panel's.
        xdotool.WheelDown(app, window, toWindow(new Vector2(360, 540)), 2);
        Assert.Equal(0, app.Stop());

        var state = SceneState.Read(statePath);
        var (viewMin, viewSize) = state.Rect(TaskList + "/Viewport");
        var (contentMin, contentSize) = state.Rect(TaskList + "/Viewport/DailyContent_tr");
        // With less than 160 of hidden content the scroll would be clamped short, and the check
        // below would fail for lack of rows instead of a wheel fault.
        Assert.True(contentSize.Y > viewSize.Y + 160, $"the day's task list ({contentSize.Y}) is too short to scroll two notches in {viewSize.Y}");
        // The distance of the content's top edge above the viewport's, with y pointing up. For
        // example, a viewport from 100 with height 500 ends at 600; content from -240 with height
        // 1000 ends at 760, giving 160, or 80 for each of the two notches.
        var scrolled = contentMin.Y + contentSize.Y - (viewMin.Y + viewSize.Y);
        Assert.Equal(160, scrolled, 1);
    }

    [SkippableFact]
    public void Losing_the_focus_it_had_stops_the_battle_s_game_time_until_the_focus_comes_back()
    {
        var (x, xdotool) = Display();
        using var server = x;
        using var app = Start(x, "--scene", "battle", "--window", "540x960");
        app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(60));
        var window = xdotool.FindWindow("Tarn");
        var (w, h) = xdotool.WindowSize(window);
        var middle = Letterbox.Fit(FrontDoor.Canvas, w, h).CanvasToWindow(new Vector2(360, 900));

        // Without ever having had the focus, the window plays on.
        xdotool.WheelDown(app, window, middle, 2);
        Assert.Empty(app.LinesWith("Paused:"));

        // Focus has to be gained before it is taken away, since a window that never had it does
        // not pause.
        xdotool.Focus(window);
        xdotool.Focus(null);
        app.WaitForLine("Paused:", TimeSpan.FromSeconds(60));
        // Frames go on in the background (each wheel notch is seen on a later frame) while game time stands.
        xdotool.WheelDown(app, window, middle, 3);
        xdotool.Focus(window);
        app.WaitForLine("Resumed:", TimeSpan.FromSeconds(60));
        Assert.Equal(0, app.Stop());

        // Single also fails the test if the game paused or resumed more than once.
        var paused = Clock(app.LinesWith("Paused:").Single());
        var resumed = Clock(app.LinesWith("Resumed:").Single());
        // Game times are compared as logged text, so they must agree in every printed digit, while
        // the frame number has to have grown.
        Assert.Equal(paused.GameTime, resumed.GameTime);
        Assert.True(resumed.Frame > paused.Frame, $"no frame ran while paused: {paused.Frame} → {resumed.Frame}");
    }

    /// <summary>
    /// Turns a log line holding "game time 12.50 s, frame 740" into ("12.50", 740). A line without
    /// that pattern fails the test and is shown as the message.
    /// </summary>
    private static (string GameTime, long Frame) Clock(string line)
    {
        var m = ClockPattern().Match(line);
        Assert.True(m.Success, line);
        return (m.Groups[1].Value, long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"game time ([0-9.]+) s, frame ([0-9]+)")]
    private static partial Regex ClockPattern();

    /// <summary>
    /// xUnit calls this after the test method has returned, when its using declarations have
    /// already disposed the app that worked in the folder.
    /// </summary>
    public void Dispose() => WindowTest.DeleteFolder(_dir);
}
