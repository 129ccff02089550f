namespace Tarn.Desktop.Rendering;

/// <summary>
/// The triangles two frames have in common, in the same order: a shortest edit script (Myers' diff) between their
/// triangle keys, bounded by a number of edits. A triangle left out of the common run was added, removed or changed.
/// </summary>
internal sealed class TriangleDiff
{
    private readonly int _maxEdits;
    private readonly int[] _v;
    private readonly int[] _trace;

    public TriangleDiff(int maxEdits)
    {
        _maxEdits = maxEdits;
        _v = new int[2 * maxEdits + 3];
        _trace = new int[(maxEdits + 1) * _v.Length];
    }

    /// <summary>
    /// Marks in <paramref name="keptA"/> and <paramref name="keptB"/> the triangles of a common subsequence of
    /// <paramref name="a"/> and <paramref name="b"/> left by the fewest edits. Answers false, marking nothing
    /// reliable, when that takes more edits than the diff was made for.
    /// </summary>
    public bool Run(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b, Span<bool> keptA, Span<bool> keptB)
    {
        keptA.Clear();
        keptB.Clear();
        var prefix = 0;
        while (prefix < a.Length && prefix < b.Length && a[prefix] == b[prefix]) prefix++;
        var suffix = 0;
        while (suffix < a.Length - prefix && suffix < b.Length - prefix && a[^(suffix + 1)] == b[^(suffix + 1)]) suffix++;
        keptA[..prefix].Fill(true);
        keptB[..prefix].Fill(true);
        keptA[(a.Length - suffix)..].Fill(true);
        keptB[(b.Length - suffix)..].Fill(true);
        return Middle(a[prefix..^suffix], b[prefix..^suffix], keptA[prefix..^suffix], keptB[prefix..^suffix]);
    }

    private bool Middle(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b, Span<bool> keptA, Span<bool> keptB)
    {
        int n = a.Length, m = b.Length;
        if (n + m == 0) return true;
        var max = Math.Min(_maxEdits, n + m);
        var offset = _maxEdits + 1;
        var v = _v;
        v[offset + 1] = 0;
        for (var d = 0; d <= max; d++)
        {
            v.AsSpan().CopyTo(_trace.AsSpan(d * v.Length, v.Length));
            for (var k = -d; k <= d; k += 2)
            {
                var x = k == -d || (k != d && v[offset + k - 1] < v[offset + k + 1]) ? v[offset + k + 1] : v[offset + k - 1] + 1;
                var y = x - k;
                while (x < n && y < m && a[x] == b[y])
                {
                    x++;
                    y++;
                }
                v[offset + k] = x;
                if (x < n || y < m) continue;
                Backtrack(d, n, m, offset, keptA, keptB);
                return true;
            }
        }
        return false;
    }

    /// <summary>Walks the edit path back from the end, marking the diagonal steps (triangles in common).</summary>
    private void Backtrack(int edits, int x, int y, int offset, Span<bool> keptA, Span<bool> keptB)
    {
        for (var d = edits; d > 0; d--)
        {
            var v = _trace.AsSpan(d * _v.Length, _v.Length);
            var k = x - y;
            var previousK = k == -d || (k != d && v[offset + k - 1] < v[offset + k + 1]) ? k + 1 : k - 1;
            var previousX = v[offset + previousK];
            var previousY = previousX - previousK;
            // The edit itself moves one step right (removed from a) or down (added in b); the rest is common.
            var startX = previousK == k + 1 ? previousX : previousX + 1;
            var startY = startX - k;
            while (x > startX && y > startY)
            {
                keptA[--x] = true;
                keptB[--y] = true;
            }
            x = previousX;
            y = previousY;
        }
        while (x > 0 && y > 0)
        {
            keptA[--x] = true;
            keptB[--y] = true;
        }
    }
}
