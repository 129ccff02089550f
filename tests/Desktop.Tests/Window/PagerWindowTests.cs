using System.Numerics;
using Tarn.Desktop.Rendering;

namespace Desktop.Tests.Window;

/// <summary>The pager demo in a real X window: after its own snap to the fourth page, real mouse drags turn and hold pages.</summary>
public sealed class PagerWindowTests : IDisposable
{
    private const string Pager = "Canvas/Pager";
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-pager-").FullName;

    [SkippableFact]
    public void Pager_demo_turns_pages_with_real_mouse_drags_and_snaps_back_after_a_short_one()
    {
        using var x = XServer.Acquire(out var unavailable);
        WindowTest.Require(x != null, unavailable!);
        var xdotoolPath = Tools.Find("xdotool");
        WindowTest.Require(xdotoolPath != null, "xdotool is not installed (./test installs it when run as root, or apt-get install xdotool)");
        var xdotool = new XDoTool(xdotoolPath, x.Display);
        var statePath = Path.Combine(_dir, "state.json");
        var shotPath = Path.Combine(_dir, "final.png");

        using var app = DesktopApp.Start(_dir, new Dictionary<string, string> { ["DISPLAY"] = x.Display, ["SDL_VIDEODRIVER"] = "x11" },
            "--scene", "pager", "--window", "540x960", "--dump-state", statePath, "--screenshot", shotPath);
        app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(60));
        app.WaitForLine("pos 3 oldPos 0", TimeSpan.FromSeconds(30));
        // A drag that catches the demo's snap half-way turns from the page then on screen: start on the settled page.
        app.WaitForLine("ViewPager settled on page 3", TimeSpan.FromSeconds(30));
        var before = SceneState.Read(statePath);
        var window = xdotool.FindWindow("Tarn");
        var (w, h) = xdotool.WindowSize(window);
        var box = Letterbox.Fit(new Vector2(720, 1280), w, h);
        Vector2 OnScreen(Vector2 canvas) => box.CanvasToWindow(canvas);
        var centre = before.Center(Pager);

        // Reversed vertical: dragging up shows the next page, down the previous one; a quarter page is 225.
        xdotool.Drag(app, window, OnScreen(centre), OnScreen(centre + new Vector2(0, 300)));
        app.WaitForLine("pos 4 oldPos 3", TimeSpan.FromSeconds(20));
        xdotool.Drag(app, window, OnScreen(centre), OnScreen(centre + new Vector2(0, 300)));
        // A drag that starts during a snap stops it there, so the short drag waits for the page to settle.
        var settled = app.Count("ViewPager settled on page 3");
        xdotool.Drag(app, window, OnScreen(centre), OnScreen(centre - new Vector2(0, 300)));
        app.WaitForLine("pos 3 oldPos 4", TimeSpan.FromSeconds(20));
        app.WaitForCount("ViewPager settled on page 3", settled + 1, TimeSpan.FromSeconds(20));
        xdotool.Drag(app, window, OnScreen(centre), OnScreen(centre - new Vector2(0, 150)));
        app.WaitForCount("ViewPager settled on page 3", settled + 2, TimeSpan.FromSeconds(20));

        Assert.Equal(0, app.Stop());
        // Under Xvfb there is usually no sound card: either way the sound output is reported in exactly one line.
        Assert.Single(app.Log.Split('\n'), l => l.Contains("Audio:", StringComparison.Ordinal) || l.Contains("ALSA", StringComparison.Ordinal));
        // The drag up at the last page and the short drag change nothing.
        var changes = app.Log.Split('\n').Where(l => l.Contains("[Error] pos ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("pos ", StringComparison.Ordinal))..].Trim());
        Assert.Equal(["pos 3 oldPos 0", "pos 4 oldPos 3", "pos 3 oldPos 4"], changes);
        var after = SceneState.Read(statePath);
        Assert.Equal(3, after.Node(Pager).GetProperty("currentPos").GetInt32());
        Assert.Equal(2700, after.Node(Pager).GetProperty("snapOffset").GetSingle());
        // The short drag sprang back: the fourth page is centred again.
        Assert.InRange(Vector2.Distance(after.Center(Pager + "/Content/hha3"), centre), 0, 2);
        // Only three page items ever exist.
        Assert.Equal(3, new[] { 0, 1, 2, 3, 4 }.Count(i => Exists(after, Pager + "/Content/hha" + i)));

        var shot = Screenshot.Read(shotPath);
        var colour = shot.At(centre + new Vector2(0, 250));
        Assert.True(colour is { R: > 170, G: < 60, B: > 60 and < 120 }, $"the fourth (magenta) page is not shown: {colour}");
    }

    private static bool Exists(SceneState state, string path)
    {
        try
        {
            state.Node(path);
            return true;
        }
        catch (KeyNotFoundException)
        {
            return false;
        }
    }


    public void Dispose() => WindowTest.DeleteFolder(_dir);
}
