using System.Collections;

namespace Tesmor.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>.
/// </summary>
/// <remarks>
/// Lifecycle, per component:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is added to an object that is active in the hierarchy, or on the
/// object's first activation otherwise (template objects never wake; their copies do).</item>
/// <item><see cref="OnEnable"/> right after Awake and whenever the component or its object becomes enabled and active again.</item>
/// <item><see cref="Start"/> once, at the start of the update phase of the first frame in which the component is enabled and active.</item>
/// <item>Every frame, in this order over all components: the main-thread dispatcher is drained, input and UI events
/// are handled, then <see cref="FixedUpdate"/> and fixed-step routines once per 0.02 s of game time due, then pending
/// Starts, <see cref="Update"/>, routines (next frame, game seconds, real seconds, other routines, conditions),
/// animators, <see cref="LateUpdate"/>, audio, due and pending destructions, a requested scene load, and last the
/// draw list handed to the host.</item>
/// <item><see cref="OnDisable"/> when the component, or its object, stops being enabled and active, and before destruction.</item>
/// <item><see cref="OnDestroy"/> once, when the object or component is destroyed (only if it had woken).</item>
/// </list>
/// Routines started by a component stop when its object is deactivated or the component is destroyed; disabling the
/// component alone does not stop them. Components of one phase run in the order they were added.
/// </remarks>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool Awoken, Started, EnabledCalled, Registered;
    internal int RoutineCount;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The engine this component runs in.</summary>
    public Engine Engine => GameObject.Engine;

    /// <summary>The engine's game and real clocks.</summary>
    public EngineClock Clock => GameObject.Engine.Clock;

    /// <summary>The engine's input state for this frame.</summary>
    public EngineInput Input => GameObject.Engine.Input;

    /// <summary>The tag of this component's object.</summary>
    public string Tag => GameObject.Tag;

    /// <summary>Whether the component takes part in the frame; switching it calls OnEnable or OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is { IsTemplate: false, ActiveInHierarchy: true } && !IsDestroyed)
            {
                if (value) GameObject.Engine.Lifecycle.Enable(this);
                else GameObject.Engine.Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy && !GameObject.IsTemplate;

    /// <summary>Called once when the component first becomes live.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called whenever the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called once before the component's first Update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called once per fixed step (0.02 s of game time).</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Called once per frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Called once per frame after routines and animators.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Called whenever the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called once when the component is destroyed.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Called on every active component when the application goes to the background (true) or comes back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Called on every active component when the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a copy made by Instantiate after references into the copied hierarchy were remapped.</summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Engine.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component; stopping a finished one does nothing.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) GameObject.Engine.Routines.Stop(routine);
    }

    /// <summary>Stops every routine owned by this component.</summary>
    public void StopAllCoroutines() => GameObject.Engine.Routines.StopAll(this);

    /// <summary>The first component of type T on this component's object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>The first component of type T on this object or below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Runs every parameterless method of that name on the components of this component's object.</summary>
    public void SendMessage(string methodName) => GameObject.SendMessage(methodName);

    /// <summary>Copies an object (a template or a live one); under a parent the copy keeps its local layout.</summary>
    protected GameObject Instantiate(GameObject original, GameObject? parent = null) => GameObject.Engine.Instantiate(original, parent);

    /// <summary>Destroys an object or component at the end of the frame, or after a delay in game seconds.</summary>
    protected void Destroy(EngineObject? target, float delay = 0f) => GameObject.Engine.Destroy(target, delay);

    /// <summary>Keeps an object's root alive across scene loads.</summary>
    protected void DontDestroyOnLoad(GameObject go) => GameObject.Engine.DontDestroyOnLoad(go);

    /// <summary>The first live component of type T on an active object, or null.</summary>
    protected T? FindObjectOfType<T>() where T : class => GameObject.Engine.FindObjectOfType<T>();

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetForClone()
    {
        Awoken = Started = EnabledCalled = Registered = false;
        RoutineCount = 0;
        IsDestroyed = false;
    }
}
