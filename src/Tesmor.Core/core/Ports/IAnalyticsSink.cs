namespace Tesmor.Core.Ports;

/// <summary>The analytics service events go to; failures are never reported back.</summary>
public interface IAnalyticsSink
{
    /// <summary>Records an event without parameters.</summary>
    void Log(string event_name);

    /// <summary>Records an event with one text parameter.</summary>
    void EventLog(string event_name, string parameter_name, string parameter_value);
}

/// <summary>Drops every event.</summary>
public sealed class NullAnalyticsSink : IAnalyticsSink
{
    /// <inheritdoc/>
    public void Log(string event_name) { }
    /// <inheritdoc/>
    public void EventLog(string event_name, string parameter_name, string parameter_value) { }
}

/// <summary>Keeps every event in memory, for tests.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    /// <summary>The events recorded: name, parameter name and value (both null for a plain event).</summary>
    public List<(string name, string? parameter, string? value)> events { get; } = new();

    /// <inheritdoc/>
    public void Log(string event_name) => events.Add((event_name, null, null));

    /// <inheritdoc/>
    public void EventLog(string event_name, string parameter_name, string parameter_value) =>
        events.Add((event_name, parameter_name, parameter_value));
}
