/*
 * Collects formatted warning messages so that a test can check what was logged. As a provider it
 * returns itself for every category, so messages from all loggers end up in one thread-safe queue.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Zephyrdune.LocalCloud.Tests.Support;

/// <summary>Keeps the warnings logged through it, as a logger provider or a logger.</summary>
public sealed class WarningCollector : ILoggerProvider, ILogger
{
    public ConcurrentQueue<string> Warnings { get; } = new();

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Only the exact level is kept: errors pass IsEnabled but are not queued.
        if (logLevel == LogLevel.Warning)
        {
            Warnings.Enqueue(formatter(state, exception));
        }
    }

    public void Dispose()
    {
    }
}
