namespace Tesmor.Engine;

/// <summary>A loaded scene: its name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name) => Name = name;

    /// <summary>The scene's name ("play", "MultiRoom", "replay", …; "DontDestroyOnLoad" for objects kept across loads).</summary>
    public string Name { get; }

    /// <summary>The root objects in creation order.</summary>
    public IReadOnlyList<GameObject> RootObjects => Roots;
}

/// <summary>Scenes built in code by a builder per name; loading one destroys every object that does not persist.</summary>
public sealed class SceneManager
{
    /// <summary>The name of the holder of objects that survive scene loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Engine>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Active = new Scene("");
        Persistent = new Scene(PersistentSceneName);
    }

    /// <summary>The scene new objects go to.</summary>
    public Scene Active { get; private set; }

    /// <summary>The holder of objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>The active scene's name.</summary>
    public string ActiveSceneName => Active.Name;

    /// <summary>Raised after a scene was built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Registers the builder of a scene; it creates the scene's objects when the scene loads.</summary>
    public void Register(string name, Action<Engine> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    /// <summary>True when a builder is registered under the name.</summary>
    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; it loads at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
        _pending = name;
    }

    /// <summary>The scene asked for and not yet loaded, if any.</summary>
    public string? PendingScene => _pending;

    /// <summary>Loads a scene at once: destroys the active scene's objects, then builds the new one.</summary>
    public void LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
        _pending = null;
        var old = Active;
        Active = new Scene(name);
        var roots = old.Roots.ToArray();
        foreach (var root in roots) _engine.Lifecycle.DestroyNow(root);
        _engine.DropDestroyedFromQueues();
        build(_engine);
        SceneLoaded?.Invoke(name);
    }

    internal void ProcessPending()
    {
        if (_pending is { } name) LoadSceneNow(name);
    }

    internal void AddRoot(GameObject go, Scene scene)
    {
        go.SceneRef = scene;
        scene.Roots.Add(go);
    }

    internal void MakePersistent(GameObject root)
    {
        if (root.SceneRef == Persistent) return;
        root.SceneRef?.Roots.Remove(root);
        Persistent.Roots.Add(root);
        root.SetSceneRecursive(Persistent);
    }
}
