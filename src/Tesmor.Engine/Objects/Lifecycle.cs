/*
 * Moves components from waking to destruction, with flags on each component recording which hooks
 * have been reached. Wake puts a component in the live list and Enable queues it for Start;
 * RunStarts must then run before RunPhase will call it. Activate and Deactivate apply these steps
 * down an object tree. Destroyed components stay in the live list until Compact removes them, and
 * hooks go through Call, which reports their exceptions.
 */
namespace Tesmor.Engine;

/// <summary>Calls the components' lifecycle hooks in the documented order and keeps the list of live components.</summary>
internal sealed class Lifecycle(Engine engine)
{
    private readonly List<Component> _live = new();
    private readonly List<Component> _pendingStart = new();
    private bool _needsCompact;

    public List<Component> Live => _live;

    public void Wake(Component c)
    {
        if (c.Awoken || c.IsDestroyed) return;
        // Set before the hook runs, so an Awake that activates its own object again does not wake
        // the component twice.
        c.Awoken = true;
        _live.Add(c);
        engine.Register(c);
        Call(c, Hook.Awake);
        if (!c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchyCached) Enable(c);
    }

    public void Enable(Component c)
    {
        if (c.EnabledCalled || !c.Awoken || c.IsDestroyed) return;
        c.EnabledCalled = true;
        Call(c, Hook.OnEnable);
        // Disabling and re-enabling before RunStarts queues the component twice; the Started check
        // there still gives one Start.
        if (!c.Started) _pendingStart.Add(c);
    }

    public void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Call(c, Hook.OnDisable);
    }

    public void Activate(GameObject go)
    {
        go.ActiveInHierarchyCached = true;
        var comps = go.ComponentList;
        // The flag is tested on each pass because a hook may deactivate the object, which ends the
        // walk.
        for (var i = 0; i < comps.Count && go.ActiveInHierarchyCached; i++)
        {
            var c = comps[i];
            if (!c.Awoken) Wake(c);
            else if (c.Enabled) Enable(c);
        }
        var children = go.ChildList;
        for (var i = 0; i < children.Count && go.ActiveInHierarchyCached; i++)
            if (children[i].ActiveSelf && !children[i].ActiveInHierarchyCached && !children[i].IsDestroyed) Activate(children[i]);
    }

    public void Deactivate(GameObject go)
    {
        go.ActiveInHierarchyCached = false;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            Disable(comps[i]);
            engine.Routines.StopAll(comps[i]);
        }
        var children = go.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchyCached) Deactivate(children[i]);
    }

    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Deactivating the whole tree first runs its OnDisable hooks before the first OnDestroy.
        if (go.ActiveInHierarchyCached) Deactivate(go);
        DestroyTree(go);
        go.DetachFromParent();
    }

    private void DestroyTree(GameObject go)
    {
        go.IsDestroyed = true;
        var children = go.ChildList;
        for (var i = 0; i < children.Count; i++) DestroyTree(children[i]);
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++) DestroyComponentCore(comps[i]);
        _needsCompact = true;
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        DestroyComponentCore(c);
        c.GameObject.RemoveComponent(c);
        _needsCompact = true;
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        engine.Routines.StopAll(c);
        if (c.Awoken) Call(c, Hook.OnDestroy);
        c.IsDestroyed = true;
    }

    public void RunStarts()
    {
        // Count is read on each pass, so components enabled by a Start hook get their own Start in
        // the same run.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // A component disabled before its Start is dropped here and queued again by its next
            // Enable.
            if (c.IsDestroyed || c.Started || !c.EnabledCalled) continue;
            c.Started = true;
            Call(c, Hook.Start);
        }
        _pendingStart.Clear();
    }

    public void RunPhase(Hook hook)
    {
        // The count is fixed up front: with three live components, a fourth woken by a hook lands
        // at index 3 and waits for a later phase.
        var n = _live.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _live[i];
            if (c.EnabledCalled && c.Started && !c.IsDestroyed) Call(c, hook);
        }
    }

    public void Broadcast(Hook hook, bool arg = false)
    {
        var n = _live.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _live[i];
            // Unlike RunPhase this does not require Started, so a component still waiting for its
            // Start is notified too.
            if (c.EnabledCalled && !c.IsDestroyed) Call(c, hook, arg);
        }
    }

    public void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        _live.RemoveAll(static c => c.IsDestroyed);
        engine.CompactRegistries();
    }

    private void Call(Component c, Hook hook, bool arg = false)
    {
        // A throwing hook is reported and the caller goes on to the next component; the flags were
        // set beforehand, so a failed Awake or Start is not retried.
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.FixedUpdate: c.FixedUpdate(); break;
                case Hook.Update: c.Update(); break;
                case Hook.LateUpdate: c.LateUpdate(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
                case Hook.Pause: c.OnApplicationPause(arg); break;
                case Hook.Quit: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            engine.ReportException(e, $"{c.GetType().Name}.{hook} on {c.GameObject.Name}");
        }
    }

    internal enum Hook { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy, Pause, Quit }
}
