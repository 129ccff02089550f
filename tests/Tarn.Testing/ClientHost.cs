using System.Diagnostics;
using Engine;
using Heron;
using MapleKit;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.Testing;

/// <summary>
/// A headless game with pages (so toasts open) whose server client points at <paramref name="serverUrl"/> with
/// <paramref name="keys"/>. Server calls run on the frame loop, which is stepped at the pace of real time so the
/// client's clock stays with the server's.
/// </summary>
public sealed class ClientHost : IDisposable
{
    public ClientHost(string serverUrl, ServerKeys keys, string? dataDir = null, bool logPayloads = false, string? assetsRoot = null,
        int seed = Engine.Testing.TestHost.DefaultSeed)
    {
        Game = new GameHost(dataDir: dataDir, assetsRoot: assetsRoot, seed: seed);
        ManagerRegistry.Create("MapleKit.PageManager")!.Initialize();
        GameConsts.Configure(new ServerSettings(serverUrl, keys, logPayloads));
    }

    private IHeronPlatformChannel? _heronChannel;

    public GameHost Game { get; }

    public Tarn.Data.PlayerData Player => Game.Access.PlayerData;

    /// <summary>Starts <paramref name="start"/> on the frame loop and steps frames until it completes.</summary>
    public T Run<T>(Func<Task<T>> start, double timeoutSeconds = 30)
    {
        var task = Start(start);
        Pump(() => task.IsCompleted, timeoutSeconds);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> start, double timeoutSeconds = 30) => Run(async () =>
    {
        await start();
        return true;
    }, timeoutSeconds);

    public Task<T> Start<T>(Func<Task<T>> start)
    {
        Task<T> task = null!;
        Game.Host.Loop.RunOnLoop(() => task = start());
        return task;
    }

    /// <summary>Steps frames, each as long as the real time since the last, until <paramref name="done"/> holds.</summary>
    public void Pump(Func<bool> done, double timeoutSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
            {
                throw new TimeoutException($"not done within {timeoutSeconds} s");
            }
            Thread.Sleep(1);
            var now = watch.Elapsed.TotalSeconds;
            Game.Host.Step(1, Math.Max(now - last, 1e-4));
            last = now;
        }
    }

    /// <summary>Runs frames until the preference store has written its changes.</summary>
    public void Flush() => Game.Host.Step(2);

    public List<string> Logged(string fragment)
    {
        return Game.Lines.Where(l => l.Text.Contains(fragment, StringComparison.Ordinal)).Select(l => l.Text).ToList();
    }

    public List<string> Toasts()
    {
        return Game.Lines.Where(l => l.Text.StartsWith("Toast: ", StringComparison.Ordinal)).Select(l => l.Text[7..]).ToList();
    }

    public string AllLog()
    {
        return string.Join("\n", Game.Lines.Select(l => l.Text));
    }

    /// <summary>Puts a publisher SDK object over <paramref name="channel"/> into the game; it goes with the host.</summary>
    public void UseHeron(IHeronPlatformChannel channel)
    {
        Game.Host.Loop.RunOnLoop(() => HeronSDK.Create(channel));
        _heronChannel = channel;
    }

    /// <summary>
    /// Ends the game. Its page manager belonged to this host's runtime, so it is forgotten: later hosts that run
    /// without pages must not find a manager whose canvases are gone.
    /// </summary>
    public void Dispose()
    {
        HeronSDK.INSTANCE?.Node.Destroy();
        (_heronChannel as IDisposable)?.Dispose();
        typeof(ManagerBase<PageManager>).GetProperty(nameof(PageManager.Instance))!.SetValue(null, null);
        Game.Dispose();
    }
}
