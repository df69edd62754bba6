using System.Numerics;
using System.Reflection;

namespace Tesmor.Engine;

/// <summary>
/// A node of the scene graph: name, tag, active flag, parent and children, local transform (position, z rotation,
/// scale) and components. World objects use world units; objects under a <see cref="Canvas"/> use canvas units.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private GameObject? _parent;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private float _localRotationZ;
    private Vector3 _localScale = Vector3.One;
    internal bool ActiveInHierarchyCached;
    internal bool PendingDestroy;
    internal Scene? SceneRef;

    /// <summary>Creates a live object at the root of the current engine's active scene.</summary>
    public GameObject(string name) : this(Engine.Current ?? throw new InvalidOperationException("No engine is current on this thread."), name, false) { }

    /// <summary>Creates a live object as the last child of a parent (a template child when the parent is a template).</summary>
    public GameObject(string name, GameObject parent) : this(parent.Engine, name, parent.IsTemplate, parent) { }

    internal GameObject(Engine engine, string name, bool template, GameObject? parent = null)
    {
        Engine = engine;
        Name = name;
        IsTemplate = template;
        if (parent is null)
        {
            if (!template) engine.Scenes.AddRoot(this, engine.Scenes.Active);
            ActiveInHierarchyCached = !template;
        }
        else
        {
            _parent = parent;
            parent._children.Add(this);
            SceneRef = parent.SceneRef;
            ActiveInHierarchyCached = !template && parent.ActiveInHierarchyCached;
        }
    }

    /// <summary>The engine the object lives in.</summary>
    public Engine Engine { get; }

    /// <summary>The object's tag, compared by colliders' ray casts ("card" and the like).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>True for a template: kept outside every scene, never updated, copied by Instantiate.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active (never true for a template).</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached;

    /// <summary>The name of the scene the object belongs to; "DontDestroyOnLoad" for objects that survive scene loads.</summary>
    public string SceneName => SceneRef?.Name ?? "";

    /// <summary>The parent object, or null for a root.</summary>
    public GameObject? Parent => _parent;

    /// <summary>The children in sibling order.</summary>
    public IReadOnlyList<GameObject> Children => _children;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when the tag equals the given one.</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Switches the object on or off; components get OnEnable/OnDisable and routines of deactivated components stop.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        if (IsTemplate) return;
        var parentActive = _parent is null || _parent.ActiveInHierarchyCached;
        if (!parentActive) return;
        if (value) Engine.Lifecycle.Activate(this);
        else Engine.Lifecycle.Deactivate(this);
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }

    /// <summary>Rotation about z relative to the parent, in degrees (counter-clockwise).</summary>
    public float LocalRotationZ { get => _localRotationZ; set => _localRotationZ = value; }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Position in world (or, under a canvas, canvas) coordinates.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation about z in world coordinates, in degrees.</summary>
    public float RotationZ
    {
        get => _parent is null ? _localRotationZ : _parent.RotationZ + _localRotationZ;
        set => _localRotationZ = _parent is null ? value : value - _parent.RotationZ;
    }

    /// <summary>The product of the scales from the root down to this object.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The object's local up axis in world coordinates.</summary>
    public Vector3 Up
    {
        get
        {
            var r = RotationZ * (MathF.PI / 180f);
            return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0f);
        }
    }

    /// <summary>Maps a point from this object's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = local * LossyScale;
        var r = RotationZ * (MathF.PI / 180f);
        if (r != 0f)
        {
            var (sin, cos) = MathF.SinCos(r);
            s = new Vector3(s.X * cos - s.Y * sin, s.X * sin + s.Y * cos, s.Z);
        }
        return Position + s;
    }

    /// <summary>Maps a point from world space to this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var d = world - Position;
        var r = RotationZ * (MathF.PI / 180f);
        if (r != 0f)
        {
            var (sin, cos) = MathF.SinCos(-r);
            d = new Vector3(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos, d.Z);
        }
        var scale = LossyScale;
        return new Vector3(Div(d.X, scale.X), Div(d.Y, scale.Y), Div(d.Z, scale.Z));

        static float Div(float a, float b) => b == 0f ? 0f : a / b;
    }

    /// <summary>Moves the object under another parent (null: to the root of its scene), as the last child.</summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = true)
    {
        if (parent == _parent || IsDestroyed) return;
        if (parent is not null)
        {
            if (parent.IsTemplate != IsTemplate) throw new InvalidOperationException("A template and a live object cannot be parent and child.");
            for (var p = parent; p is not null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        }
        var worldPos = Position;
        var worldRot = RotationZ;
        var wasActive = ActiveInHierarchyCached;
        if (_parent is not null) _parent._children.Remove(this);
        else SceneRef?.Roots.Remove(this);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.SceneRef);
        }
        else if (!IsTemplate)
        {
            var scene = SceneRef ?? Engine.Scenes.Active;
            SceneRef = null;
            Engine.Scenes.AddRoot(this, scene);
            SetSceneRecursive(scene);
        }
        if (worldPositionStays)
        {
            Position = worldPos;
            RotationZ = worldRot;
        }
        if (IsTemplate) return;
        var nowActive = _activeSelf && (parent is null || parent.ActiveInHierarchyCached);
        if (nowActive && !wasActive) Engine.Lifecycle.Activate(this);
        else if (!nowActive && wasActive) Engine.Lifecycle.Deactivate(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        SceneRef = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>Moves the object to the end of its parent's children, so it is drawn above its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    /// <summary>Moves the object to the start of its parent's children.</summary>
    public void SetAsFirstSibling()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    /// <summary>Finds a descendant by a path of child names ("CPanel/friend/friend_list/3"), inactive ones included.</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        var start = 0;
        while (current is not null && start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            GameObject? next = null;
            foreach (var c in current._children)
                if (!c.IsDestroyed && part.SequenceEqual(c.Name)) { next = c; break; }
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return null;
    }

    /// <summary>Adds a component of type T; it wakes at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        c.GameObject = this;
        c.Name = Name;
        _components.Add(c);
        if (!IsTemplate && ActiveInHierarchyCached) Engine.Lifecycle.Wake(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>The first component of type T on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of type T on this object, or a new one when there is none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Appends the components of type T on this object to a list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsTemplate && !ActiveInHierarchyCached) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            if (child.IsDestroyed) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends the components of type T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !IsTemplate && !ActiveInHierarchyCached)) return;
        GetComponents(results);
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var t = o.GetComponent<T>();
            if (t is not null) return t;
        }
        return null;
    }

    internal T? GetComponentInParentExcludingSelf<T>() where T : class => _parent?.GetComponentInParent<T>();

    /// <summary>Depth-first walk of the descendants (not this object); inactive subtrees are skipped unless asked for.</summary>
    public IEnumerable<GameObject> Descendants(bool includeInactive = false)
    {
        foreach (var child in _children)
        {
            if (child.IsDestroyed || (!includeInactive && !child._activeSelf)) continue;
            yield return child;
            foreach (var d in child.Descendants(includeInactive)) yield return d;
        }
    }

    /// <summary>Runs every parameterless method of that name on this object's components (a by-name message).</summary>
    public void SendMessage(string methodName)
    {
        var any = false;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            var m = MessageCache.Find(c.GetType(), methodName);
            if (m is null) continue;
            any = true;
            try { m.Invoke(c, null); }
            catch (TargetInvocationException e) { Engine.ReportException(e.InnerException ?? e, $"SendMessage {methodName} on {Name}"); }
        }
        if (!any) Engine.Log.LogWarning($"SendMessage {methodName} has no receiver on {Name}");
    }

    internal List<Component> ComponentList => _components;

    internal void SetParentForCopy(GameObject parent)
    {
        _parent = parent;
        parent._children.Add(this);
        SetSceneRecursive(parent.SceneRef);
    }
    internal List<GameObject> ChildList => _children;
    internal void DetachFromParent()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else SceneRef?.Roots.Remove(this);
        _parent = null;
    }

    private static class MessageCache
    {
        private static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

        public static MethodInfo? Find(Type type, string name)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue((type, name), out var m)) return m;
                for (var t = type; t is not null && m is null; t = t.BaseType)
                    m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                Cache[(type, name)] = m;
                return m;
            }
        }
    }
}
