using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tarn.GameServer.Tests;

/// <summary>Keeps every log line of a test server, prefixed with its level ("Error: …").</summary>
internal sealed class CollectingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new CollectingLogger(lines);

    public void Dispose()
    {
    }

    private sealed class CollectingLogger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel}: " + formatter(state, exception) + (exception is null ? "" : " " + exception));
    }
}
