using System.Numerics;
using Desktop.Tests.Window;
using Tarn.Desktop.Hosting;
using Tarn.Desktop.Rendering;
using Tarn.GameServer.Storage;

namespace Desktop.Tests;

/// <summary>
/// The withdrawal page in a real X window (Xvfb when there is no display), against the embedded reference server:
/// a first run of the default start on a fresh data folder is agreed to with a click, creates the account and shows
/// the page; the server then marks the first red packet as full, and in a second run (no consent asked, the login
/// reused) a real click on its withdraw button binds WeChat through the desktop SDK stand-in and withdraws it, with
/// both toasts, and the packet leaves the list.
/// </summary>
public sealed class WithdrawWindowTest : IDisposable
{
    private const string Page = "Withdraw/UIWithdraw";
    private const string Rows = "UIRoot/Canvas_Window/Withdraw/UIWithdraw/Quick/Quick/Viewport/QuickListContent_tr/QuickWithdrawItem";

    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-withdraw-window-").FullName;

    [SkippableFact]
    public async Task A_click_on_a_full_red_packet_binds_wechat_and_withdraws_it()
    {
        using var x = XServer.Acquire(out var unavailable);
        Require(x != null, unavailable!);
        var xdotoolPath = Tools.Find("xdotool");
        Require(xdotoolPath != null, "xdotool is not installed (./test installs it when run as root, or apt-get install xdotool)");
        var xdotool = new XDoTool(xdotoolPath, x.Display);

        var (shown, _, firstLog) = Launch(xdotool, x.Display, "first", consent: true, (_, _, _) => { });
        Assert.Contains("OnAgreeTrue", firstLog);
        Assert.Equal("第1个红包", shown.Text(Rows + "/title_txtpro"));
        Assert.Equal("未完成", shown.Text(Rows + "/withdraw_btn/withdrawBtn_txtpro"));

        using (var store = new SqliteGameStore(Path.Combine(_dir, GameServices.DatabaseFile)))
        {
            await store.ChangeAccountAsync(1, (state, _) =>
            {
                state.SkuId = 2;
                return new AccountChange<bool>(true, true);
            }, default);
        }

        var button = shown.Center(Rows + "/withdraw_btn");
        var (after, shot, log) = Launch(xdotool, x.Display, "withdraw", consent: false, (app, window, toWindow) => xdotool.Click(app, window, toWindow(button)), "Toast: 提现成功");
        Assert.DoesNotContain("OnAgreeFalse", log);

        var toasts = log.Split('\n').Where(l => l.Contains("Toast: ", StringComparison.Ordinal)).ToList();
        Assert.True(toasts.Count == 2 && toasts[0].Contains("绑定成功") && toasts[1].Contains("提现成功"), "toasts: " + string.Join(" | ", toasts));
        Assert.Equal("第2个红包", after.Text(Rows + "/title_txtpro"));
        var (min, size) = after.Rect("UIRoot/Canvas_Window/Withdraw/UIWithdraw/Top");
        Assert.True(shot.Count(min, size, c => c.R > 200 && c.G < 100 && c.B < 90) > size.X * size.Y / 2, "the page's red title bar is not on screen");
    }

    /// <summary>
    /// Starts the game from the default start with the withdrawal page opened once it is in the game (after the
    /// consent, clicked when <paramref name="consent"/> asks for it), lets <paramref name="act"/> click, and stops
    /// after <paramref name="until"/>.
    /// </summary>
    private (SceneState State, Screenshot Shot, string Log) Launch(XDoTool xdotool, string display, string name, bool consent,
        Action<DesktopApp, string, Func<Vector2, Vector2>> act, string? until = null)
    {
        var statePath = Path.Combine(_dir, name + ".json");
        var shotPath = Path.Combine(_dir, name + ".png");
        using var app = DesktopApp.Start(_dir, new Dictionary<string, string> { ["DISPLAY"] = display, ["SDL_VIDEODRIVER"] = "x11" },
            "--window", "540x960", "--open", Page, "--dump-state", statePath, "--screenshot", shotPath);
        app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(60));
        var window = xdotool.FindWindow("Tarn");
        var (w, h) = xdotool.WindowSize(window);
        var toWindow = Letterbox.Fit(FrontDoor.Canvas, w, h).CanvasToWindow;
        if (consent) FrontDoor.Agree(app, xdotool, window, toWindow);
        app.WaitForLine($"Page {Page} opened", TimeSpan.FromSeconds(60));
        Thread.Sleep(1500);
        act(app, window, toWindow);
        if (until != null) app.WaitForLine(until, TimeSpan.FromSeconds(30));
        Thread.Sleep(1000);
        Assert.True(app.Stop() == 0, "Tarn.Desktop did not stop cleanly:\n" + app.Log);
        return (SceneState.Read(statePath), Screenshot.Read(shotPath), app.Log);
    }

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
