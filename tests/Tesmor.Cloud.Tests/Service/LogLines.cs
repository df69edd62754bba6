/*
 * Collects the formatted text of the node's log lines so that a test can wait for one. The
 * provider hands itself out as the logger for the service's category and a null logger for others.
 * Each logged line is stored under the list's lock and then adds a permit to a semaphore, which
 * wakes a waiter to search the whole list again.
 */
using Microsoft.Extensions.Logging;
using Tesmor.Cloud.Server.Hosting;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>The node's log lines, for waiting on one.</summary>
internal sealed class Lines : ILoggerProvider, ILogger
{
    private readonly List<string> _all = [];
    private readonly SemaphoreSlim _added = new(0);

    public List<string> All
    {
        get { lock (_all) return [.. _all]; }
    }

    /// <summary>The first line that holds <paramref name="text"/>, waiting until <paramref name="times"/> lines hold it.</summary>
    public async Task<string> Until(string text, int times = 1)
    {
        while (true)
        {
            var found = All.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
            if (found.Count >= times) return found[0];
            // A permit says only that a line was added, so permits left from lines already
            // searched just cause another round. The time limit holds for each wait, not for the
            // total.
            if (!await _added.WaitAsync(ServiceFixture.SafetyNet)) Assert.Fail($"not {times} log lines with \"{text}\" in:\n" + string.Join('\n', All));
        }
    }

    public ILogger CreateLogger(string categoryName) => categoryName == ServiceLog.Category ? this : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_all) _all.Add(formatter(state, exception));
        _added.Release();
    }
    public void Dispose() { }
}
