using Tesmor.Core.Ports;

namespace Tesmor.Core.Util;

/// <summary>The analytics event logger. Events go to the sink the app attaches at start-up; until then they are
/// dropped. Nothing is returned and no failure is reported.</summary>
#pragma warning disable CS8981 // the class keeps its established lower-case name
public sealed class analytics : CSingleton<analytics>
{
    private IAnalyticsSink sink = new NullAnalyticsSink();

    private analytics() { }

    /// <summary>Routes every later event to <paramref name="target"/>.</summary>
    public void attach(IAnalyticsSink target) => sink = target;

    /// <summary>Records an event with that name and no parameters.</summary>
    public void Log(string event_name) => sink.Log(event_name);

    /// <summary>Records an event with one text parameter.</summary>
    public void EventLog(string event_name, string parameter_name, string parameter_value) =>
        sink.EventLog(event_name, parameter_name, parameter_value);
}
#pragma warning restore CS8981
