using System.Globalization;
using System.Numerics;

namespace Desktop.Tests.Window;

/// <summary>Real X input through xdotool: presses are held a quarter second, so a frame-polled mouse sees them even on a loaded machine.</summary>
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

    public void Click(string window, Vector2 at) =>
        Tools.Run(_tool, [.. MoveTo(window, at), "mousedown", "1", "sleep", "0.25", "mouseup", "1", "sleep", "0.1"], _environment);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in small steps, and releases there.</summary>
    public void Drag(string window, Vector2 from, Vector2 to, int steps = 12)
    {
        var args = new List<string>(MoveTo(window, from)) { "mousedown", "1", "sleep", "0.25" };
        for (var i = 1; i <= steps; i++) args.AddRange([.. MoveTo(window, Vector2.Lerp(from, to, i / (float)steps)), "sleep", "0.03"]);
        args.AddRange(["sleep", "0.25", "mouseup", "1", "sleep", "0.1"]);
        Tools.Run(_tool, args, _environment);
    }

    /// <summary>Gives the window the keyboard focus and presses a key (X key name, such as "Escape").</summary>
    public void Key(string window, string key) =>
        Tools.Run(_tool, ["windowfocus", "--sync", window, "keydown", key, "sleep", "0.25", "keyup", key, "sleep", "0.1"], _environment);

    private static string[] MoveTo(string window, Vector2 p) =>
        ["mousemove", "--window", window, Round(p.X), Round(p.Y), "sleep", "0.05"];

    private static string Round(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
