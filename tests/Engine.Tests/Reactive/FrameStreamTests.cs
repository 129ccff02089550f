/*
 * Pins the exact frames on which R3's frame operators fire when the test host steps the loop. A
 * new host starts at frame 0 and each step runs one frame, so an expected number is the
 * subscribing frame plus the operator's count. Further tests cover subscribing from inside an
 * update, disposing from a callback and a subscriber that throws.
 */
using Engine.Testing;
using R3;

namespace Engine.Tests.Reactive;

/// <summary>R3's frame operators on the loop's frame provider: frames are counted from the subscribing frame.</summary>
public class FrameStreamTests
{
    /// <summary>
    /// Subscribes first and steps afterwards, noting the frame number of each value and ignoring
    /// the value itself. The subscription ends on return.
    /// </summary>
    private static List<long> Frames<T>(TestHost host, Observable<T> stream, int steps)
    {
        var frames = new List<long>();
        using var sub = stream.Subscribe(_ => frames.Add(host.Clock.FrameCount));
        host.Step(steps);
        return frames;
    }

    /// <summary>
    /// The subscription is made at frame 2. An interval of 2 therefore fires at 4, 6, 8 and 10, a
    /// timer of 7 at 2 + 7 = 9, and a subscription delayed by 5 delivers at 7.
    /// </summary>
    public static TheoryData<string, long[]> Operators => new()
    {
        { "every update, 3 taken", new long[] { 3, 4, 5 } },
        { "every 2 frames", new long[] { 4, 6, 8, 10 } },
        { "once after 7 frames", new long[] { 9 } },
        { "subscribed 5 frames later", new long[] { 7 } },
    };

    [Theory]
    [MemberData(nameof(Operators))]
    public void Frame_operators_fire_on_the_expected_frames(string name, long[] expected)
    {
        var host = new TestHost();
        host.Step(2);
        // The names must match the data rows exactly: an unknown name would fall through to the
        // last arm, which serves the delayed subscription.
        Observable<Unit> stream = name switch
        {
            "every update, 3 taken" => Observable.EveryUpdate().Take(3),
            "every 2 frames" => Observable.IntervalFrame(2),
            "once after 7 frames" => Observable.TimerFrame(7),
            _ => Observable.Return(Unit.Default).DelaySubscriptionFrame(5),
        };
        // Nine steps run frames 3 to 11, so the interval's next tick, at frame 12, stays out of
        // the list.
        Assert.Equal(expected, Frames(host, stream, 9));
    }

    [Fact]
    public void Subscribing_inside_an_update_starts_counting_from_the_next_frame()
    {
        var host = new TestHost();
        var frames = new List<long>();
        // The component's first update runs in frame 1. The subscription made there doesn't fire
        // in that same frame, so the two values come in frames 2 and 3.
        host.CreateRoot("a").AddComponent(new OnFirstUpdate(() => Observable.EveryUpdate().Take(2).Subscribe(_ => frames.Add(host.Clock.FrameCount))));
        host.Step(5);
        Assert.Equal(new long[] { 2, 3 }, frames);
    }

    [Fact]
    public void Delay_frame_shifts_each_value_by_its_own_frame_count()
    {
        var host = new TestHost();
        var source = new Subject<int>();
        var seen = new List<(int Value, long Frame)>();
        using var sub = source.DelayFrame(3).Subscribe(v => seen.Add((v, host.Clock.FrameCount)));

        // Sent at frame 0, so due at 0 + 3 = 3. The second value is sent at frame 2 and due at 5,
        // which shows that each keeps a delay of its own.
        source.OnNext(1);
        host.Step(2);
        source.OnNext(2);
        host.Step(6);

        Assert.Equal(new[] { (1, 3L), (2, 5L) }, seen);
    }

    [Fact]
    public void A_stream_disposed_from_its_own_callback_stops_and_leaves_the_others_running()
    {
        var host = new TestHost();
        var own = 0;
        var other = 0;
        // Declared apart from its assignment because the callback captures it. The callback first
        // runs in a later step, when it has been set.
        IDisposable? self = null;
        self = Observable.EveryUpdate().Subscribe(_ =>
        {
            own++;
            if (own == 2) self!.Dispose();
        });
        using var keep = Observable.EveryUpdate().Subscribe(_ => other++);

        host.Step(5);

        // The second call disposes the stream, so three of the five frames pass it by while the
        // other stream gets all five.
        Assert.Equal(2, own);
        Assert.Equal(5, other);
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_and_the_stream_goes_on()
    {
        var host = new TestHost();
        using var log = new LogCapture();
        var calls = 0;
        using var sub = Observable.EveryUpdate().Subscribe(_ =>
        {
            calls++;
            throw new InvalidOperationException("bad tick");
        });
        host.Step(3);
        // One call per frame shows that the exception neither ended the subscription nor stopped
        // the loop.
        Assert.Equal(3, calls);
        Assert.Contains(log.Texts, l => l.Contains("bad tick"));
    }

    private sealed class OnFirstUpdate(Action action) : Component
    {
        private bool _done;

        protected override void Update()
        {
            if (_done) return;
            // Set before the action runs, so the action is not repeated even if it throws.
            _done = true;
            action();
        }
    }
}
