using Tesmor.Engine;

namespace Tesmor.Game;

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
            // A stored instance of another engine (two app contexts in one process) counts as missing.
            if (_instance is null || _instance.IsDestroyed || _instance.GameObject.Engine != engine)
                _instance = engine.FindObjectOfType<T>();
            if (_instance is null)
            {
                engine.Log.Log("Cannot find Manager Instance. Create a new one." + typeof(T).Name);
                var go = engine.CreateObject(typeof(T).Name);
                // Stored before the component wakes, so an Awake that reads instance gets this one.
                _instance = go.AddComponent<T>();
            }
            return _instance;
        }
    }
}
