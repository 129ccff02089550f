/*
 * Covers registering, publishing and removing listeners on EventManager and its named dispatchers.
 * Every test starts with a new manager and an empty _calls list, since xUnit creates the class
 * anew for each one. Listeners append to _calls while the publish is running, so comparing that
 * list shows both which listeners ran and in what order.
 */
using Engine;
using MapleKit.Tests.Core;
using Engine.Testing;

namespace MapleKit.Tests.Events;

public sealed class EventPublishTests
{
    private readonly EventManager _events = new EventFixture().Manager;
    private readonly List<string> _calls = new();

    /// <summary>
    /// Each call builds a new delegate that is not equal to an earlier one, so a test that
    /// unregisters a listener has to keep the instance it registered.
    /// </summary>
    private Action<EventArguments> Listener(string name) => _ => _calls.Add(name);

    [Fact]
    public void Listeners_receive_the_arguments_with_their_origin()
    {
        EventArguments? received = null;
        var values = new object?[] { 1, "two" };
        _events.RegisterEvent("score", a => received = a, dispatcherName: "Battle");

        _events.PublishEventOn("Battle", "score", values);

        Assert.NotNull(received);
        Assert.Equal(("Battle", "score"), (received.dispatcherName, received.eventKey));
        // The listener sees the publisher's own array and not a copy, so a change to it on one
        // side is visible on the other.
        Assert.Same(values, received.args);
        Assert.Equal("two", received.Get<string>(1));
    }

    [Fact]
    public void Publishing_a_key_nobody_registered_does_nothing()
    {
        _events.PublishEvent("nobody", 1);

        // With no listeners the returned task is already complete, so a caller that awaits it is
        // not held up.
        Assert.True(_events.PublishAsyncEvent("nobody").IsCompletedSuccessfully);
    }

    [Fact]
    public void A_callback_registered_twice_runs_twice_until_one_registration_is_removed()
    {
        var listener = Listener("a");
        _events.RegisterEvent("k", listener);
        _events.RegisterEvent("k", listener);
        _events.PublishEvent("k");

        _events.UnregisterEvent("k", listener);
        _events.PublishEvent("k");

        // Two calls come from the first publish and one from the second: unregistering removes a
        // single registration, not every one with that callback.
        Assert.Equal(["a", "a", "a"], _calls);
    }

    [Fact]
    public void The_same_callback_goes_under_each_key_of_an_array()
    {
        _events.RegisterEvent(["x", "y"], a => _calls.Add(a.eventKey));

        _events.PublishEvent("y");
        _events.PublishEvent("x");

        Assert.Equal(["y", "x"], _calls);
    }

    /// <summary>
    /// The first listener removes the second during the publish, so positions shift: failing moves
    /// from index 2 to 1 and last from 3 to 2. Dropping the failing listener by its old index would
    /// remove last instead.
    /// </summary>
    [Fact]
    public void A_failing_listener_is_dropped_itself_even_when_an_earlier_one_removed_an_entry()
    {
        using var log = new LogCapture();
        var second = Listener("second");
        _events.RegisterEvent("k", _ =>
        {
            _calls.Add("first");
            _events.UnregisterEvent("k", second);
        });
        _events.RegisterEvent("k", second);
        _events.RegisterEvent("k", _ =>
        {
            _calls.Add("failing");
            throw new InvalidOperationException("listener broke");
        });
        _events.RegisterEvent("k", Listener("last"));

        _events.PublishEvent("k");
        _events.PublishEvent("k");

        // In the first publish second still runs, although its entry was removed moments earlier,
        // and last runs despite the exception before it. In the next publish only first and last
        // remain.
        Assert.Equal(["first", "second", "failing", "last", "first", "last"], _calls);
        // One error for two publishes: the failing listener was dropped after the first and did
        // not throw again.
        Assert.Contains("listener broke", Assert.Single(log.At(LogLevel.Error)));
    }

    [Fact]
    public void Listeners_added_during_a_publish_wait_for_the_next_one()
    {
        _events.RegisterEvent("k", _ =>
        {
            _calls.Add("outer");
            _events.RegisterEvent("k", Listener("inner"));
        });

        _events.PublishEvent("k");
        Assert.Equal(["outer"], _calls);

        _events.PublishEvent("k");
        // Two inner listeners are registered by now, but the one added during this second publish
        // has not run.
        Assert.Equal(["outer", "outer", "inner"], _calls);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Default")]
    public void No_name_selects_the_default_dispatcher(string? name)
    {
        var dispatcher = _events.GetDispatcher(name);

        Assert.Same(_events.Default, dispatcher);
        Assert.Equal(EventManager.DefaultDispatcherName, dispatcher.Name);
    }

    [Fact]
    public void Unregistering_by_target_removes_its_sync_and_async_listeners_everywhere()
    {
        var owner = new object();
        _events.RegisterEvent("k", Listener("owned"), owner);
        _events.RegisterEvent("k", Listener("owned elsewhere"), owner, "Other");
        _events.RegisterEvent("k", Listener("free"));
        _events.RegisterAsyncEvent("k", _ =>
        {
            _calls.Add("owned async");
            return Task.CompletedTask;
        }, owner);

        // The null target comes first to show that it leaves the owned listeners and the ownerless
        // one alone; UnregisterAll then takes those of owner from both dispatchers.
        _events.UnregisterAllEvents(null);
        _events.UnregisterAll(owner);
        _events.PublishEvent("k");
        _events.PublishEventOn("Other", "k");
        _events.PublishAsyncEvent("k");

        Assert.Equal(["free"], _calls);
    }

    [Fact]
    public void Unregistering_a_null_target_removes_nothing()
    {
        // Registered without a target, so treating null as an ordinary target to match would
        // remove it.
        _events.RegisterEvent("k", Listener("kept"));

        _events.UnregisterAllEvents(null);
        _events.PublishEvent("k");

        Assert.Equal(["kept"], _calls);
    }

    [Fact]
    public void A_destroyed_dispatcher_forgets_its_listeners()
    {
        _events.RegisterEvent("k", Listener("a"), dispatcherName: "Temp");

        var temp = _events.GetDispatcher("Temp");

        _events.DestroyDispacther("Temp");
        // Destroying a dispatcher under an unused name must pass without an exception.
        _events.DestroyDispacther("Never");
        Assert.DoesNotContain(temp, _events.GetDispatchers());
        _events.PublishEventOn("Temp", "k");
        // Publishes straight on the reference taken earlier, which shows that the destroyed object
        // dropped its own listeners and was not just removed from the manager.
        temp.PublishEvent("k", null);

        Assert.Empty(_calls);
        Assert.NotSame(temp, _events.GetDispatcher("Temp"));
    }

    [Fact]
    public async Task Async_listeners_start_in_order_and_the_publish_ends_when_all_have()
    {
        var first = new TaskCompletionSource();
        var second = new TaskCompletionSource();
        _events.RegisterAsyncEvent("k", _ =>
        {
            _calls.Add("first");
            return first.Task;
        });
        _events.RegisterAsyncEvent("k", _ => throw new InvalidOperationException("not started"));
        _events.RegisterAsyncEvent("k", _ =>
        {
            _calls.Add("second");
            return second.Task;
        });
        using var log = new LogCapture();

        var publish = _events.PublishAsyncEvent("k");
        // Both names are present while neither task has finished, so listeners are started one
        // after another without waiting, and the one that throws in between does not stop the
        // next.
        Assert.Equal(["first", "second"], _calls);
        second.SetResult();
        // The tasks finish in reverse order to show that the publish waits for all of them and not
        // just for the last one started.
        Assert.False(publish.IsCompleted);
        first.SetResult();

        await publish;
        // The exception is logged once and does not fault the publish task, which was awaited
        // normally above.
        Assert.Single(log.At(LogLevel.Error));
    }
}
