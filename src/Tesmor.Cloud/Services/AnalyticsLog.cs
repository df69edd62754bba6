using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud;

/// <summary>The analytics event log: events are queued and sent in the background; a failure loses them quietly.</summary>
public sealed class AnalyticsLog
{
    private readonly ICloudBackend _backend;
    private readonly object _gate = new();
    private List<AnalyticsEvent> _pending = [];
    private Task _sending = Task.CompletedTask;

    internal AnalyticsLog(ICloudBackend backend) => _backend = backend;

    /// <summary>Logs an event by name.</summary>
    public void Log(string name) => Log(name, new Dictionary<string, string>());

    /// <summary>Logs an event with one parameter.</summary>
    public void Log(string name, string key, string value) => Log(name, new Dictionary<string, string> { [key] = value });

    /// <summary>Logs an event with parameters.</summary>
    public void Log(string name, IReadOnlyDictionary<string, string> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var e = new AnalyticsEvent(name, new Dictionary<string, string>(parameters), CloudTimestamp.FromDateTime(CloudClock.UtcNow));
        lock (_gate)
        {
            _pending.Add(e);
            if (_pending.Count == 1)
                _sending = _sending.ContinueWith(_ => SendAsync(), TaskScheduler.Default).Unwrap();
        }
    }

    private async Task SendAsync()
    {
        List<AnalyticsEvent> batch;
        lock (_gate)
        {
            batch = _pending;
            _pending = [];
        }
        if (batch.Count == 0)
            return;
        try
        {
            await _backend.LogEventsAsync(batch).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Analytics never disturbs the game.
        }
    }

    /// <summary>Waits until every queued event has been handed over.</summary>
    public async Task FlushAsync()
    {
        Task t;
        lock (_gate)
            t = _sending = _sending.ContinueWith(_ => SendAsync(), TaskScheduler.Default).Unwrap();
        await t.ConfigureAwait(false);
    }
}
