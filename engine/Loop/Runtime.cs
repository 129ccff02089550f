using System.Numerics;

namespace Engine;

/// <summary>
/// One running game: the frame loop, the enabled components, the scenes, the screen and the services that
/// engine subsystems attach. The host creates it and makes it <see cref="Current"/>; tests create one each.
/// </summary>
public sealed class Runtime
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _serviceOrder = new();
    private bool _ended;

    public Runtime(Vector2? screenSize = null, int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        Random = new Random(Seed);
        Loop = new FrameLoop(Behaviours);
        Scenes = new SceneManager();
        ScreenSize = screenSize ?? new Vector2(720, 1280);
        // First in their phases: timers reopen throttle gates before the frame's input and updates see them.
        Service<EngineReactive>();
    }

    public static Runtime? Current { get; private set; }

    /// <summary>The current runtime, or a clear error when none was started.</summary>
    public static Runtime Require => Current ?? throw new InvalidOperationException("No engine runtime is running.");

    public BehaviourSet Behaviours { get; } = new();
    public FrameLoop Loop { get; }
    public FrameClock Clock => Loop.Clock;
    public SceneManager Scenes { get; }

    /// <summary>The seed of <see cref="Random"/>; a run started with the same seed and inputs repeats itself.</summary>
    public int Seed { get; }

    /// <summary>The one source of game randomness: every random choice of the game and the framework draws from it.</summary>
    public Random Random { get; }

    /// <summary>
    /// A repeatable run: work the engine would do off the loop (asset reads) runs on it, so with a fixed frame step
    /// every load completes on the same frame each time instead of whenever a worker thread finishes.
    /// </summary>
    public bool Repeatable { get; set; }

    /// <summary>The folder of this run's saved data and state; null for the one the environment names (see <see cref="AppPaths"/>).</summary>
    public string? DataFolder { get; set; }

    /// <summary>
    /// Where this run's log lines go; null for the process's default sink (<see cref="Log.Sink"/>), which also takes
    /// the lines logged while no runtime is current.
    /// </summary>
    public Action<LogLevel, string>? LogSink { get; set; }

    /// <summary>Size of the screen (the render target) in pixels.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>Makes this the running game and its loop-driven stream sources R3's defaults.</summary>
    public void MakeCurrent()
    {
        Current = this;
        EngineReactive.Install(this);
    }

    /// <summary>
    /// Starts the game: makes this runtime current, runs the start-up hooks once, then loads the start scene in
    /// single mode, all with the loop's context so awaits begun there resume on the loop.
    /// </summary>
    public Scene Boot(string startScene)
    {
        ArgumentException.ThrowIfNullOrEmpty(startScene);
        MakeCurrent();
        Scene? scene = null;
        Loop.RunOnLoop(() =>
        {
            StartupHooks.RunAll(this);
            scene = Scenes.Load(startScene);
        });
        return scene!;
    }

    public Scene Boot(EngineSettings settings) => Boot(settings.StartScene);

    /// <summary>The service of type T, created on first use (once, even when threads ask at the same time).</summary>
    public T Service<T>() where T : class, new()
    {
        // Asked many times a frame (every singleton goes through here): the last answer for T is read without the lock.
        if (LastService<T>.Entry is { } last && ReferenceEquals(last.Owner, this)) return last.Service;
        lock (_services)
        {
            if (!_services.TryGetValue(typeof(T), out var s))
            {
                s = new T();
                _services[typeof(T)] = s;
                _serviceOrder.Add(s);
                (s as IRuntimeService)?.Attach(this);
            }
            // Written under the lock, so a replacement made meanwhile by SetService cannot be overwritten by an older answer.
            LastService<T>.Entry = new ServiceEntry<T>(this, (T)s);
            return (T)s;
        }
    }

    public void SetService<T>(T service) where T : class
    {
        lock (_services)
        {
            _services[typeof(T)] = service;
            _serviceOrder.Add(service);
            LastService<T>.Entry = new ServiceEntry<T>(this, service);
            (service as IRuntimeService)?.Attach(this);
        }
    }

    private sealed record ServiceEntry<T>(Runtime Owner, T Service) where T : class;

    /// <summary>Per service type, the runtime that answered last and its service; another runtime takes the locked path.</summary>
    private static class LastService<T> where T : class
    {
        public static volatile ServiceEntry<T>? Entry;
    }

    /// <summary>Whether <see cref="End"/> has run.</summary>
    public bool IsEnded
    {
        get
        {
            lock (_services) return _ended;
        }
    }

    /// <summary>
    /// Ends the game: disposes every service it holds that is <see cref="IDisposable"/> (one replaced through
    /// <see cref="SetService{T}"/> is no longer its own), newest first, since a service may still use the older ones it
    /// was built on; each once. A failing disposal is logged and the others still run. Runs once.
    /// </summary>
    public void End()
    {
        object[] services;
        lock (_services)
        {
            if (_ended) return;
            _ended = true;
            var held = new HashSet<object>(_services.Values, ReferenceEqualityComparer.Instance);
            services = _serviceOrder.Where(held.Remove).ToArray();
        }
        for (var i = services.Length - 1; i >= 0; i--)
        {
            if (services[i] is not IDisposable disposable) continue;
            try
            {
                disposable.Dispose();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Disposing the service {services[i].GetType().Name} failed: {e.Message}");
            }
        }
    }

    public bool TryGetService<T>(out T service) where T : class
    {
        lock (_services)
        {
            var found = _services.TryGetValue(typeof(T), out var s);
            service = (s as T)!;
            return found;
        }
    }
}

/// <summary>A service that hooks itself into the runtime (for example registers a frame work item) when attached.</summary>
public interface IRuntimeService
{
    void Attach(Runtime runtime);
}
