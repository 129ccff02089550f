/*
 * Exercises a red packet opening without its page, on a test host whose clock the tests move by
 * hand. Opener starts a claim on the frame loop, holds the answer back in a task source and
 * collects in Heard what the opening reports. The tests then vary the order of Finish, the answer
 * and the passing of time, and compare the whole list, so a missing report and a repeated one both
 * show.
 */
using Engine.Testing;
using GameRedPack;

namespace Tarn.Tests.Economy;

/// <summary>An opening tells its opener once, when its page closes, what the server decided about its claim.</summary>
public sealed class RedPackOpeningTests
{
    private sealed class Opener
    {
        public Opener(TestHost host) => Host = host;

        public TestHost Host { get; }
        public List<bool> Heard { get; } = new();
        public TaskCompletionSource<bool> Answer { get; } = new();

        public RedPackOpening Open()
        {
            var opening = new RedPackOpening(RedPackType.Task, 1003, Heard.Add);
            Host.Loop.RunOnLoop(() => Assert.True(opening.TryStartClaim(() => Answer.Task)));
            return opening;
        }
    }

    [Theory]
    [InlineData(4.9, true, new[] { true })] // the answer comes in time: the opener hears it
    [InlineData(5.1, true, new[] { false })] // too late: the opener heard a failure, the late grant changes nothing
    [InlineData(5.1, false, new[] { false })]
    public void A_page_closed_during_its_claim_waits_five_seconds_for_the_answer_then_reports_a_failure(
        double answeredAfter, bool granted, bool[] heard)
    {
        var host = new TestHost(repeatable: true);
        using var log = new LogCapture(host.Runtime);
        var opener = new Opener(host);
        var opening = opener.Open();

        // Finish stands in for the page closing while the claim is still pending, so the wait is
        // measured from here.
        host.Loop.RunOnLoop(opening.Finish);
        host.Advance(answeredAfter);
        // After 4.9 s nothing may be reported yet; after 5.1 s the failure must already be there,
        // before the answer is set.
        Assert.Equal(answeredAfter > RedPackOpening.ClaimTimeoutSeconds ? new[] { false } : Array.Empty<bool>(), opener.Heard);
        host.Loop.RunOnLoop(() => opener.Answer.SetResult(granted));
        host.Step(3);
        // Another full timeout gives a second report time to turn up before the list is compared.
        host.Advance(RedPackOpening.ClaimTimeoutSeconds);

        Assert.Equal(heard, opener.Heard);
        Assert.Equal(answeredAfter > RedPackOpening.ClaimTimeoutSeconds,
            log.Warnings.Any(w => w.Contains("no answer to the claim within 5 s", StringComparison.Ordinal)));
        Assert.False(opening.TryStartClaim(() => Task.FromResult(true)));
    }

    [Fact]
    public void A_claim_answered_before_the_page_closes_is_reported_at_the_close_and_only_once()
    {
        var host = new TestHost(repeatable: true);
        var opener = new Opener(host);
        var opening = opener.Open();
        host.Loop.RunOnLoop(() => opener.Answer.SetResult(true));
        host.Step(2);
        // A granted answer marks the opening as claimed but stays unreported until Finish runs.
        Assert.Empty(opener.Heard);
        Assert.True(opening.IsClaimed);

        host.Loop.RunOnLoop(opening.Finish);
        host.Loop.RunOnLoop(opening.Finish);
        host.Advance(RedPackOpening.ClaimTimeoutSeconds + 1);

        Assert.Equal([true], opener.Heard);
    }
}
