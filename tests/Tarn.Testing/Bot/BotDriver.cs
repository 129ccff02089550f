using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Testing;
using Heron;
using MapleKit;
using Tarn.GameServer;

namespace Tarn.Testing.Bot;

/// <summary>
/// The bot's hands and eyes: a fresh game on the start scene against the reference server in this process, whose
/// clock follows the game's simulated time. Every action is a pointer event on a node's screen centre; every wait
/// steps 60 fps frames until its condition holds, within a budget of simulated seconds.
/// </summary>
public sealed class BotDriver : IAsyncDisposable
{
    public const string StartScene = "Loading/Loading";
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>The Monday morning on which every bot run's server clock starts.</summary>
    public static readonly DateTimeOffset ServerStart = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    private DesktopHeronChannel _sdk = null!;

    private BotDriver(int seed, LoopbackServer server, SimulatedServerClock clock)
    {
        Seed = seed;
        Server = server;
        Clock = clock;
    }

    public int Seed { get; }
    public LoopbackServer Server { get; }
    public SimulatedServerClock Clock { get; }
    public ClientHost Client { get; private set; } = null!;
    public TestHost Host => Client.Game.Host;
    public Tarn.Data.PlayerData Player => Client.Player;
    public PageLedger Ledger { get; } = new();

    /// <summary>
    /// Starts the server and a game with a fresh data folder, and loads the start scene. <paramref name="configure"/>
    /// sees the server's options after the bot has set its clock (a simulator adds its log readers there).
    /// </summary>
    public static async Task<BotDriver> StartAsync(int seed, Action<GameServerOptions>? configure = null)
    {
        var clock = new SimulatedServerClock(ServerStart);
        var server = await LoopbackServer.StartAsync(o =>
        {
            o.Clock = clock;
            configure?.Invoke(o);
        });
        var driver = new BotDriver(seed, server, clock);
        driver.StartClient(null);
        return driver;
    }

    /// <summary>
    /// Closes the game, moves the server's clock to <paramref name="hoursLater"/> after the close and starts the
    /// game again on the same data folder, as a player coming back the next day.
    /// </summary>
    public void Restart(double hoursLater)
    {
        var dataDir = Client.Game.DataDir;
        Clock.Skip(TimeSpan.FromSeconds(Host.Clock.RealTime) + TimeSpan.FromHours(hoursLater));
        Client.Dispose();
        StartClient(dataDir);
    }

    private void StartClient(string? dataDir)
    {
        var client = new ClientHost(Server.Url, Server.Keys, dataDir, seed: Seed);
        var runtimeClock = client.Game.Host.Clock;
        Clock.Elapsed = () => runtimeClock.RealTime;
        foreach (var name in new[] { "MapleKit.EventManager", "MapleKit.NetResManager", "MapleKit.AudioManager", "MapleKit.SdkBridgeManager" })
            ManagerRegistry.Create(name)?.Initialize();
        // The stand-in answers adverts and WeChat at once: the bot's frames, not the wall clock, set the pace.
        _sdk = new DesktopHeronChannel(new DesktopHeronOptions { AdStepDelay = TimeSpan.Zero, AuthDelay = TimeSpan.Zero });
        client.UseHeron(_sdk);
        Client = client;
        client.Game.Host.Loop.RunOnLoop(() => client.Game.Host.Runtime.Scenes.Load(StartScene));
        Step(2);
    }

    /// <summary>
    /// Runs frames of 1/60 s. Before each, a server exchange or SDK callback under way is waited for (up to the
    /// client's own time-outs), so game time stands still while the server and the SDK stand-in work, and their
    /// answers land on the same frames every run.
    /// </summary>
    public void Step(int frames = 1)
    {
        var http = Host.Runtime.Service<HttpService>();
        for (var i = 0; i < frames; i++)
        {
            var waited = Stopwatch.GetTimestamp();
            if ((http.Exchanging > 0 || !_sdk.IsIdle) && !SpinWait.SpinUntil(() => http.Exchanging == 0 && _sdk.IsIdle, ExchangeLimit))
                Fail($"a server exchange or SDK callback did not end within {ExchangeLimit.TotalSeconds:0} s");
            var stepped = Stopwatch.GetTimestamp();
            Host.Step(1, FrameSeconds);
            var done = Stopwatch.GetTimestamp();
            Cost.Add(stepped - waited, done - stepped);
        }
    }

    /// <summary>Where the wall time of the frames went: the game's own frames and the waits for the server and the SDK stand-in.</summary>
    public FrameCost Cost { get; } = new();

    /// <summary>Longer than any time-out the client sets on a request.</summary>
    private static readonly TimeSpan ExchangeLimit = TimeSpan.FromSeconds(40);

    /// <summary>Steps frames until <paramref name="done"/> holds; fails, naming <paramref name="what"/>, after <paramref name="seconds"/> of game time.</summary>
    public void WaitUntil(Func<bool> done, string what, double seconds = 20)
    {
        var frames = (int)(seconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (done()) return;
            Step();
        }
        if (!done()) Fail($"waited {seconds:0} s of game time for {what}");
    }

    /// <summary>Steps <paramref name="seconds"/> of game time.</summary>
    public void Play(double seconds) => Step((int)(seconds / FrameSeconds));

    /// <summary>The open page at <paramref name="path"/>, a child page (such as the consent popup) included.</summary>
    public PageBase? OpenPage(string path)
    {
        if (Maple.FindPage(path) is { IsClosed: false, IsDestroyed: false } page) return page;
        foreach (var scene in Host.Runtime.Scenes.LiveScenes)
        {
            foreach (var root in scene.Roots)
            {
                foreach (var child in root.GetComponentsInChildren<PageBase>())
                {
                    if (child.PageName == path && child is { IsClosed: false, IsDestroyed: false }) return child;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The open page at <paramref name="path"/> among the pages the page manager opened, or null: the popups the
    /// battle raises are such pages, and this look is cheap enough for every move (no walk of the scenes).
    /// </summary>
    public static PageBase? OpenManagedPage(string path) => Maple.FindPage(path) is { IsClosed: false, IsDestroyed: false } page ? page : null;

    /// <summary>The first live component of type T in the scenes.</summary>
    public T? Component<T>() where T : Component =>
        Host.Runtime.Scenes.LiveScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<T>()).FirstOrDefault();

    /// <summary>Waits until the page at <paramref name="path"/> is open and records the visit.</summary>
    public T WaitForPage<T>(string path, double seconds = 20) where T : PageBase
    {
        WaitUntil(() => OpenPage(path) is T, "the page " + path, seconds);
        Ledger.Visit(path);
        // The page's open animation runs before its buttons take taps at their final places.
        Play(0.6);
        return (T)OpenPage(path)!;
    }

    public void WaitForClose(string path, double seconds = 10) => WaitUntil(() => OpenPage(path) == null, "the page " + path + " to close", seconds);

    /// <summary>The node at <paramref name="path"/> under a page, or (for a path not under a page) under a scene root.</summary>
    public Node Node(PageBase page, string path) =>
        page.Node.Find(path) ?? Fail<Node>($"no node {path} on {page.GetType().Name}");

    public Node SceneNode(string path)
    {
        try
        {
            return Host.Find(path);
        }
        catch (InvalidOperationException e)
        {
            return Fail<Node>(e.Message);
        }
    }

    /// <summary>The first shown node named <paramref name="name"/> under the page, or null.</summary>
    public static Node? Shown(PageBase page, string name) =>
        page.Node.SelfAndDescendants().FirstOrDefault(n => n.Name == name && n.ActiveInHierarchy);

    /// <summary>Taps the shown node named <paramref name="name"/> anywhere under the page.</summary>
    public void Tap(PageBase page, string name, double settle = 0.4)
    {
        Uncover(page.Node);
        Click(Shown(page, name) ?? Fail<Node>($"{page.PageName} shows no {name}"), settle);
    }

    /// <summary>
    /// Taps the page's shown close button (any button whose name says close or back) and waits for it to go; a
    /// popup raised over it meanwhile is answered and the tap made again.
    /// </summary>
    public void Close(PageBase page)
    {
        for (var attempt = 0; attempt < 3 && !page.IsClosed && !page.IsDestroyed; attempt++)
        {
            Uncover(page.Node);
            var close = page.Node.SelfAndDescendants().FirstOrDefault(n => n.ActiveInHierarchy && n.GetComponent<Button>() != null
                && (n.Name.Contains("close", StringComparison.OrdinalIgnoreCase) || n.Name.Contains("back", StringComparison.OrdinalIgnoreCase)));
            if (close == null)
            {
                var buttons = page.Node.SelfAndDescendants().Where(n => n.GetComponent<Button>() != null).Select(n => $"{n.Name}{(n.ActiveInHierarchy ? "" : " (hidden)")}");
                Fail($"{page.PageName} shows no close button; its buttons: {string.Join(", ", buttons)}");
            }
            Click(close!);
            for (var i = 0; i < 30 && !page.IsClosed && !page.IsDestroyed; i++) Play(0.1);
        }
        if (!page.IsClosed && !page.IsDestroyed) Fail($"three taps did not close {page.PageName}");
        Play(0.5);
    }

    /// <summary>Runs frames until no server exchange is under way and its reply has been taken in.</summary>
    public void Settle()
    {
        var http = Host.Runtime.Service<HttpService>();
        var quiet = 0;
        for (var i = 0; quiet < 3 && i < 600; i++)
        {
            Step();
            quiet = http.Exchanging == 0 ? quiet + 1 : 0;
        }
    }

    public Vector2 Centre(Node node) => TestHostPointer.ScreenCenter(node);

    /// <summary>
    /// Answers a page that came up over the one being used (a popup the game offers on its own); true when it
    /// handled one. Set by the scenario.
    /// </summary>
    public Func<Node?, bool>? Interruption { get; set; }

    private bool _answering;

    /// <summary>Answers the popups over <paramref name="node"/>'s page until none is left to answer.</summary>
    public void Uncover(Node node)
    {
        if (_answering || Interruption == null) return;
        _answering = true;
        try
        {
            for (var i = 0; i < 10 && Interruption(node); i++) Play(0.2);
        }
        finally
        {
            _answering = false;
        }
    }

    /// <summary>A tap on the node's centre, then a pause longer than the buttons' 0.25 s throttle.</summary>
    public void Click(Node node, double settle = 0.4)
    {
        Uncover(node);
        if (!node.ActiveInHierarchy) Fail($"tapped {PathOf(node)}, which is not shown");
        Host.Click(Centre(node));
        Play(settle);
    }

    public void Click(PageBase page, string path, double settle = 0.4) => Click(Node(page, path), settle);

    public void Drag(Vector2 from, Vector2 to)
    {
        Host.Drag(from, to, 8);
        Play(0.2);
    }

    public Label LabelOf(Node node) => node.GetComponent<Label>() ?? Fail<Label>($"{PathOf(node)} has no label");

    public string Text(PageBase page, string path) => LabelOf(Node(page, path)).Text;

    public static int Number(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>The player's account as the server stores it.</summary>
    public Tarn.GameServer.AccountState ServerAccount()
    {
        var read = Server.Server.Store.ReadAccountAsync(Player.Uid.Value, CancellationToken.None);
        return read.Wait(TimeSpan.FromSeconds(10)) ? read.Result ?? Fail<Tarn.GameServer.AccountState>("the server has no account " + Player.Uid.Value)
            : Fail<Tarn.GameServer.AccountState>("the server's store did not answer");
    }

    /// <summary>Fails on any error line logged so far, naming the step.</summary>
    public void CheckNoErrors(string step)
    {
        var errors = Client.Game.Errors.ToList();
        if (errors.Count > 0) Fail($"error logged by {step}:\n  " + string.Join("\n  ", errors));
    }

    public int Toasts(string text) => Client.Toasts().Count(t => t == text);

    public static string PathOf(Node node)
    {
        var names = new List<string>();
        for (var n = node; n != null; n = n.Parent) names.Add(n.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    public void Fail(string message) => Fail<bool>(message);

    public T Fail<T>(string message) =>
        throw new BotFailure($"bot (seed {Seed}, {Host.Clock.RealTime:0.0} s of game time): {message}\n--- pages: {OpenPages()}\n--- last log lines ---\n{LastLog(60)}");

    private string OpenPages() => string.Join(", ", Host.Runtime.Scenes.LiveScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<PageBase>())
        .Where(p => !p.IsClosed && !p.IsDestroyed).Select(p => p.PageName + (p.Node.ActiveInHierarchy ? "" : " (hidden)")));

    private string LastLog(int count)
    {
        lock (Client.Game.Lines) return string.Join("\n", Client.Game.Lines.TakeLast(count).Select(l => $"{l.Level}: {l.Text}"));
    }

    /// <summary>Ends the game and the server, and removes the data folder the first start made for the game.</summary>
    public async ValueTask DisposeAsync()
    {
        var dataDir = Client.Game.DataDir;
        Client.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A folder still held open is left to the system's temporary-file clean-up.
        }
    }
}
