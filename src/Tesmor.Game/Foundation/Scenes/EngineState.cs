using System.Runtime.CompilerServices;

namespace Tesmor.Game.Foundation.Scenes;

/// <summary>
/// State that belongs to one app context (engine) rather than to the process, so two devices in one process never
/// share it: one <typeparamref name="T"/> per engine, made on first use and gone with the engine.
/// </summary>
public static class EngineState<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<Engine.Engine, T> all = new();

    /// <summary>The engine's state.</summary>
    public static T Of(Engine.Engine engine) => all.GetValue(engine, _ => new T());

    /// <summary>The current engine's state.</summary>
    public static T Current => Of(global::Tesmor.Engine.Engine.Current ?? throw new InvalidOperationException("no engine"));
}
