namespace Tesmor.Engine;

/// <summary>Templates by resource path ("effects/…", "pelmar", "hint"): built once by a registered builder, copied by Instantiate.</summary>
public sealed class Resources
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<GameObject>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _built = new(StringComparer.Ordinal);

    internal Resources(Engine engine) => _engine = engine;

    /// <summary>Registers the builder of a template; it receives the empty template root to fill.</summary>
    public void Register(string path, Action<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _builders[path] = build;
        _built.Remove(path);
    }

    /// <summary>True when a template is registered under the path.</summary>
    public bool Has(string path) => _builders.ContainsKey(path);

    /// <summary>The template registered under the path, built on first use; null (with a log line) when unknown.</summary>
    public GameObject? Load(string path)
    {
        if (_built.TryGetValue(path, out var t) && !t.IsDestroyed) return t;
        if (!_builders.TryGetValue(path, out var build))
        {
            _engine.Log.LogWarning($"Resources.Load: nothing at '{path}'");
            return null;
        }
        var slash = path.LastIndexOf('/');
        t = _engine.CreateTemplate(slash < 0 ? path : path[(slash + 1)..]);
        build(t);
        _built[path] = t;
        return t;
    }

    /// <summary>A sprite by name from the sprite registry.</summary>
    public Sprite? LoadSprite(string name) => _engine.Sprites.Get(name);

    /// <summary>Every sprite of a sheet, in index order.</summary>
    public IReadOnlyList<Sprite> LoadAllSprites(string sheet) => _engine.Sprites.GetSheet(sheet);
}
