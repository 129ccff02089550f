/*
 * Checks waits that end with the next publish of a key, for synchronous and asynchronous events. A
 * publish only supplies the arguments; the task completes when the host is stepped, so each test
 * publishes, steps and then inspects the result.
 */
using Engine;

namespace MapleKit.Tests.Events;

public sealed class EventWaitTests
{
    private readonly EventFixture _fixture = new();

    [Theory]
    [InlineData("", false)]
    [InlineData("Pages", false)]
    [InlineData("Pages", true)]
    public async Task A_one_shot_wait_completes_once_and_leaves_no_registration(string dispatcherName, bool asynchronous)
    {
        var events = _fixture.Manager;
        var wait = asynchronous
            ? events.WaitForAsyncEventPublish("closed", FramePhase.Update, dispatcherName)
            : events.WaitForEventPublish("closed", FramePhase.Update, dispatcherName);

        Publish(dispatcherName, asynchronous, "first");
        Assert.False(wait.IsCompleted);
        _fixture.Host.Step();
        // Comes after the wait has been served, so its value must not replace "first".
        Publish(dispatcherName, asynchronous, "second");

        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Equal("first", (await wait).Get<string>(0));
        // A listener left behind would pile up with every wait on this key.
        Assert.Equal(0, events.GetDispatcher(dispatcherName).ListenerCount("closed"));
    }

    [Fact]
    public async Task Each_wait_has_its_own_waiter()
    {
        var first = _fixture.Manager.WaitForEventPublish("k");
        var second = _fixture.Manager.WaitForEventPublish("k", FramePhase.AfterUpdate);

        // One publish serves both waits, and the single step that follows passes through both of
        // their frame phases.
        _fixture.Manager.PublishEvent("k", 7);
        _fixture.Host.Step();

        Assert.Equal([7, 7], (await Task.WhenAll(first, second)).Select(a => a.Get<int>(0)));
    }

    private void Publish(string dispatcherName, bool asynchronous, string value)
    {
        if (asynchronous) _fixture.Manager.PublishAsyncEventOn(dispatcherName, "closed", value);
        else _fixture.Manager.PublishEventOn(dispatcherName, "closed", value);
    }
}
