/*
 * Pins down the order in which component hooks run as nodes are activated, stepped, changed and
 * destroyed. Probe components write a line per hook into one list owned by the test, so a single
 * comparison covers both which hooks ran and their order across components. Activating,
 * deactivating or destroying runs the matching hooks at once, while Start and Update wait for
 * host.Step. Several tests clear the list after set-up, so the expected lines cover just the
 * action under test.
 */
using Engine.Testing;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>Writes "name:hook" lines to a journal shared by a test's components.</summary>
    private class Probe : Component
    {
        public List<string> Journal = new();
        public string Tag = "";
        public Action<Probe>? OnUpdate;
        public Action<Probe>? OnAwake;
        public Action? OnDestroyed;
        protected override void Awake() { Journal.Add(Tag + ":awake"); OnAwake?.Invoke(this); }
        protected override void OnEnable() => Journal.Add(Tag + ":enable");
        protected override void Start() => Journal.Add(Tag + ":start");
        protected override void Update() { Journal.Add(Tag + ":update"); OnUpdate?.Invoke(this); }
        protected override void OnDisable() => Journal.Add(Tag + ":disable");
        protected override void OnDestroy()
        {
            Journal.Add(Tag + ":destroy");
            OnDestroyed?.Invoke();
        }
    }

    /// <summary>
    /// The initializer fills Journal and Tag before AddComponent, because on an active node Awake
    /// runs inside that call. OnUpdate can be attached to the returned probe, but OnAwake is in
    /// time only while the node is not yet live.
    /// </summary>
    private static Probe Add(Node node, List<string> journal, string tag) => node.AddComponent(new Probe { Journal = journal, Tag = tag });

    [Fact]
    public void Awake_waits_for_the_first_activation_and_runs_once()
    {
        var host = new TestHost();
        var journal = new List<string>();
        var parent = host.CreateRoot("parent");
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        Add(child, journal, "c");
        host.Step();
        Assert.Empty(journal);

        // Awake belongs to the first activation alone. Start needs a frame in which the component
        // is active, so switching off and on before the Step logs no start line.
        parent.SetActive(true);
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step();

        Assert.Equal(new[] { "c:awake", "c:enable", "c:disable", "c:enable", "c:start", "c:update" }, journal);
    }

    [Fact]
    public void A_disabled_component_still_awakes_but_neither_enables_nor_starts_until_enabled()
    {
        var host = new TestHost();
        var journal = new List<string>();
        // Built outside the scene so that Enabled can be cleared before Awake runs.
        var node = new Node("n");
        var probe = Add(node, journal, "p");
        probe.Enabled = false;
        host.Scene.Add(node);
        host.Step(2);
        Assert.Equal(new[] { "p:awake" }, journal);

        probe.Enabled = true;
        host.Step();
        probe.Enabled = false;
        host.Step();
        // Enabling again logs enable and update but no second start: Start runs once per
        // component.
        probe.Enabled = true;
        host.Step();

        Assert.Equal(new[] { "p:awake", "p:enable", "p:start", "p:update", "p:disable", "p:enable", "p:update" }, journal);
    }

    [Fact]
    public void Components_added_mid_frame_start_with_the_next_frame_before_any_update()
    {
        var host = new TestHost();
        var journal = new List<string>();
        var spawner = Add(host.CreateRoot("spawner"), journal, "s");
        spawner.OnUpdate = s =>
        {
            // The child count guard spawns once. The child wakes inside frame 1's update, misses
            // that frame's updates, and in frame 2 its start comes before the spawner's update.
            if (s.Node.ChildCount == 0) Add(s.Node.CreateChild("spawned"), journal, "n");
        };

        host.Step(3);

        Assert.Equal(new[]
        {
            "s:awake", "s:enable", "s:start", "s:update", "n:awake", "n:enable",
            "n:start", "s:update", "n:update",
            "s:update", "n:update",
        }, journal);
    }

    [Fact]
    public void Destroy_runs_children_first_and_skips_components_that_never_woke()
    {
        var host = new TestHost();
        var journal = new List<string>();
        var root = host.CreateRoot("root");
        Add(root, journal, "root");
        var child = root.CreateChild("child");
        Add(child, journal, "child");
        Add(child.CreateChild("grandchild"), journal, "grand");
        var sleeping = root.CreateChild("sleeping");
        // Switched off before its probe is added, so that probe doesn't wake and logs neither
        // disable nor destroy, though its node is still destroyed.
        sleeping.SetActive(false);
        Add(sleeping, journal, "sleeping");
        journal.Clear();

        root.Destroy();

        Assert.Equal(new[] { "grand:disable", "grand:destroy", "child:disable", "child:destroy", "root:disable", "root:destroy" }, journal);
        Assert.All(new[] { root, child, sleeping }, n => Assert.True(n.IsDestroyed));
        Assert.DoesNotContain(root, host.Scene.Roots);
        Assert.Null(child.GetComponent<Probe>());
    }

    [Fact]
    public void Hooks_that_move_or_destroy_siblings_during_a_destroy_do_not_break_it()
    {
        var host = new TestHost();
        var journal = new List<string>();
        var root = host.CreateRoot("root");
        var rescued = root.CreateChild("rescued");
        var doomed = root.CreateChild("doomed");
        var last = Add(root.CreateChild("last"), journal, "last");
        // The node rescued is the first child and must survive, so this hook on the last child has
        // to run before rescued is torn down. The destroy must also cope with the child list
        // changing under it.
        last.OnDestroyed = () =>
        {
            rescued.SetParent(null);
            doomed.Destroy();
        };

        root.Destroy();

        Assert.True(root.IsDestroyed && doomed.IsDestroyed);
        Assert.False(rescued.IsDestroyed);
        Assert.Contains(rescued, host.Scene.Roots);
    }

    [Fact]
    public void Destroying_nodes_inside_an_update_is_safe()
    {
        var host = new TestHost();
        var journal = new List<string>();
        var killer = Add(host.CreateRoot("killer"), journal, "k");
        var victim = Add(host.CreateRoot("victim"), journal, "v");
        var suicide = Add(host.CreateRoot("suicide"), journal, "s");
        var last = Add(host.CreateRoot("last"), journal, "l");
        host.Step();
        journal.Clear();
        // In update order victim comes after killer, so it is destroyed before its turn and logs
        // no update. In the second frame killer calls Destroy on the same node again, which must
        // do nothing.
        killer.OnUpdate = _ => victim.Node.Destroy();
        suicide.OnUpdate = s => s.Node.Destroy();

        host.Step(2);

        Assert.Equal(new[]
        {
            "k:update", "v:disable", "v:destroy", "s:update", "s:disable", "s:destroy", "l:update",
            "k:update", "l:update",
        }, journal);
        Assert.Equal(2, host.Runtime.Behaviours.Count);
    }

    [Fact]
    public void Awake_that_deactivates_its_node_skips_enable_and_a_failing_hook_is_logged()
    {
        var host = new TestHost();
        var journal = new List<string>();
        using var log = new LogCapture();
        var shy = new Node("shy");
        Add(shy, journal, "shy").OnAwake = p => p.Node.SetActive(false);
        host.Scene.Add(shy);
        var broken = host.CreateRoot("broken");
        Add(broken, journal, "b").OnUpdate = _ => throw new InvalidOperationException("update failed");
        Add(broken, journal, "after");
        host.Step(2);

        Assert.Equal(new[] { "shy:awake", "b:awake", "b:enable", "after:awake", "after:enable", "b:start", "after:start", "b:update", "after:update", "b:update", "after:update" }, journal);
        // One entry per frame: the exception is logged with hook and node name, the component
        // keeps updating, and the probe after it still gets its turn.
        Assert.Equal(2, log.Texts.Count(l => l.Contains("update failed") && l.Contains("Probe.Update on 'broken'")));
    }

    [Fact]
    public void A_hook_that_deactivates_its_node_mid_activation_leaves_the_rest_asleep_until_reactivated()
    {
        var host = new TestHost();
        var journal = new List<string>();
        var node = new Node("n");
        var first = node.AddComponent(new ToggleOnEnable { Journal = journal, Tag = "a" });
        Add(node, journal, "b");
        Add(node.CreateChild("child"), journal, "c");

        host.Scene.Add(node);
        // Probe a switches the node off from its own OnEnable, so activation stops there: b and
        // the child's c have not even woken.
        Assert.Equal(new[] { "a:awake", "a:enable", "a:disable" }, journal);
        Assert.False(node.ActiveInHierarchy);

        journal.Clear();
        // Disarmed, or the reactivation would switch itself off again. Probe a has already woken
        // and logs enable alone, while b and c now wake for the first time.
        first.Armed = false;
        node.SetActive(true);
        Assert.Equal(new[] { "a:enable", "b:awake", "b:enable", "c:awake", "c:enable" }, journal);
    }

    private sealed class ToggleOnEnable : Probe
    {
        public bool Armed = true;

        protected override void OnEnable()
        {
            base.OnEnable();
            if (Armed) Node.SetActive(false);
        }
    }

    [Fact]
    public void Removing_one_component_leaves_the_node_and_its_siblings()
    {
        var host = new TestHost();
        var journal = new List<string>();
        var node = host.CreateRoot("n");
        var a = Add(node, journal, "a");
        var b = Add(node, journal, "b");
        host.Step();
        journal.Clear();

        a.Destroy();
        host.Step();

        Assert.Equal(new[] { "a:disable", "a:destroy", "b:update" }, journal);
        // The search finds b because a, added first, has left the node.
        Assert.Same(b, node.GetComponent<Probe>());
        Assert.False(node.IsDestroyed);
    }
}
