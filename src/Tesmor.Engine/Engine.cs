using System.Numerics;

namespace Tesmor.Engine;

/// <summary>
/// One running engine: scene graph, frame loop, clocks, routines, input, UI events, audio, app services and the draw
/// list. All of it runs on the thread that calls <see cref="Frame"/>; other threads reach it only through
/// <see cref="Dispatcher"/>. The phases of a frame are listed on <see cref="Component"/>.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? _current;

    private readonly List<(EngineObject Target, double At)> _delayedDestroys = new();
    private readonly List<EngineObject> _pendingDestroys = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<AudioSource> _audioSources = new();
    private readonly List<Animator> _animators = new();
    private readonly List<Camera> _cameras = new();
    private bool _quitRequested;

    /// <summary>Creates an engine on a host and makes it current on the calling thread.</summary>
    public Engine(IEngineHost host, EngineOptions? options = null)
    {
        Host = host;
        Options = options ?? new EngineOptions();
        Log = new EngineLog(host.Platform.WriteLog);
        Clock = new EngineClock(host.Clock.Now);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Resources = new Resources(this);
        Sprites = new SpriteRegistry();
        Audio = new EngineAudio(this);
        Input = new EngineInput(this);
        Physics = new Physics(this);
        Ui = new EventSystem(this);
        App = new AppServices(this);
        Random = new EngineRandom(Options.RandomSeed);
        Dispatcher = new MainThreadDispatcher(e => ReportException(e, "dispatched action"));
        DefaultCamera = new CameraView(Vector2.Zero, Options.CameraSize);
        DrawList = new DrawList();
        _drawListBuilder = new DrawListBuilder(this);
        _current = this;
    }

    /// <summary>The engine current on this thread: the one being stepped, else the one created last.</summary>
    public static Engine? Current => _current;

    /// <summary>Makes this engine current on the calling thread (two engines in one test switch this way).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>The host the engine runs on.</summary>
    public IEngineHost Host { get; }
    /// <summary>The settings the engine was created with.</summary>
    public EngineOptions Options { get; }
    /// <summary>The engine's log.</summary>
    public EngineLog Log { get; }
    /// <summary>Game and real clocks and the time scale.</summary>
    public EngineClock Clock { get; }
    /// <summary>The routine scheduler.</summary>
    public RoutineScheduler Routines { get; }
    /// <summary>Scenes by name.</summary>
    public SceneManager Scenes { get; }
    /// <summary>Templates by resource path.</summary>
    public Resources Resources { get; }
    /// <summary>Sprites by name, filled by the host.</summary>
    public SpriteRegistry Sprites { get; }
    /// <summary>Audio clips and the sound settings.</summary>
    public EngineAudio Audio { get; }
    /// <summary>Pointer, keys and text of the current frame.</summary>
    public EngineInput Input { get; }
    /// <summary>Ray casts against colliders.</summary>
    public Physics Physics { get; }
    /// <summary>UI hit tests, presses, clicks and focus.</summary>
    public EventSystem Ui { get; }
    /// <summary>Data directory, device id, version, reachability, links, pause and quit.</summary>
    public AppServices App { get; }
    /// <summary>The engine's random numbers.</summary>
    public EngineRandom Random { get; }
    /// <summary>The hand-off from other threads to the frame loop.</summary>
    public MainThreadDispatcher Dispatcher { get; }
    /// <summary>The last draw list built.</summary>
    public DrawList DrawList { get; }

    /// <summary>The colour behind everything drawn, the window's bars around the canvas included (a scene sets
    /// its table's felt here so a wide window shows felt, not black, beside the canvas).</summary>
    public Color BackgroundColor { get; set; } = Color.Black;
    /// <summary>The view used when no camera component is live.</summary>
    public CameraView DefaultCamera { get; }

    /// <summary>The canvas size in units (720 × 1280 by default).</summary>
    public Vector2 CanvasSize => new(Options.CanvasWidth, Options.CanvasHeight);

    internal Lifecycle Lifecycle { get; }
    private readonly DrawListBuilder _drawListBuilder;

    /// <summary>True once <see cref="AppServices.Quit"/> ran its quit hooks.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Raised when a routine throws or yields something unknown; the routine has ended.</summary>
    public event Action<Coroutine, Exception>? RoutineFailed;

    /// <summary>Raised when a lifecycle hook, a UI handler or a dispatched action throws; the frame goes on.</summary>
    public event Action<Exception, string>? ExceptionReported;

    /// <summary>Runs one frame (phases listed on <see cref="Component"/>).</summary>
    public void Frame()
    {
        var previous = _current;
        _current = this;
        try
        {
            Clock.Advance(Host.Clock.Now);
            Input.Poll();
            Dispatcher.Drain();
            Ui.Process();
            while (Clock.NextFixedStep())
            {
                Lifecycle.RunPhase(Lifecycle.Hook.FixedUpdate);
                Routines.ResumeFixed();
            }
            Lifecycle.RunStarts();
            Lifecycle.RunPhase(Lifecycle.Hook.Update);
            Routines.ResumeFrame();
            for (var i = 0; i < _animators.Count; i++)
                if (_animators[i].IsActiveAndEnabled) _animators[i].Evaluate();
            Lifecycle.RunPhase(Lifecycle.Hook.LateUpdate);
            Audio.Update(_audioSources);
            ProcessDestroys();
            Scenes.ProcessPending();
            if (_quitRequested) RunQuit();
            Lifecycle.Compact();
            _drawListBuilder.Build(DrawList);
            Host.Renderer.Render(DrawList);
        }
        finally
        {
            _current = previous ?? this;
        }
    }

    /// <summary>Creates a live object at the root of the active scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null) => new(this, name, false, parent);

    /// <summary>Creates an empty template root (outside every scene, never updated).</summary>
    public GameObject CreateTemplate(string name) => new(this, name, true);

    /// <summary>Copies an object (a template or a live object) with its components and children; the copy is live.</summary>
    public GameObject Instantiate(GameObject original, GameObject? parent = null, bool worldPositionStays = false)
        => Instantiation.Copy(this, original, parent, worldPositionStays, null);

    /// <summary>Copies an object and places the copy at a world position (under a parent when given).</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, GameObject? parent = null)
        => Instantiation.Copy(this, original, parent, false, position);

    /// <summary>Copies a component's object and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, GameObject? parent = null) where T : Component
    {
        var map = new CloneMap();
        Instantiation.Copy(this, original.GameObject, parent, false, null, map);
        return map.Get(original) ?? throw new InvalidOperationException("The copy lost its component.");
    }

    /// <summary>Destroys an object or component at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        if (delay > 0f) _delayedDestroys.Add((target, Clock.GameTime + delay));
        else if (target is GameObject go) { if (!go.PendingDestroy) { go.PendingDestroy = true; _pendingDestroys.Add(go); } }
        else _pendingDestroys.Add(target);
    }

    /// <summary>Destroys an object or component at once.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case GameObject go: Lifecycle.DestroyNow(go); break;
            case Component c: Lifecycle.DestroyNow(c); break;
        }
    }

    /// <summary>Keeps an object (its root, with all its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.Parent is not null) root = root.Parent;
        if (!root.IsTemplate) Scenes.MakePersistent(root);
    }

    /// <summary>The first live component of type T on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        var live = Lifecycle.Live;
        for (var i = 0; i < live.Count; i++)
            if (live[i] is T t && !live[i].IsDestroyed && live[i].GameObject.ActiveInHierarchy) return t;
        return null;
    }

    /// <summary>Appends every live component of type T on active objects to a list.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        var live = Lifecycle.Live;
        for (var i = 0; i < live.Count; i++)
            if (live[i] is T t && !live[i].IsDestroyed && live[i].GameObject.ActiveInHierarchy) results.Add(t);
    }

    /// <summary>An active object by name, or by path from a root ("Canvas/Panel/OK"); null when none.</summary>
    public GameObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = nameOrPath[..slash];
            var rest = nameOrPath[(slash + 1)..];
            foreach (var scene in ScenesInOrder())
                foreach (var root in scene.Roots)
                    if (root.ActiveInHierarchy && root.Name == rootName && root.Find(rest) is { ActiveInHierarchy: true } hit) return hit;
            return null;
        }
        foreach (var scene in ScenesInOrder())
            foreach (var root in scene.Roots)
                if (FindActive(root, nameOrPath) is { } hit) return hit;
        return null;
    }

    private IEnumerable<Scene> ScenesInOrder()
    {
        yield return Scenes.Active;
        yield return Scenes.Persistent;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Children)
            if (FindActive(c, name) is { } hit) return hit;
        return null;
    }

    /// <summary>The camera the world is drawn and hit-tested with.</summary>
    public CameraView MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.CompareTag("MainCamera")) return c.View;
                any ??= c;
            }
            return any?.View ?? DefaultCamera;
        }
    }

    internal void RequestQuit() => _quitRequested = true;

    internal void RunQuit()
    {
        _quitRequested = false;
        if (HasQuit) return;
        HasQuit = true;
        Lifecycle.Broadcast(Lifecycle.Hook.Quit);
        App.RaiseQuitting();
        Host.Platform.Quit();
    }

    internal void BroadcastPause(bool paused) => Lifecycle.Broadcast(Lifecycle.Hook.Pause, paused);

    internal void Register(Component c)
    {
        switch (c)
        {
            case Renderer r: _renderers.Add(r); break;
            case Canvas cv: _canvases.Add(cv); break;
            case Collider col: _colliders.Add(col); break;
            case AudioSource a: _audioSources.Add(a); break;
            case Animator an: _animators.Add(an); break;
            case Camera cam: _cameras.Add(cam); break;
        }
    }

    internal void CompactRegistries()
    {
        _renderers.RemoveAll(static x => x.IsDestroyed);
        _canvases.RemoveAll(static x => x.IsDestroyed);
        _colliders.RemoveAll(static x => x.IsDestroyed);
        _audioSources.RemoveAll(static x => x.IsDestroyed);
        _animators.RemoveAll(static x => x.IsDestroyed);
        _cameras.RemoveAll(static x => x.IsDestroyed);
    }

    internal List<Renderer> RendererList => _renderers;
    internal List<Canvas> CanvasList => _canvases;
    internal List<Collider> ColliderList => _colliders;

    private void ProcessDestroys()
    {
        var now = Clock.GameTime + EngineClock.Epsilon;
        for (var i = 0; i < _delayedDestroys.Count; i++)
        {
            if (_delayedDestroys[i].At > now) continue;
            var target = _delayedDestroys[i].Target;
            _delayedDestroys.RemoveAt(i--);
            Destroy(target);
        }
        // Destroying may queue further destructions (from OnDestroy); they run in the same pass.
        for (var i = 0; i < _pendingDestroys.Count; i++) DestroyImmediate(_pendingDestroys[i]);
        _pendingDestroys.Clear();
    }

    internal void DropDestroyedFromQueues()
    {
        _delayedDestroys.RemoveAll(d => d.Target.IsDestroyed);
        _pendingDestroys.RemoveAll(d => d.IsDestroyed);
    }

    internal void ReportException(Exception e, string context)
    {
        Log.LogError($"{context}: {e}");
        ExceptionReported?.Invoke(e, context);
    }

    internal void ReportRoutineFailure(Coroutine r, Exception e)
    {
        Log.LogError($"Routine {r.Name} on '{r.Owner.GameObject.Name}' failed: {e}");
        RoutineFailed?.Invoke(r, e);
    }
}
