using Engine;
using Engine.Testing;

namespace MapleKit.Tests.Res;

/// <summary>
/// A test engine whose asset folder is the test assets, with the framework managers a test asks for created and
/// initialised, and every log line captured.
/// </summary>
public sealed class FrameworkHost : IDisposable
{
    private readonly LogCapture _log = new();

    public FrameworkHost(params string[] managers)
    {
        Host = new TestHost();
        Store = new AssetStore(AssetsRoot);
        Host.Runtime.SetService(Store);
        foreach (var name in managers) ManagerRegistry.Create("MapleKit." + name)!.Initialize();
    }

    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>The repository's assets folder (what the game ships), found above this source file.</summary>
    public static string ShippedAssetsRoot([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(sourceFile)!); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Resources", "Maple", "Settings");
            if (Directory.Exists(candidate)) return Path.Combine(dir.FullName, "assets");
        }
        throw new DirectoryNotFoundException("The game's assets folder was not found above " + sourceFile);
    }

    public TestHost Host { get; }
    public AssetStore Store { get; }
    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _log.Lines;

    /// <summary>
    /// Starts <paramref name="start"/> on the frame loop (so its awaits resume there, as in the game) and runs
    /// frames until it completes. Asset files are read off the loop, so frames are paced with short sleeps.
    /// </summary>
    public T Run<T>(Func<Task<T>> start)
    {
        Task<T> task = null!;
        Host.Loop.RunOnLoop(() => task = start());
        Pump(task);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> start)
    {
        Task task = null!;
        Host.Loop.RunOnLoop(() => task = start());
        Pump(task);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Starts <paramref name="start"/> on the frame loop without waiting for it.</summary>
    public Task<T> Start<T>(Func<Task<T>> start)
    {
        Task<T> task = null!;
        Host.Loop.RunOnLoop(() => task = start());
        return task;
    }

    public Task Start(Func<Task> start)
    {
        Task task = null!;
        Host.Loop.RunOnLoop(() => task = start());
        return task;
    }

    private void Pump(Task task) => Host.PumpUntil(() => task.IsCompleted, "The task");

    public int Count(LogLevel level, string text)
    {
        return Lines.Count(l => l.Level == level && l.Text == text);
    }

    public bool Logged(LogLevel level, string fragment)
    {
        return Lines.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose() => _log.Dispose();
}
