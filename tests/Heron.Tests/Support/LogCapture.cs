/*
 * Swaps the static Log.Sink for one that stores lines, and puts the previous sink back on Dispose.
 * As the sink is shared by the whole process, nested captures must be disposed in reverse order.
 */
using Engine;

namespace Heron.Tests.Support;

/// <summary>Collects engine log lines for the duration of a test; thread-safe, as SDK threads log too.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> _previous;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture()
    {
        _previous = Log.Sink;
        Log.Sink = (level, text) =>
        {
            lock (_lines) _lines.Add((level, text));
        };
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            // Returns a copy, so callers can enumerate it while other threads keep logging.
            lock (_lines) return _lines.ToList();
        }
    }

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public string All => string.Join("\n", Lines.Select(l => l.Text));

    public void Dispose() => Log.Sink = _previous;
}
