namespace Engine.Testing;

/// <summary>
/// A headless engine for tests: a fresh runtime made current, a manual clock stepped by the test,
/// and helpers to find nodes. Each test builds its own host.
/// </summary>
public sealed class TestHost
{
    /// <param name="seed">Seed of the runtime's random source; tests get a fixed one so a failure repeats.</param>
    /// <param name="repeatable">Reads assets on the loop, so loads complete on the same frame each run (see <see cref="Runtime.Repeatable"/>).</param>
    public TestHost(float width = 720, float height = 1280, int seed = DefaultSeed, bool repeatable = false)
    {
        Runtime = new Runtime(new System.Numerics.Vector2(width, height), seed) { Repeatable = repeatable };
        Runtime.MakeCurrent();
        Scene = Runtime.Scenes.ActiveScene;
    }

    public const int DefaultSeed = 1;

    public Runtime Runtime { get; }
    public Scene Scene { get; }
    public FrameLoop Loop => Runtime.Loop;
    public FrameClock Clock => Runtime.Clock;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> real seconds each.</summary>
    public void Step(int frames = 1, double delta = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++) Loop.Tick(delta);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(double seconds, double delta = 1.0 / 60)
    {
        var end = Clock.RealTime + seconds - 1e-9;
        while (Clock.RealTime < end) Loop.Tick(Math.Min(delta, end - Clock.RealTime + 1e-9));
    }

    /// <summary>The frames <see cref="PumpUntil"/> steps at most unless told otherwise.</summary>
    public const int DefaultFrameBudget = 10_000;

    /// <summary>
    /// The one way tests wait: steps frames of <paramref name="delta"/> until <paramref name="done"/> holds, and fails
    /// with a <see cref="TimeoutException"/> naming <paramref name="what"/> after <paramref name="maxFrames"/> frames.
    /// Unless the runtime is repeatable, work on other threads (file reads, loopback HTTP) gets the CPU between frames,
    /// so the budget holds on a busy machine too.
    /// </summary>
    public void PumpUntil(Func<bool> done, string what, int maxFrames = DefaultFrameBudget, double delta = 1.0 / 60)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Loop.Tick(delta);
            if (!Runtime.Repeatable && !done()) Thread.Sleep(1);
        }
        if (!done()) throw new TimeoutException($"{what} did not happen within {maxFrames} frames.");
    }

    /// <summary>Steps frames until the task completes (see <see cref="PumpUntil"/>), then returns its result or throws its exception.</summary>
    public T Await<T>(Task<T> task, int maxFrames = DefaultFrameBudget, double delta = 1.0 / 60)
    {
        Await((Task)task, maxFrames, delta);
        return task.Result;
    }

    public void Await(Task task, int maxFrames = DefaultFrameBudget, double delta = 1.0 / 60)
    {
        PumpUntil(() => task.IsCompleted, "The task", maxFrames, delta);
        task.GetAwaiter().GetResult();
    }

    public Node CreateRoot(string name) => Node.CreateRoot(name);

    /// <summary>Finds a node by path "Root/Child/...", starting at any root of the live scenes.</summary>
    public Node Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in Runtime.Scenes.LiveScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (root.Name != rootName) continue;
                var found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
                if (found != null) return found;
            }
        }
        throw new InvalidOperationException($"No node at '{path}'.");
    }
}
