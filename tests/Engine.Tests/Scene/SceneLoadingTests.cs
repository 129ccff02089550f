/*
 * Covers loading, swapping and unloading scenes that are built in code. Setup registers a
 * CodeScenes source on a fresh host and feeds one list from two sides: Journal components add
 * awake and destroy lines, and the scene events add loaded and unloaded lines. That shared list
 * shows how node hooks and scene events interleave. Tests load by name through host.Runtime.Scenes
 * and clear the list where earlier loads would get in the way.
 */
using Engine.Testing;

namespace Engine.Tests.Scene;

public class SceneLoadingTests
{
    private sealed class Journal : Component
    {
        public List<string> Lines = null!;
        public Action? OnDestroyed;
        protected override void Awake() => Lines.Add(Node.Name + ":awake");
        protected override void OnDestroy()
        {
            Lines.Add(Node.Name + ":destroy");
            OnDestroyed?.Invoke();
        }
    }

    /// <summary>Scenes built in code: each named scene gets one root carrying a journal component.</summary>
    private sealed class CodeScenes(List<string> lines, params string[] names) : ISceneSource
    {
        public bool TryBuild(string name, Engine.Scene scene)
        {
            // False says that this source has no such scene, and nothing is added to the one
            // passed in. With no source to build it, the load ends in the exception naming 'Nope'
            // below.
            if (!names.Contains(name)) return false;
            var root = new Node(name + "-root");
            root.AddComponent(new Journal { Lines = lines });
            // Adding the root here doesn't wake it: the scene isn't live while it is being built,
            // so Awake waits for activation.
            scene.Add(root);
            return true;
        }
    }

    private static (TestHost Host, List<string> Lines) Setup()
    {
        var host = new TestHost();
        var lines = new List<string>();
        var scenes = host.Runtime.Scenes;
        scenes.AddSource(new CodeScenes(lines, "Start", "Game/Game", "Overlay"));
        scenes.SceneLoaded += (s, mode) => lines.Add($"loaded {s.Name} {mode}");
        scenes.SceneUnloaded += s => lines.Add($"unloaded {s.Name}");
        return (host, lines);
    }

    [Fact]
    public void Single_load_replaces_every_scene_but_keeps_persistent_nodes()
    {
        var (host, lines) = Setup();
        var scenes = host.Runtime.Scenes;
        var start = scenes.Load("Start");
        var keeper = host.CreateRoot("keeper");
        keeper.AddComponent(new Journal { Lines = lines });
        // Moves keeper out of Start into the Persistent scene, so a Single load passes it by.
        keeper.DontDestroyOnLoad();
        var parked = keeper.CreateChild("parked");
        // Detaching makes parked a root of the scene it is already in, Persistent, not of the
        // active scene; otherwise the load would destroy it.
        parked.SetParent(null);
        var startRoot = start.Roots[0];
        lines.Clear();

        var game = scenes.Load("Game/Game");

        Assert.Equal(new[] { "Start-root:destroy", "unloaded Start", "Game/Game-root:awake", "loaded Game/Game Single" }, lines);
        Assert.Equal(new[] { game }, scenes.LoadedScenes);
        Assert.Same(game, scenes.ActiveScene);
        Assert.True(startRoot.IsDestroyed);
        Assert.False(start.IsLoaded);
        Assert.True(keeper.ActiveInHierarchy);
        Assert.Same(scenes.Persistent, keeper.Scene);
        Assert.Same(keeper, host.Find("keeper"));
        Assert.Same(scenes.Persistent, parked.Scene);
        Assert.False(parked.IsDestroyed);
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_unloads_alone()
    {
        var (host, lines) = Setup();
        var scenes = host.Runtime.Scenes;
        var game = scenes.Load("Game/Game");
        var overlay = scenes.Load("Overlay", LoadSceneMode.Additive);

        Assert.Equal(new[] { game, overlay }, scenes.LoadedScenes);
        Assert.Same(game, scenes.ActiveScene);
        // New roots go to the active scene, which an additive load leaves as it was.
        Assert.Same(game, host.CreateRoot("spawned").Scene);
        Assert.Contains("loaded Overlay Additive", lines);

        scenes.Unload(overlay);
        Assert.True(overlay.Roots.Count == 0);
        Assert.False(game.Roots[0].IsDestroyed);
        Assert.Equal(new[] { game }, scenes.LoadedScenes);
        Assert.Equal("unloaded Overlay", lines[^1]);
    }

    [Fact]
    public void Deferred_activation_builds_now_and_swaps_scenes_only_when_activated()
    {
        var (host, lines) = Setup();
        var scenes = host.Runtime.Scenes;
        var start = scenes.Load("Start");
        lines.Clear();

        // The await ends once the scene is built, not when it goes live. Completion stays open,
        // and stepping frames doesn't activate it.
        var op = host.Await(scenes.LoadAsync("Game/Game", LoadSceneMode.Single, activateOnLoad: false));
        host.Step(3);

        Assert.False(op.IsActivated);
        Assert.False(op.Completion.IsCompleted);
        Assert.Empty(lines);
        Assert.False(op.Scene.Roots[0].ActiveInHierarchy);
        Assert.Same(start, scenes.ActiveScene);

        op.Activate();
        // A repeated call must do nothing: the lines below hold a single swap.
        op.Activate();

        Assert.True(op.Completion.IsCompletedSuccessfully);
        Assert.Equal(new[] { "Start-root:destroy", "unloaded Start", "Game/Game-root:awake", "loaded Game/Game Single" }, lines);
        Assert.Same(op.Scene, scenes.ActiveScene);
    }

    [Fact]
    public void Nodes_made_while_the_old_scene_is_destroyed_belong_to_the_new_one()
    {
        var (host, _) = Setup();
        var scenes = host.Runtime.Scenes;
        var start = scenes.Load("Start");
        Node? made = null;
        // Runs while Start is being torn down. The new root must already go to the incoming scene,
        // or it would be lost with the old one.
        start.Roots[0].GetComponent<Journal>()!.OnDestroyed = () => made = Node.CreateRoot("made-on-destroy");

        var game = scenes.Load("Game/Game");

        Assert.NotNull(made);
        Assert.Same(game, made!.Scene);
        Assert.True(made.ActiveInHierarchy);
    }

    [Fact]
    public void A_missing_scene_fails_clearly_and_a_failing_listener_does_not_stop_the_load()
    {
        var (host, lines) = Setup();
        var scenes = host.Runtime.Scenes;
        using var log = new LogCapture();
        var missing = Assert.Throws<InvalidOperationException>(() => scenes.Load("Nope"));
        Assert.Contains("'Nope'", missing.Message);
        // LoadAsync itself must not throw; the task carries the failure, which surfaces in Await.
        var task = scenes.LoadAsync("Nope");
        Assert.Throws<InvalidOperationException>(() => host.Await(task));

        // Subscribed ahead of the late listener: a plain event call would stop at this exception,
        // so handlers have to be guarded one by one.
        scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("listener boom");
        scenes.SceneLoaded += (s, _) => lines.Add("late listener " + s.Name);
        scenes.Load("Start");

        Assert.Contains("late listener Start", lines);
        Assert.Contains(log.Texts, l => l.Contains("listener boom"));
    }

    [Fact]
    public void Boot_runs_start_up_hooks_once_before_the_start_scene_wakes()
    {
        var (host, lines) = Setup();
        // Registrations aren't tied to one host, so using removes them when the test ends.
        using var framework = StartupHooks.Register("framework", () => lines.Add("hook"));
        using var broken = StartupHooks.Register("broken", () => throw new InvalidOperationException("hook failed"));
        using var log = new LogCapture();
        var scene = host.Runtime.Boot(new EngineSettings { StartScene = "Start" });
        // A second Boot on the same runtime must not run the hook again. Its own lines come after
        // the four that Take(4) compares.
        host.Runtime.Boot("Game/Game");

        Assert.Equal("Start", scene.Name);
        Assert.Equal(new[] { "hook", "unloaded Untitled", "Start-root:awake", "loaded Start Single" }, lines.Take(4));
        Assert.Single(lines, "hook");
        Assert.Equal("Start/Start", EngineSettings.Default.StartScene);
    }

    [Fact]
    public void Every_runtime_of_the_process_runs_the_start_up_hooks_once()
    {
        var runs = new List<Runtime>();
        // Records the runtime that is current during the call, so the final comparison proves both
        // the number of runs and that each saw its own runtime.
        using var hook = StartupHooks.Register("per-runtime", () => runs.Add(Runtime.Require));
        var (first, _) = Setup();
        first.Runtime.Boot("Start");
        first.Runtime.Boot("Start");
        var (second, _) = Setup();
        second.Runtime.Boot("Start");

        Assert.Equal([first.Runtime, second.Runtime], runs);
    }
}
