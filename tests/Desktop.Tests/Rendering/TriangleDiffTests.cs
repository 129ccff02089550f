/*
 * Checks that TriangleDiff.Run marks a longest common subsequence of two key lists, and that it
 * returns false when more edits are needed than its constructor allows. Edits are the keys left
 * unmarked on both sides.
 */
using Tarn.Desktop.Rendering;

namespace Desktop.Tests;

public sealed class TriangleDiffTests
{
    public static TheoryData<string, ulong[], ulong[], int> Pairs => new()
    {
        { "equal", [1, 2, 3, 4], [1, 2, 3, 4], 4 },
        { "both empty", [], [], 0 },
        { "all added", [], [1, 2], 0 },
        { "one changed in the middle", [1, 2, 3, 4, 5], [1, 2, 9, 4, 5], 4 },
        { "one added, one removed elsewhere", [1, 2, 3, 4, 5, 6], [1, 3, 4, 7, 5, 6], 5 },
        { "a run moved to the end", [1, 2, 3, 4, 5, 6], [4, 5, 6, 1, 2, 3], 3 },
        { "repeated keys", [7, 7, 8, 7, 7], [7, 8, 7, 7, 7], 4 },
        { "nothing in common", [1, 2, 3], [4, 5, 6], 0 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Keeps_a_longest_common_run_in_order(string pair, ulong[] a, ulong[] b, int common)
    {
        var keptA = new bool[a.Length];
        var keptB = new bool[b.Length];
        // The longest case here needs 6 edits, so a bound of 16 never cuts a run short.
        Assert.True(new TriangleDiff(16).Run(a, b, keptA, keptB), pair);
        var runA = a.Where((_, i) => keptA[i]).ToArray();
        var runB = b.Where((_, i) => keptB[i]).ToArray();
        Assert.True(common == runA.Length, $"{pair}: {runA.Length} kept");
        // Equal kept keys and the expected length together prove the result; which of several
        // equally long choices was taken is left open.
        Assert.Equal(runA, runB);
    }

    [Fact]
    public void Gives_up_past_its_edit_bound()
    {
        ulong[] a = [1, 2, 3, 4, 5, 6];
        ulong[] b = [9, 2, 8, 4, 7, 6];
        var keptA = new bool[a.Length];
        var keptB = new bool[b.Length];
        // Keys 2, 4 and 6 are shared, leaving three removals and three additions: 6 edits, one
        // over this bound.
        Assert.False(new TriangleDiff(5).Run(a, b, keptA, keptB));
        Assert.True(new TriangleDiff(6).Run(a, b, keptA, keptB));
        Assert.Equal([false, true, false, true, false, true], keptA);
    }
}
