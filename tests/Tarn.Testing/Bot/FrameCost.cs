using System.Diagnostics;

namespace Tarn.Testing.Bot;

/// <summary>Frames stepped and the wall time spent in them: in the game's frame and waiting for a server exchange or SDK callback.</summary>
public sealed class FrameCost
{
    private readonly long _created = Stopwatch.GetTimestamp();

    public long Frames { get; private set; }
    public long WaitTicks { get; private set; }
    public long GameTicks { get; private set; }

    public void Add(long waitTicks, long gameTicks)
    {
        Frames++;
        WaitTicks += waitTicks;
        GameTicks += gameTicks;
    }

    /// <summary>Wall time since the driver started: the rest, beyond the frames and waits, is the bot's own looking and deciding and the start-ups.</summary>
    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_created);

    public static TimeSpan Span(long ticks) => TimeSpan.FromSeconds(ticks / (double)Stopwatch.Frequency);
}
