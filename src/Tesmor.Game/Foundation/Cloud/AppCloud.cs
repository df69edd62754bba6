using System.Runtime.CompilerServices;
using Tesmor.Cloud;

namespace Tesmor.Game.Foundation.Cloud;

/// <summary>The cloud connection of an engine (one per app context), attached at start-up; none while offline.</summary>
public static class AppCloud
{
    private static readonly ConditionalWeakTable<Engine.Engine, CloudConnection> connections = new();

    /// <summary>The engine's connection, or null when none is attached.</summary>
    public static CloudConnection? Of(Engine.Engine engine) => connections.TryGetValue(engine, out var c) ? c : null;

    /// <summary>Attaches (or replaces) the engine's connection; the app's analytics events go to it from then on.</summary>
    public static void Attach(Engine.Engine engine, CloudConnection connection)
    {
        connections.AddOrUpdate(engine, connection);
        Core.Util.analytics.Instance.attach(AppAnalytics.Shared);
        AppAnalytics.Shared.Attached(engine, connection);
    }

    /// <summary>Forgets the engine's connection.</summary>
    public static void Detach(Engine.Engine engine) => connections.Remove(engine);
}
