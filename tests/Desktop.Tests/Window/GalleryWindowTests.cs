using System.Numerics;
using Tarn.Desktop.Rendering;

namespace Desktop.Tests.Window;

/// <summary>
/// The real desktop in a real X window (Xvfb when there is no display): the gallery answers xdotool's mouse
/// presses and drags, and the result shows both in the scene (state dump) and on screen (screenshot).
/// </summary>
public sealed class GalleryWindowTests : IDisposable
{
    private const string Body = "Gallery/Controls/Body/";
    private const string DragBox = "Gallery/Motion/Body/DragArea/DragBox";
    private const string List = "Gallery/Lists/Body/List";

    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-window-").FullName;

    [SkippableFact]
    public void Gallery_answers_real_mouse_clicks_and_drags()
    {
        using var x = XServer.Acquire(out var unavailable);
        Require(x != null, unavailable!);
        var xdotoolPath = Tools.Find("xdotool");
        Require(xdotoolPath != null, "xdotool is not installed (./test installs it when run as root, or apt-get install xdotool)");
        var xdotool = new XDoTool(xdotoolPath, x.Display);
        var statePath = Path.Combine(_dir, "state.json");
        var shotPath = Path.Combine(_dir, "final.png");

        using var app = DesktopApp.Start(_dir, new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEODRIVER"] = "x11" },
            "--scene", "gallery", "--window", "540x960", "--dump-state", statePath, "--screenshot", shotPath);
        app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(60));
        var before = SceneState.Read(statePath);
        var window = xdotool.FindWindow("Tarn");
        var (w, h) = xdotool.WindowSize(window);
        var box = Letterbox.Fit(new Vector2(720, 1280), w, h);
        Vector2 OnScreen(Vector2 canvas) => box.CanvasToWindow(canvas);

        xdotool.Click(app, window, OnScreen(before.Center(Body + "Button")));
        xdotool.Click(app, window, OnScreen(before.Center(Body + "Toggle")));
        var (sliderMin, sliderSize) = before.Rect(Body + "Slider");
        var sliderY = sliderMin.Y + sliderSize.Y / 2;
        xdotool.Drag(app, window, OnScreen(new Vector2(sliderMin.X + sliderSize.X * 0.5f, sliderY)),
            OnScreen(new Vector2(sliderMin.X + sliderSize.X * 0.9f, sliderY)));
        var grabbed = before.Center(DragBox);
        var moveBy = new Vector2(90, -60);
        xdotool.Drag(app, window, OnScreen(grabbed), OnScreen(grabbed + moveBy));
        var listCentre = before.Center(List);
        xdotool.Drag(app, window, OnScreen(listCentre - new Vector2(0, 120)), OnScreen(listCentre + new Vector2(0, 120)));

        xdotool.Key(app, window, "Escape", "Back pressed");
        xdotool.Key(app, window, "F12", "Screenshot saved");

        Assert.Equal(0, app.Stop());
        var after = SceneState.Read(statePath);
        Assert.Equal("返回 1 次", after.Text("Gallery/BackCount"));
        var f12Shot = Screenshot.Read(Assert.Single(Directory.GetFiles(Path.Combine(_dir, "state", "screenshots"), "*.png")));
        Assert.Equal((720, 1280), (f12Shot.Width, f12Shot.Height));
        Assert.Equal("点击 1 次", after.Text(Body + "ClickCount"));
        Assert.False(after.Node(Body + "Toggle").GetProperty("isOn").GetBoolean());
        Assert.Equal("开关：关", after.Text(Body + "ToggleLabel"));
        Assert.InRange(after.Node(Body + "Slider").GetProperty("value").GetSingle(), 0.85f, 0.95f);
        var moved = after.Center(DragBox) - grabbed;
        Assert.InRange(moved.X, moveBy.X - 3, moveBy.X + 3);
        Assert.InRange(moved.Y, moveBy.Y - 3, moveBy.Y + 3);

        // The list scrolled (content moved up) and only rows in view exist, rebuilt for the rows scrolled to.
        Assert.True(after.Rect(List + "/Content").Min.Y - before.Rect(List + "/Content").Min.Y >= 200, "the list did not scroll");
        Assert.Equal(100, after.Node(List).GetProperty("itemCount").GetInt32());
        Assert.InRange(after.Node(List).GetProperty("shownItems").GetInt32(), 1, 12);
        Assert.DoesNotContain("第 1 行 · row 1", after.ActiveTexts(List + "/Content/Row/Label"));
        Assert.Contains(after.ActiveTexts(List + "/Content/Row/Label"), t => int.Parse(t.Split(' ')[1]) > 8);

        var shot = Screenshot.Read(shotPath);
        var (boxMin, boxSize) = after.Rect(DragBox);
        var insideBox = new Vector2(boxMin.X + 12, boxMin.Y + boxSize.Y / 2);
        Assert.True(IsOrange(shot.At(insideBox)), $"dragged box not drawn at {insideBox}: {shot.At(insideBox)}");
        var whereItWas = before.Rect(DragBox).Min + new Vector2(12, before.Rect(DragBox).Size.Y / 2);
        Assert.False(IsOrange(shot.At(whereItWas)), $"box still drawn at its old place {whereItWas}");
    }

    /// <summary>
    /// A missing tool skips the test for an ordinary user, who may not install packages; as root (CI) ./test
    /// installs the tools first, so a missing one there is a failure rather than a silent skip.
    /// </summary>
    private static void Require([System.Diagnostics.CodeAnalysis.DoesNotReturnIf(false)] bool available, string reason)
    {
        if (available) return;
        if (Environment.IsPrivilegedProcess) Assert.Fail(reason);
        throw new SkipException(reason);
    }

    private static bool IsOrange((byte R, byte G, byte B) c) => c.R > 220 && c.G is > 110 and < 170 && c.B < 70;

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
