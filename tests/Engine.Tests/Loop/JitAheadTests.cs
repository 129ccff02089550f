/*
 * Checks that JitAhead.Compile prepares the methods of given types without running them. Probe
 * counts its calls in a static field, and JitInfo tells whether calling them afterwards compiled
 * anything more.
 */
using System.Runtime;
using Engine.Testing;

namespace Engine.Tests.Loop;

public class JitAheadTests
{
    [Fact]
    public async Task Compiling_ahead_runs_nothing_and_leaves_the_first_call_nothing_to_compile()
    {
        using var log = new LogCapture();
        Probe.Ran = 0;

        await JitAhead.Compile(typeof(Probe), typeof(Shape)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, Probe.Ran);
        Assert.Empty(log.Warnings);
        // The count is per thread, so no await may stand between the two readings: the test could
        // resume on another thread.
        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
        // Sum(3) adds 2 and 4 to give 6, Twice(4) gives 8 and Half(8) gives 4. Nested is not
        // passed to Compile, yet must be ready too.
        var total = new Probe().Sum(3) + Probe.Twice(4) + Probe.Nested.Half(8);
        Assert.Equal(compiled, JitInfo.GetCompiledMethodCount(currentThread: true));
        Assert.Equal(6 + 8 + 4, total);
        Assert.Equal(3, Probe.Ran);
    }

    private sealed class Probe
    {
        public static int Ran;

        public int Sum(int n)
        {
            Ran++;
            var s = 0;
            for (var i = 1; i < n; i++) s += i * 2;
            return s;
        }

        public static int Twice(int n)
        {
            Ran++;
            return n * 2;
        }

        // Left out: compiled per instantiation at its call.
        public static T Same<T>(T value) => value;

        public static class Nested
        {
            public static int Half(int n)
            {
                Ran++;
                return n / 2;
            }
        }
    }

    /// <summary>
    /// An abstract method has no body to compile, and must not lead to a warning.
    /// </summary>
    private abstract class Shape
    {
        public abstract int Corners();
    }
}
