/*
 * Checks that AddTo ties an R3 subscription to the life of a node or component, and that
 * destroying the owner, or a node above it, disposes the subscription. The tests count callbacks
 * across host steps, so a count that stops growing shows the disposal. The last test covers
 * ReactiveProperty by itself, with no owner.
 */
using Engine.Testing;
using R3;

namespace Engine.Tests.Reactive;

public class OwnedSubscriptionTests
{
    [Fact]
    public void Subscriptions_end_when_their_owner_or_an_ancestor_is_destroyed()
    {
        var host = new TestHost();
        var page = host.CreateRoot("page");
        var button = page.CreateChild("ok_btn");
        var onPage = 0;
        var onButton = 0;
        Observable.EveryUpdate().Subscribe(_ => onPage++).AddTo(page);
        // Owned by a component on the child node, so destroying that node must end it while the
        // page's own subscription goes on.
        Observable.EveryUpdate().Subscribe(_ => onButton++).AddTo(button.AddComponent<Marker>());

        host.Step(2);
        button.Destroy();
        host.Step(2);
        page.Destroy();
        host.Step(2);

        Assert.Equal(2, onButton);
        // The page lives through both two-step runs, 2 + 2 = 4, and the button only through the
        // first.
        Assert.Equal(4, onPage);
        // No entry is left in the frame provider, so ended subscriptions don't pile up there.
        Assert.Equal(0, EngineReactive.Current.Frames.Count);
    }

    [Fact]
    public void Adding_to_a_destroyed_owner_disposes_at_once()
    {
        var host = new TestHost();
        var owner = host.CreateRoot("gone");
        owner.Destroy();
        var calls = 0;
        var sub = Observable.EveryUpdate().Subscribe(_ => calls++);

        // AddTo returns its argument so calls can be chained, even when the owner is already gone
        // and the subscription is disposed on the spot.
        Assert.Same(sub, sub.AddTo(owner));
        host.Step(3);

        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_failing_dispose_or_token_callback_is_logged_and_the_destruction_completes()
    {
        var host = new TestHost();
        using var log = new LogCapture();
        var owner = host.CreateRoot("owner");
        var calls = 0;
        Observable.EveryUpdate().Subscribe(_ => calls++).AddTo(owner);
        Disposable.Create(() => throw new InvalidOperationException("dispose boom")).AddTo(owner);
        owner.DestroyCancellationToken.Register(() => throw new InvalidOperationException("token boom"));

        owner.Destroy();
        host.Step(2);

        Assert.True(owner.IsDestroyed);
        // The counter shares its owner with the two throwing callbacks. Zero shows that it was
        // still disposed although they failed.
        Assert.Equal(0, calls);
        Assert.Contains(log.Texts, l => l.Contains("dispose boom"));
        Assert.Contains(log.Texts, l => l.Contains("token boom"));
    }

    [Fact]
    public void Reactive_property_replays_its_value_and_skips_equal_assignments()
    {
        _ = new TestHost();
        var level = new ReactiveProperty<int>(3);
        var seen = new List<int>();
        // Subscribing delivers the current 3 at once. Assigning 3 again, or 4 a second time, adds
        // nothing.
        using var sub = level.Subscribe(seen.Add);

        level.Value = 3;
        level.Value = 4;
        level.Value = 4;
        // This subscription starts with 4 * 10 = 40, which the filter drops because 40 is not
        // above 40. The later 5 reaches the first subscriber as 5, then this one as 50.
        using var derived = level.Select(v => v * 10).Where(v => v > 40).Subscribe(seen.Add);
        level.Value = 5;

        Assert.Equal(new[] { 3, 4, 5, 50 }, seen);
    }

    private sealed class Marker : Component;
}
