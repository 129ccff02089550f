/*
 * Checks where static Log calls end up. The sink is looked up through the runtime that is current
 * at the time of the call, so MakeCurrent has to come before the line it should catch. A
 * LogCapture without a runtime takes the process default, and one with a runtime takes that
 * runtime's sink until it is disposed.
 */
using Engine.Testing;

namespace Engine.Tests.Loop;

public sealed class RuntimeLogTests
{
    [Fact]
    public void Lines_go_to_the_current_runtimes_sink_and_without_one_to_the_process_default()
    {
        using var process = new LogCapture();
        var first = new Runtime();
        var second = new Runtime();
        var plain = new Runtime();
        using var firstLines = new LogCapture(first);
        using var secondLines = new LogCapture(second);

        first.MakeCurrent();
        Log.Info("one");
        second.MakeCurrent();
        Log.Warning("two");
        // This runtime has no sink of its own, so its line falls through to the process-wide
        // capture.
        plain.MakeCurrent();
        Log.Error("three");

        Assert.Equal(new[] { "one" }, firstLines.Texts);
        Assert.Equal(new[] { "two" }, secondLines.Warnings);
        Assert.Empty(secondLines.At(LogLevel.Info));
        Assert.Equal(new[] { "three" }, process.Errors);
        Assert.DoesNotContain("one", process.Texts);
    }

    [Fact]
    public void A_runtime_capture_gives_the_runtime_its_own_sink_back_when_done()
    {
        var runtime = new Runtime();
        var kept = new List<string>();
        runtime.LogSink = (_, text) => kept.Add(text);
        runtime.MakeCurrent();
        using (var capture = new LogCapture(runtime))
        {
            Log.Info("captured");
            Assert.Equal(new[] { "captured" }, capture.Texts);
        }
        Log.Info("after");
        Assert.Equal(new[] { "after" }, kept);
    }
}
