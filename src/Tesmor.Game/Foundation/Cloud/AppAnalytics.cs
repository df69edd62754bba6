using System.Runtime.CompilerServices;
using Tesmor.Cloud;
using Tesmor.Core.Ports;

namespace Tesmor.Game.Foundation.Cloud;

/// <summary>
/// The app's analytics sink: each event goes to the analytics log of the cloud connection of the engine that raised
/// it. Events raised before that engine's connection is attached wait for it (a bounded few; older ones are dropped).
/// A chat parameter is never sent: the event goes without its text.
/// </summary>
public sealed class AppAnalytics : IAnalyticsSink
{
    /// <summary>Events kept per engine while it has no connection.</summary>
    public const int MaxWaiting = 64;

    /// <summary>Parameters whose values are what players wrote to each other.</summary>
    private static readonly HashSet<string> Withheld = new(StringComparer.Ordinal) { "chat" };

    private readonly ConditionalWeakTable<Engine.Engine, Queue<(string name, string? key, string? value)>> _waiting = new();

    /// <summary>The one sink of the process; it routes by engine, so engines share nothing through it.</summary>
    public static AppAnalytics Shared { get; } = new();

    private AppAnalytics() { }

    /// <inheritdoc/>
    public void Log(string event_name) => Route(event_name, null, null);

    /// <inheritdoc/>
    public void EventLog(string event_name, string parameter_name, string parameter_value) =>
        Route(event_name, parameter_name, parameter_value);

    private void Route(string name, string? key, string? value)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (key is not null && Withheld.Contains(key)) key = value = null;
        if (Engine.Engine.Current is not { } engine) return;
        if (AppCloud.Of(engine) is { } cloud)
        {
            Send(cloud, name, key, value);
            return;
        }
        var queue = _waiting.GetOrCreateValue(engine);
        lock (queue)
        {
            if (queue.Count == MaxWaiting) queue.Dequeue();
            queue.Enqueue((name, key, value));
        }
    }

    /// <summary>Sends what the engine raised before <paramref name="cloud"/> was attached to it.</summary>
    internal void Attached(Engine.Engine engine, CloudConnection cloud)
    {
        if (!_waiting.TryGetValue(engine, out var queue)) return;
        lock (queue)
            while (queue.TryDequeue(out var e))
                Send(cloud, e.name, e.key, e.value);
    }

    private static void Send(CloudConnection cloud, string name, string? key, string? value)
    {
        if (key is null) cloud.Analytics.Log(name);
        else cloud.Analytics.Log(name, key, value ?? "");
    }
}
