using System.Runtime.CompilerServices;

namespace Tesmor.Game.Foundation.Scenes;

/// <summary>
/// The static <c>instance</c> of a scene component, kept per engine: two app contexts in one process (two devices in
/// a test) each see their own, and an instance of an ended scene is not returned.
/// </summary>
public static class SceneInstance<T> where T : Tesmor.Engine.Component
{
    private static readonly ConditionalWeakTable<Engine.Engine, T> all = new();

    /// <summary>The current engine's live instance, or null.</summary>
    public static T? Get()
    {
        var engine = global::Tesmor.Engine.Engine.Current;
        if (engine is null || !all.TryGetValue(engine, out var found)) return null;
        return found.IsDestroyed ? null : found;
    }

    /// <summary>Records a component as its engine's instance.</summary>
    public static void Set(T component) => all.AddOrUpdate(component.GameObject.Engine, component);

    /// <summary>Forgets a component when it is its engine's instance.</summary>
    public static void Clear(T component)
    {
        if (all.TryGetValue(component.GameObject.Engine, out var found) && ReferenceEquals(found, component))
            all.Remove(component.GameObject.Engine);
    }
}
