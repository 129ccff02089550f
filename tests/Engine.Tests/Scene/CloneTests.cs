/*
 * Checks what Node.Clone copies, shares and redirects. BuildTemplate makes a node tree outside any
 * scene whose Boss component holds references of many shapes: into the tree, out of it, in lists,
 * arrays and nested objects. The tests clone it under a root of a TestHost and compare both sides:
 * references into the tree must point to the matching copies, outside ones stay as they are. Later
 * tests cover the copy's life cycle, its placement under a new parent and destroyed nodes.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Scene;

public class CloneTests
{
    /// <summary>
    /// A plain class without [Serializable]; the clone is expected to share the instance, not copy
    /// it.
    /// </summary>
    private sealed class SharedAsset;

    /// <summary>
    /// Marked [Serializable], so the clone gets an instance of its own, in which Mark is redirected
    /// to the copied node.
    /// </summary>
    [Serializable]
    private sealed class DayCell
    {
        public Node? Mark;
        public int Day;
    }

    /// <summary>
    /// Lets a field refer to a component through an interface, so redirecting can't depend on the
    /// field's declared type being a component.
    /// </summary>
    private interface IPart;

    private class Health : Component, IPart
    {
        /// <summary>
        /// An ordinary field, so a clone starts with the source's count and adds its own awake to
        /// it.
        /// </summary>
        public int Awakes;
        public int Hp = 10;
        protected override void Awake() => Awakes++;
    }

    /// <summary>
    /// Holds one field for each kind of reference that cloning has to treat, public and private,
    /// single and in collections.
    /// </summary>
    private class Unit : Component
    {
        public Node? Body;
        public Node? Outside;
        public SharedAsset? Asset;
        public IPart? Part;
        public List<Node> Points = new();
        public List<string> Tags = new();
        public List<DayCell> Days = new();
        public Dictionary<string, int> Counts = new();
        /// <summary>
        /// Listeners belong to the source object. The copy must start with none, or raising its
        /// event would call into the source's subscribers.
        /// </summary>
        public event Action? Hit;
        private Health? _health;
        /// <summary>
        /// Readonly and private, yet the clone must have its own array, or a write to one unit's
        /// slots would show in the other's.
        /// </summary>
        private readonly Component?[] _slots = new Component?[2];
        /// <summary>
        /// Records the order of life cycle calls. A template that never woke hands an empty list to
        /// its copy.
        /// </summary>
        public readonly List<string> Calls = new();

        public Health? HealthRef { get => _health; set => _health = value; }
        public Component?[] Slots => _slots;
        public bool HasHitListeners => Hit != null;
        protected override void Awake() => Calls.Add("awake");
        protected override void Start() => Calls.Add("start");
    }

    /// <summary>Private fields of a base class count as well.</summary>
    private sealed class Boss : Unit, ICloneCallback
    {
        private Node? _crown;
        public Node? Crown { get => _crown; set => _crown = value; }
        public bool ClonedBeforeAwake;
        /// <summary>
        /// Stores what holds at the moment of the callback: true only when no life cycle call has
        /// been made on the copy yet.
        /// </summary>
        public void OnCloned() => ClonedBeforeAwake = Calls.Count == 0 && !IsAwake;
    }

    /// <summary>
    /// Builds the tree without a host or scene, so none of its components wake. The outside node is
    /// deliberately not a descendant, and it is returned with the asset so that tests can check
    /// both are shared.
    /// </summary>
    private static (Node Template, Boss Boss, Node Outside, SharedAsset Asset) BuildTemplate()
    {
        var template = new Node("enemy") { LocalScale = new Vector3(2, 2, 1), Layer = 5 };
        template.SizeDelta = new Vector2(80, 40);
        var body = template.CreateChild("body");
        body.AnchoredPosition = new Vector2(3, 4);
        var health = body.AddComponent<Health>();
        var crown = body.CreateChild("crown");
        // Inactive, to show that the clone keeps the flag and that references to inactive nodes
        // are redirected too.
        crown.SetActive(false);
        var a = template.CreateChild("p0");
        var b = template.CreateChild("p1");
        var outside = new Node("world");
        var asset = new SharedAsset();
        var boss = template.AddComponent<Boss>();
        boss.Body = body;
        boss.Outside = outside;
        boss.Asset = asset;
        boss.Part = health;
        // Two nodes of the tree and one outside it in the same list, so each element must be
        // judged by itself.
        boss.Points.AddRange(new[] { a, b, outside });
        boss.Tags.Add("t");
        boss.Days.Add(new DayCell { Mark = crown, Day = 1 });
        boss.Counts["hits"] = 1;
        boss.HealthRef = health;
        boss.Slots[0] = health;
        // The component refers to itself; in the copy this slot must hold the copied Boss.
        boss.Slots[1] = boss;
        boss.Crown = crown;
        boss.Hit += () => { };
        return (template, boss, outside, asset);
    }

    [Fact]
    public void Copy_remaps_internal_references_and_keeps_external_ones()
    {
        var host = new TestHost();
        var (template, source, outside, asset) = BuildTemplate();
        var parent = host.CreateRoot("layer");

        var copy = template.Clone(parent);
        var boss = copy.GetComponent<Boss>()!;

        Assert.Equal("layer/enemy", copy.Path);
        Assert.NotSame(source, boss);
        Assert.Same(copy.Find("body"), boss.Body);
        Assert.Same(copy.Find("body/crown"), boss.Crown);
        Assert.Same(copy.Find("body")!.GetComponent<Health>(), boss.HealthRef);
        // Two fields that shared one component in the source still share one in the copy, so each
        // source object has a single counterpart.
        Assert.Same(boss.HealthRef, boss.Part);
        Assert.Equal(new[] { copy.Find("p0"), copy.Find("p1"), outside }, boss.Points);
        Assert.NotSame(source.Points, boss.Points);
        Assert.Equal(new Component?[] { boss.HealthRef, boss }, boss.Slots);
        Assert.NotSame(source.Slots, boss.Slots);
        Assert.Same(outside, boss.Outside);
        Assert.Same(asset, boss.Asset);
        Assert.NotSame(source.Tags, boss.Tags);
        Assert.Equal(source.Tags, boss.Tags);
        Assert.NotSame(source.Counts, boss.Counts);
        var day = Assert.Single(boss.Days);
        // The list and also the object inside it are new, and the node that object points to
        // belongs to the copied tree.
        Assert.NotSame(source.Days[0], day);
        Assert.Same(copy.Find("body/crown"), day.Mark);
        Assert.Equal(1, day.Day);
        Assert.False(boss.HasHitListeners);
        Assert.True(source.HasHitListeners);
        // Cloning must leave the source alone: its listener and its references are unchanged.
        Assert.Same(template.Find("body"), source.Body);
    }

    [Fact]
    public void Copy_keeps_names_flags_and_transforms_and_wakes_only_once_attached()
    {
        var host = new TestHost();
        var (template, source, _, _) = BuildTemplate();
        // Stepping proves that a template outside the scene gets no awake or start, so the calls
        // seen later come from the clone.
        host.Step();
        Assert.Empty(source.Calls);

        var copy = template.Clone(host.CreateRoot("layer"));
        var boss = copy.GetComponent<Boss>()!;

        // The order is fields copied, OnCloned, then Awake. A callback can thus adjust the copy
        // before any of its life cycle code runs.
        Assert.True(boss.ClonedBeforeAwake);
        // Awake has run by the time Clone returns, because the parent is in the scene. Start waits
        // for the next step.
        Assert.Equal(new[] { "awake" }, boss.Calls);
        Assert.Equal(1, copy.Find("body")!.GetComponent<Health>()!.Awakes);
        Assert.Equal(0, template.Find("body")!.GetComponent<Health>()!.Awakes);
        Assert.False(copy.Find("body/crown")!.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 1), copy.LocalScale);
        Assert.Equal(new Vector2(80, 40), copy.SizeDelta);
        Assert.Equal(new Vector2(3, 4), copy.Find("body")!.AnchoredPosition);
        Assert.Equal(5, copy.Layer);
        host.Step();
        Assert.Equal(new[] { "awake", "start" }, boss.Calls);
    }

    [Fact]
    public void Copy_of_a_running_node_starts_a_fresh_life_and_keeps_disabled_components_disabled()
    {
        var host = new TestHost();
        var live = host.CreateRoot("live");
        var health = live.AddComponent<Health>();
        health.Hp = 3;
        var counter = live.AddComponent<Counter>();
        // Disabled before the first step, so the source never counts an update and any count in
        // the copy would be its own.
        counter.Enabled = false;
        host.Step(3);

        // Without a parent, the copy of a node in the scene becomes a root of that scene.
        var copy = live.Clone();
        host.Step(2);

        // Field values are copied (one awake of the source), then the copy wakes once itself.
        Assert.Equal(2, copy.GetComponent<Health>()!.Awakes);
        Assert.Equal(1, health.Awakes);
        Assert.Equal(3, copy.GetComponent<Health>()!.Hp);
        // The copy inherits the disabled state, so two frames pass without an update.
        Assert.Equal(0, copy.GetComponent<Counter>()!.Updates);
        Assert.Contains(copy, host.Scene.Roots);
        copy.GetComponent<Counter>()!.Enabled = true;
        host.Step();
        Assert.Equal(1, copy.GetComponent<Counter>()!.Updates);
        // Enabling the copy doesn't enable the source; the two flags are separate.
        Assert.Equal(0, counter.Updates);
    }

    [Fact]
    public void An_inactive_template_copy_waits_for_activation_before_awake()
    {
        var host = new TestHost();
        var template = new Node("cell");
        // The flag is copied too, so attaching the clone to an active parent isn't enough to wake
        // it; Awake comes inside the SetActive call on the copy.
        template.SetActive(false);
        template.AddComponent<Health>();

        var copy = template.Clone(host.CreateRoot("grid"));
        Assert.Equal(0, copy.GetComponent<Health>()!.Awakes);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Health>()!.Awakes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_position_stays_takes_the_source_placement_else_its_local_values(bool worldPositionStays)
    {
        // The rotated parent a and the shifted, scaled parent b make local and world values
        // differ, so the two modes can't give the same result by chance. The 90 degree turn leaves
        // the source at world x 100, so under b the copy needs a local x of (100 + 50) / 2 = 75 to
        // stay in place.
        var host = new TestHost();
        var a = host.CreateRoot("a");
        a.LocalPosition = new Vector3(100, 200, 0);
        a.LocalEulerAngles = new Vector3(0, 0, 90);
        var source = a.CreateChild("fx");
        source.LocalPosition = new Vector3(10, 0, 0);
        var b = host.CreateRoot("b");
        b.LocalPosition = new Vector3(-50, 0, 0);
        b.LocalScale = new Vector3(2, 2, 1);

        var copy = source.Clone(b, worldPositionStays);

        if (worldPositionStays)
        {
            AssertNear(source.WorldPosition, copy.WorldPosition);
            // A second point away from the origin also brings rotation and scale into the check,
            // which the position alone would not.
            AssertNear(source.LocalToWorld(new Vector3(5, 0, 0)), copy.LocalToWorld(new Vector3(5, 0, 0)));
        }
        else
        {
            // In this mode the local values are carried over as they are, so the copy lands
            // somewhere else in the world.
            AssertNear(source.LocalPosition, copy.LocalPosition);
            Assert.Equal(source.LocalEulerAngles, copy.LocalEulerAngles);
        }
    }

    [Fact]
    public void A_destroyed_source_or_parent_is_refused()
    {
        var host = new TestHost();
        var gone = host.CreateRoot("gone");
        var ok = host.CreateRoot("ok");
        gone.Destroy();
        Assert.Throws<InvalidOperationException>(() => gone.Clone());
        // A live source doesn't help: a destroyed parent is refused as well, so no copy ends up
        // under a dead node.
        Assert.Throws<InvalidOperationException>(() => ok.Clone(gone));
    }

    private sealed class Counter : Component
    {
        /// <summary>
        /// Counts enabled frames, which shows whether a component's updates really ran.
        /// </summary>
        public int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers all three axes together. Exact
    /// equality would fail on the rounding of the rotation and scale maths.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
