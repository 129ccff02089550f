namespace Engine.Testing;

/// <summary>
/// Collects engine log lines while alive, then restores the previous sink; thread-safe, as background threads log too.
/// Without a runtime it takes the process's default sink (lines of runtimes that have no sink of their own); given a
/// runtime, it takes that runtime's lines only.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string>? _previous;
    private readonly Runtime? _runtime;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture()
    {
        _previous = Log.Sink;
        Log.Sink = Add;
    }

    public LogCapture(Runtime runtime)
    {
        _runtime = runtime;
        _previous = runtime.LogSink;
        runtime.LogSink = Add;
    }

    private void Add(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines) return _lines.ToList();
        }
    }

    public IReadOnlyList<string> At(LogLevel level)
    {
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    /// <summary>The text of every line so far, of any level.</summary>
    public IReadOnlyList<string> Texts
    {
        get
        {
            lock (_lines) return _lines.Select(l => l.Text).ToList();
        }
    }

    public IReadOnlyList<string> Errors => At(LogLevel.Error);
    public IReadOnlyList<string> Warnings => At(LogLevel.Warning);
    public string All => string.Join("\n", Lines.Select(l => l.Text));

    public void Dispose()
    {
        if (_runtime != null) _runtime.LogSink = _previous;
        else Log.Sink = _previous!;
    }
}
