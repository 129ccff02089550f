/*
 * Checks the two singleton bases and the launch component. A component singleton is either found
 * in a scene or created on first access to Instance, and in both cases ends up in the persistent
 * scene; the plain one is an ordinary object created on demand. The component tests need a
 * TestHost before Instance is read, because it supplies the scenes.
 */
using Engine.Testing;
using Singleton;

namespace MapleKit.Tests.Core;

public sealed class CreatedSingleton : MonoSingleton<CreatedSingleton>
{
    public static int Destroyed;

    /// <summary>
    /// Counting here shows that the destroy hook runs exactly once.
    /// </summary>
    protected override void OnSingletonDestory() => Destroyed++;
}

public sealed class PlacedSingleton : MonoSingleton<PlacedSingleton>;

public sealed class PlainSingleton : CSharpSingleton<PlainSingleton>;

public sealed class SingletonTests
{
    [Fact]
    public void A_missing_component_is_created_on_a_kept_node_and_ends_for_good_when_destroyed()
    {
        var host = new TestHost();

        var instance = CreatedSingleton.Instance!;

        Assert.Same(instance, CreatedSingleton.Instance);
        Assert.Equal("(singleton) " + typeof(CreatedSingleton).FullName, instance.Node.Name);
        Assert.Same(host.Runtime.Scenes.Persistent, instance.Node.Scene);

        instance.Node.Destroy();

        Assert.Equal(1, CreatedSingleton.Destroyed);
        // Reading Instance after destruction must not create a replacement; the empty search below
        // confirms that none was made.
        Assert.Null(CreatedSingleton.Instance);
        Assert.Empty(host.Runtime.Scenes.FindAll<CreatedSingleton>());
    }

    [Fact]
    public void An_existing_component_is_adopted_and_its_root_kept_across_scene_loads()
    {
        var host = new TestHost();
        var root = host.CreateRoot("Managers");
        // Placed on a child on purpose: only a root can be kept, so adoption has to move the whole
        // tree.
        var placed = root.CreateChild("Effects").AddComponent<PlacedSingleton>();

        // This first read adopts the component, so it has to come before the next scene is
        // created.
        Assert.Same(placed, PlacedSingleton.Instance);

        host.Runtime.Scenes.CreateScene("Next");
        Assert.False(root.IsDestroyed);
        Assert.Same(host.Runtime.Scenes.Persistent, root.Scene);
    }

    [Fact]
    public void A_plain_singleton_is_created_once()
    {
        // Eight reads may run on several threads; Distinct leaves more than one entry if two of
        // them each created an instance.
        var instances = Enumerable.Range(0, 8).AsParallel().Select(_ => PlainSingleton.Instance).Distinct().ToList();

        Assert.Single(instances);
    }
}

public sealed class LaunchTests
{
    [Fact]
    public void The_launch_object_survives_scene_loads()
    {
        var host = new TestHost();
        var root = host.CreateRoot("Launch");
        // Attaching the component is all it takes; nothing else is called to keep the node.
        root.AddComponent<launch>();

        host.Runtime.Scenes.CreateScene("Game");

        Assert.False(root.IsDestroyed);
        Assert.Same(host.Runtime.Scenes.Persistent, root.Scene);
    }
}
