using System.Diagnostics;

namespace Tarn.EconomySim;

/// <summary>A one-line progress bar of player-days on standard error, with the time so far and an estimate of the rest.</summary>
public sealed class ProgressBar(int total)
{
    private const int Width = 40;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private int _done;

    public void Advance() => Draw(++_done);

    /// <summary>Counts days that will not be played (a player stopped by a fault).</summary>
    public void Skip(int count) => Draw(_done += count);

    public void Finish() => Console.Error.WriteLine();

    private void Draw(int done)
    {
        var share = total == 0 ? 1 : Math.Min(1.0, done / (double)total);
        var filled = (int)(share * Width);
        var elapsed = _watch.Elapsed.TotalSeconds;
        var left = share > 0 ? elapsed / share - elapsed : 0;
        Console.Error.Write($"\r[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total} player-days, {elapsed:F0} s, about {left:F0} s left ");
    }
}
