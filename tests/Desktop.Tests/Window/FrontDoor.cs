using System.Numerics;
using System.Text.Json;

namespace Desktop.Tests.Window;

/// <summary>
/// The default start in a real window, as a player goes through it: the privacy popup's agree button, and the
/// canvas points of the buttons of the page templates the desktop ships.
/// </summary>
internal static class FrontDoor
{
    public const string PrivacyPopup = "Loading/UIPrivacyPopup";
    public const string LoggedIn = "登陆成功";
    public static readonly Vector2 Canvas = new(720, 1280);

    /// <summary>Waits for the privacy popup and clicks agree until the game hears the consent.</summary>
    public static void Agree(DesktopApp app, XDoTool xdotool, string window, Func<Vector2, Vector2> toWindow)
    {
        app.WaitForLine($"Page {PrivacyPopup} opened", TimeSpan.FromSeconds(60));
        ClickUntil(app, xdotool, window, toWindow(TemplatePoint(PrivacyPopup, "Content", "agreeButton")), "OnAgreeTrue");
    }

    /// <summary>
    /// Clicks at <paramref name="at"/> until the game logs <paramref name="line"/>: a click that lands while a page
    /// is still growing in is lost, so it is given again, a few times at most.
    /// </summary>
    public static void ClickUntil(DesktopApp app, XDoTool xdotool, string window, Vector2 at, string line) =>
        RepeatUntil(app, () => xdotool.Click(app, window, at), line);

    /// <summary>Gives real input with <paramref name="act"/> until the game logs <paramref name="line"/>, a few times at most.</summary>
    public static void RepeatUntil(DesktopApp app, Action act, string line)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            Thread.Sleep(800);
            act();
            if (app.TryWaitForLine(line, TimeSpan.FromSeconds(10))) return;
        }
        throw new TimeoutException($"The input did not bring '{line}':\n" + app.Log);
    }

    /// <summary>
    /// The canvas point (y up) of a node of a page template whose nodes on the way are centred on their parents,
    /// read from the template the desktop ships.
    /// </summary>
    public static Vector2 TemplatePoint(string template, params string[] path)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "Addressables", template + ".prefab.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var node = doc.RootElement;
        var point = Canvas / 2;
        foreach (var name in path)
        {
            node = node.GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == name);
            if (node.TryGetProperty("rect", out var rect) && rect.TryGetProperty("pos", out var pos))
                point += new Vector2(pos[0].GetSingle(), pos[1].GetSingle());
        }
        return point;
    }
}
