/*
 * Launches the desktop twice on one scene: first headless, to learn from its state dump where the
 * claim button lies, then in an X window where xdotool clicks that spot. Each launch has its own
 * folder, so the layout run leaves nothing in the one the claim uses. Log lines pace the steps,
 * and each app is stopped before its files are read. The expected texts and bar fill are worked
 * out from the progress in the server's database, not from constants.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Desktop.Rendering;
using Tarn.GameServer.Storage;

namespace Desktop.Tests.Window;

/// <summary>
/// A red packet opened in the real desktop window against its embedded game server, claimed with a real X mouse
/// click: the result panel shows, and what it shows is what the server stored.
/// </summary>
public sealed class RedPackWindowTests : IDisposable
{
    private const string Scene = "RedPack/RedPackPreview";
    private const string Page = "UIRoot/Canvas_Popup/RedPack/Prefab/RedPack/";
    private const string FreeClaimButton = Page + "RedLine_tr/Video/FreeRedLine_btn";
    private const string ResultPanel = Page + "RedNum_tr";
    private const string Shown = "RedPackPreview: AirDrop shown";
    private const string ResultShown = "RedPackPreview: AirDrop result shown";
    /// <summary>
    /// Applies to each wait separately, so the three waits together may take up to 270 seconds.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(90);

    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-redpack-window-").FullName;

    [SkippableFact]
    public void Free_air_drop_packet_claimed_by_a_click_shows_the_progress_the_server_stored()
    {
        using var x = XServer.Acquire(out var unavailable);
        Require(x != null, unavailable!);
        var xdotoolPath = Tools.Find("xdotool");
        Require(xdotoolPath != null, "xdotool is not installed (./test installs it when run as root, or apt-get install xdotool)");
        var xdotool = new XDoTool(xdotoolPath, x.Display);
        // Must select the same packet that the Shown and ResultShown lines name, or the waits for
        // them run out.
        var environment = new Dictionary<string, string> { ["TARN_REDPACK_PREVIEW"] = "AirDrop" };

        // Where the claim button sits once the page has opened: the dump of a headless run of the same scene.
        var layoutDir = Directory.CreateDirectory(Path.Combine(_dir, "layout")).FullName;
        var layoutPath = Path.Combine(layoutDir, "state.json");
        // The block disposes the headless run before the window run starts.
        using (var layoutRun = DesktopApp.Start(layoutDir, environment, "--headless", "--scene", Scene, "--dump-state", layoutPath))
        {
            layoutRun.WaitForLine(Shown, Budget);
            Assert.Equal(0, layoutRun.Stop());
        }
        var button = SceneState.Read(layoutPath).Center(FreeClaimButton);

        var playDir = Directory.CreateDirectory(Path.Combine(_dir, "play")).FullName;
        var statePath = Path.Combine(playDir, "state.json");
        var windowEnvironment = new Dictionary<string, string>(environment) { ["DISPLAY"] = x.Display, ["SDL_VIDEODRIVER"] = "x11" };
        using var app = DesktopApp.Start(playDir, windowEnvironment, "--scene", Scene, "--window", "540x960", "--dump-state", statePath);
        app.WaitForLine(Shown, Budget);
        var window = xdotool.FindWindow("Tarn");
        var (w, h) = xdotool.WindowSize(window);
        // The button's centre is in 720x1280 canvas units. In a 540x960 window the scale is 0.75
        // on both axes, leaving no bars; the real size is queried in case the window differs.
        xdotool.Click(app, window, Letterbox.Fit(new Vector2(720, 1280), w, h).CanvasToWindow(button));
        app.WaitForLine(ResultShown, Budget);
        Assert.Equal(0, app.Stop());

        var after = SceneState.Read(statePath);
        Assert.True(after.Node(ResultPanel).GetProperty("active").GetBoolean(), "the result panel is not shown");
        Assert.False(after.Node(Page + "RedLine_tr").GetProperty("active").GetBoolean(), "the offer panel is still shown");

        var stored = ReadAccount(Path.Combine(playDir, "tarn-server.db"));
        Assert.True(stored.Progress > 0, "the server stored no progress for the claim");
        // Progress is stored as a fraction, so 0.1234 becomes 12.34 and the first label reads
        // "12.34%".
        var percent = stored.Progress * 100;
        Assert.Equal(percent.ToString("F2", CultureInfo.InvariantCulture) + "%", after.Text(ResultPanel + "/hongbao/panrtSlider_tr/vanle_txtpro"));
        // Rounds to two decimals before truncating, to agree with the label above: 56.999 gives
        // "57.00%" there and 57 here, where plain truncation would give 56.
        Assert.Equal((int)Math.Round(percent, 2) + "%", after.Text(ResultPanel + "/hongbao/RedSliser_txtpro"));
        Assert.InRange(after.Node(ResultPanel + "/hongbao/panrtSlider_tr/yellow_img").GetProperty("fill").GetDouble(), stored.Progress - 1e-4, stored.Progress + 1e-4);
    }

    /// <summary>The one account of a fresh install, as the embedded server stored it.</summary>
    private static Tarn.GameServer.AccountState ReadAccount(string databasePath)
    {
        using var store = new SqliteGameStore(databasePath);
        // Blocks because the calling test is synchronous; a missing account 1 fails the assertion
        // below.
        var account = store.ReadAccountAsync(1, CancellationToken.None).GetAwaiter().GetResult();
        Assert.NotNull(account);
        return account;
    }

    /// <summary>
    /// The attribute tells the compiler that a false condition never returns, which lets callers
    /// use the checked values as non-null afterwards.
    /// </summary>
    private static void Require([System.Diagnostics.CodeAnalysis.DoesNotReturnIf(false)] bool available, string reason)
    {
        if (available) return;
        if (Environment.IsPrivilegedProcess) Assert.Fail(reason);
        throw new SkipException(reason);
    }

    public void Dispose()
    {
        // Removes both runs' folders. Only IOException is swallowed; an
        // UnauthorizedAccessException would still surface.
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
