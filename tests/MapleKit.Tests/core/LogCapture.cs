/*
 * Swaps the process-wide log sink for one that appends to Lines and restores the previous sink on
 * disposal, so nested captures must be disposed in reverse order.
 */
using Engine;

namespace MapleKit.Tests.Core;

/// <summary>Collects engine log lines for the duration of a test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> _previous;

    public LogCapture()
    {
        _previous = Log.Sink;
        Log.Sink = (level, text) => Lines.Add((level, text));
    }

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    /// <summary>
    /// Evaluated lazily: enumerating the result later includes lines logged since.
    /// </summary>
    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Dispose() => Log.Sink = _previous;
}
