/*
 * Ends a runtime that holds several kinds of service and compares the order in which they were
 * disposed. The Tracked services write their names to one shared Disposals list, which each must
 * be given before the runtime ends.
 */
using Engine.Testing;

namespace Engine.Tests.Loop;

/// <summary>A runtime's end releases the services it holds.</summary>
public sealed class RuntimeEndTests
{
    private sealed class Disposals
    {
        public List<string> Order { get; } = new();
    }

    private class Tracked : IDisposable
    {
        public Disposals? Log { get; set; }
        public string Name { get; set; } = "";
        public virtual void Dispose() => Log!.Order.Add(Name);
    }

    /// <summary>
    /// Separate types are needed because the runtime holds services by type.
    /// </summary>
    private sealed class First : Tracked;

    private sealed class Second : Tracked;

    private sealed class Failing : Tracked
    {
        public override void Dispose()
        {
            // The name is recorded before the throw, so the list shows that the failing service
            // was reached.
            base.Dispose();
            throw new InvalidOperationException("stuck");
        }
    }

    private sealed class Plain;

    [Fact]
    public void Ending_disposes_the_held_services_newest_first_once_each_and_goes_on_past_a_failing_one()
    {
        var runtime = new Runtime();
        using var log = new LogCapture(runtime);
        runtime.MakeCurrent();
        var disposals = new Disposals();
        var replaced = new Second { Log = disposals, Name = "replaced" };
        runtime.SetService(replaced);
        runtime.Service<First>().Log = disposals;
        runtime.Service<First>().Name = "first";
        runtime.Service<Plain>();
        runtime.Service<Failing>().Log = disposals;
        runtime.Service<Failing>().Name = "failing";
        var second = new Second { Log = disposals, Name = "second" };
        // This takes the place of the earlier Second, whose name is missing from the expected
        // order: a replaced service is not disposed by the runtime.
        runtime.SetService(second);
        // The same object is now held under two types but must be disposed once.
        runtime.SetService<Tracked>(second);

        Assert.False(runtime.IsEnded);
        runtime.End();
        // A second end must dispose nothing again.
        runtime.End();

        Assert.True(runtime.IsEnded);
        Assert.Equal(["second", "failing", "first"], disposals.Order);
        Assert.Contains(log.Errors, e => e.Contains("Failing", StringComparison.Ordinal) && e.Contains("stuck", StringComparison.Ordinal));
    }
}
