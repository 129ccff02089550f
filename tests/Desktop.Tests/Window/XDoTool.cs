using System.Globalization;
using System.Numerics;

namespace Desktop.Tests.Window;

/// <summary>Real X input through xdotool: each press, release and key is held until the game has logged seeing it, so a frame-polled mouse sees it however loaded the machine is.</summary>
internal sealed class XDoTool
{
    private readonly string _tool;
    private readonly Dictionary<string, string> _environment;

    public XDoTool(string tool, string display)
    {
        _tool = tool;
        _environment = new Dictionary<string, string> { ["DISPLAY"] = display };
    }

    /// <summary>The window with the given title, waiting for it to be mapped.</summary>
    public string FindWindow(string title)
    {
        var output = Tools.Run(_tool, ["search", "--sync", "--onlyvisible", "--name", $"^{title}$"], _environment, 30_000);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    public (int Width, int Height) WindowSize(string window)
    {
        var values = Tools.Run(_tool, ["getwindowgeometry", "--shell", window], _environment)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Presses and releases at <paramref name="at"/>, each held until the game has logged seeing it.</summary>
    public void Click(DesktopApp app, string window, Vector2 at)
    {
        Press(app, MoveTo(window, at));
        Release(app, []);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in small steps, and releases there.</summary>
    public void Drag(DesktopApp app, string window, Vector2 from, Vector2 to, int steps = 12)
    {
        Press(app, MoveTo(window, from));
        var moves = new List<string>();
        for (var i = 1; i <= steps; i++) moves.AddRange([.. MoveTo(window, Vector2.Lerp(from, to, i / (float)steps)), "sleep", "0.03"]);
        Release(app, moves);
    }

    /// <summary>Gives the window the keyboard focus and holds a key (X key name, such as "Escape") until the game logs <paramref name="seen"/>.</summary>
    public void Key(DesktopApp app, string window, string key, string seen)
    {
        var before = app.Count(seen);
        Tools.Run(_tool, ["windowfocus", "--sync", window, "keydown", key], _environment);
        app.WaitForCount(seen, before + 1, Patience);
        Tools.Run(_tool, ["keyup", key, "sleep", "0.1"], _environment);
    }

    /// <summary>How long the game may take to see an input on a loaded machine.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private void Press(DesktopApp app, string[] moveThere)
    {
        var before = app.Count("Pointer down");
        Tools.Run(_tool, [.. moveThere, "mousedown", "1"], _environment);
        app.WaitForCount("Pointer down", before + 1, Patience);
    }

    private void Release(DesktopApp app, IEnumerable<string> movesFirst)
    {
        var before = app.Count("Pointer up");
        Tools.Run(_tool, [.. movesFirst, "mouseup", "1"], _environment);
        app.WaitForCount("Pointer up", before + 1, Patience);
    }

    private static string[] MoveTo(string window, Vector2 p) =>
        ["mousemove", "--window", window, Round(p.X), Round(p.Y), "sleep", "0.05"];

    private static string Round(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Turns the wheel <paramref name="notches"/> times towards the user (down) over <paramref name="at"/>, each notch held until the game has logged it.</summary>
    public void WheelDown(DesktopApp app, string window, Vector2 at, int notches)
    {
        Tools.Run(_tool, MoveTo(window, at), _environment);
        for (var i = 0; i < notches; i++)
        {
            var before = app.Count("Wheel ");
            Tools.Run(_tool, ["click", "5"], _environment);
            app.WaitForCount("Wheel ", before + 1, Patience);
        }
    }

    /// <summary>Gives the keyboard focus to <paramref name="window"/>, or with null to the root window, so the game's window loses it.</summary>
    public void Focus(string? window)
    {
        var target = window ?? Tools.Run(_tool, ["search", "--maxdepth", "0", "--name", ""], _environment).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        Tools.Run(_tool, ["windowfocus", "--sync", target], _environment);
    }

    /// <summary>Taps a key (X key name, such as "F11" or "alt+Return") in the focused window and waits until the game logs <paramref name="seen"/> once more.</summary>
    public void Tap(DesktopApp app, string key, string seen)
    {
        var before = app.Count(seen);
        Tools.Run(_tool, ["key", key], _environment);
        app.WaitForCount(seen, before + 1, Patience);
    }

    /// <summary>The size of the X screen.</summary>
    public (int Width, int Height) DisplaySize()
    {
        var parts = Tools.Run(_tool, ["getdisplaygeometry"], _environment).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>A click as quick as xdotool makes it: press and release with no pause, as a laptop's tap-to-click may; waits until the game logs the release.</summary>
    public void QuickClick(DesktopApp app, string window, Vector2 at)
    {
        var before = app.Count("Pointer up");
        Tools.Run(_tool, [.. MoveTo(window, at), "click", "1"], _environment);
        app.WaitForCount("Pointer up", before + 1, Patience);
    }
}
