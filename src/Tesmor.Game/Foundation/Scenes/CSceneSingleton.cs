using Tesmor.Engine;

namespace Tesmor.Game.Foundation.Scenes;

/// <summary>
/// Base of a scene component that exists once per type: <see cref="instance"/> finds it in the scene or, when there is
/// none, creates an object named after the type with the component on it.
/// </summary>
public abstract class CSceneSingleton<T> : Component where T : CSceneSingleton<T>, new()
{
    private static T? _instance;

    /// <summary>Creates the component; nothing else happens here.</summary>
    protected CSceneSingleton() { }

    /// <summary>The one instance: the stored one while alive, else the scene's, else a new object named after T.</summary>
    public static T instance
    {
        get
        {
            var engine = global::Tesmor.Engine.Engine.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.instance needs a running engine.");
            // A stored instance of another engine (two app contexts in one process) counts as missing; the local
            // keeps one caller's answer its own even when another engine's thread stores a different one meanwhile.
            var found = _instance;
            if (found is null || found.IsDestroyed || found.GameObject.Engine != engine)
                _instance = found = engine.FindObjectOfType<T>();
            if (found is null)
            {
                engine.Log.Log("Cannot find Manager Instance. Create a new one." + typeof(T).Name);
                var go = engine.CreateObject(typeof(T).Name);
                // The new component is live before it wakes, so an Awake that reads instance finds this one.
                _instance = found = go.AddComponent<T>();
            }
            return found;
        }
    }
}
