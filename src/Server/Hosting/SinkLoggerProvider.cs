using Microsoft.Extensions.Logging;

namespace AcuAtlas.Server.Hosting;

/// <summary>Hands every log line to a callback (the app's log when the server is embedded).</summary>
internal sealed class SinkLoggerProvider(Action<LogLevel, string> sink, LogLevel minimum) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Sink(sink, minimum);

    public void Dispose()
    {
    }

    private sealed class Sink(Action<LogLevel, string> sink, LogLevel minimum) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string text = "[server] " + formatter(state, exception);
            if (exception is not null) text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            sink(logLevel, text);
        }
    }
}
