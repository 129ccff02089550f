/*
 * Gives each log category a small logger that drops entries below Information and passes the
 * others to Engine.Log as one prefixed text. GameServices installs it after clearing the server's
 * other providers.
 */
using Microsoft.Extensions.Logging;

namespace Tarn.Desktop.Hosting;

/// <summary>Routes the embedded server's log lines into the game's log (console and log file).</summary>
internal sealed class EngineLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new EngineLogger(categoryName);

    public void Dispose()
    {
    }

    private sealed class EngineLogger(string category) : ILogger
    {
        /// <summary>
        /// Scopes are not tracked, so their state does not appear in the log.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked here too, since a caller may log without asking IsEnabled first.
            if (!IsEnabled(logLevel)) return;
            var text = $"[server] {category}: {formatter(state, exception)}";
            // Critical ranks above Error, so it is logged as an error too.
            if (logLevel >= LogLevel.Error) Engine.Log.Error(text);
            else if (logLevel == LogLevel.Warning) Engine.Log.Warning(text);
            else Engine.Log.Info(text);
        }
    }
}
