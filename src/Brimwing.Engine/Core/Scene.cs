using System.Buffers;

namespace Brimwing.Engine.Core;

/// <summary>
/// One loaded scene: its objects, its physics world, its render settings and its routines.
/// Built by a scene builder, then woken (Awake, OnEnable) and started before its first step.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pendingAwake = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Component> _iterBuffer = new();
    private readonly List<Component> _all = new();

    internal Scene(EngineRuntime runtime, int number, string name)
    {
        Runtime = runtime;
        Number = number;
        Name = name;
        Routines = new RoutineRunner(runtime);
        Physics = new PhysicsWorld(this);
    }

    public EngineRuntime Runtime { get; }
    public int Number { get; }
    public string Name { get; }
    public RenderSettings RenderSettings { get; } = new();
    public PhysicsWorld Physics { get; }
    internal RoutineRunner Routines { get; }

    /// <summary>True once the builder has finished and the scene was woken; components added later wake at once.</summary>
    public bool IsLive { get; private set; }
    internal bool IsUnloaded { get; private set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>
    /// Grows whenever something a UI hit test reads may have changed: objects made, destroyed, moved in the
    /// hierarchy or (de)activated, components added or (dis)abled, and the placement and hit settings of UI
    /// components. The UI system skips its hit test while neither this nor the pointer changed.
    /// </summary>
    internal int UiVersion { get; private set; }

    internal void UiChanged() => UiVersion++;

    /// <summary>Every component of the scene, in the order added.</summary>
    public IReadOnlyList<Component> AllComponents => _all;

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        UiVersion++;
        if (parent == null) _roots.Add(o);
        else
        {
            o.SetParentInternal(parent);
        }
        return o;
    }

    /// <summary>
    /// The first active object with exactly this name; failing that, a path "a/b/c" walked from a root.
    /// Inactive objects are not found (as in the game engines the scripts were written for).
    /// </summary>
    public GameObject? Find(string nameOrPath) => Find(nameOrPath, includeInactive: false);

    /// <summary>Like <see cref="Find(string)"/> but also finds inactive objects.</summary>
    public GameObject? FindIncludingInactive(string nameOrPath) => Find(nameOrPath, includeInactive: true);

    private GameObject? Find(string nameOrPath, bool includeInactive)
    {
        var byName = FindByName(nameOrPath, includeInactive);
        if (byName != null) return byName;
        int slash = nameOrPath.IndexOf('/');
        if (slash <= 0) return null;
        // PERF: the path is walked in place (no strings cut from it), so a lookup in flight allocates nothing.
        var head = nameOrPath.AsSpan(0, slash);
        foreach (var r in _roots)
        {
            if (r.IsDestroyed || !head.SequenceEqual(r.Name)) continue;
            var f = r.FindChild(nameOrPath.AsSpan(slash + 1));
            if (f != null && (includeInactive || f.ActiveInHierarchy)) return f;
        }
        return null;
    }

    // PERF: how many objects carry each name (destroyed ones too): a name that none carries is answered without a
    // walk through a level of thousands of objects (the flying scene asks for 33 gate names that most levels lack).
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);

    internal void OnNamed(string? old, string? now)
    {
        if (old != null && _names.TryGetValue(old, out int n))
        {
            if (n > 1) _names[old] = n - 1;
            else _names.Remove(old);
        }
        if (now != null) _names[now] = _names.GetValueOrDefault(now) + 1;
    }

    private GameObject? FindByName(string name, bool includeInactive)
    {
        if (!_names.ContainsKey(name)) return null;
        foreach (var r in _roots)
        {
            var f = FindIn(r, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject o, string name, bool includeInactive)
    {
        if (o.IsDestroyed) return null;
        if (!includeInactive && !o.ActiveSelf) return null;
        if (o.Name == name) return o;
        foreach (var c in o.ChildList)
        {
            var f = FindIn(c, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _all)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // PERF: sealed types (cameras, renderers, lights, canvases, listeners) come from a per-type index,
        // so the renderer's and the audio's per-frame queries do not walk every component of a level.
        if (TypeInfo<T>.IsSealed)
        {
            if (!_byType.TryGetValue(typeof(T), out var list)) return;
            foreach (var c in list)
                if (includeInactive || c.IsActiveAndEnabled) into.Add((T)(object)c);
            return;
        }
        foreach (var c in _all)
            if (c is T t && (includeInactive || c.IsActiveAndEnabled)) into.Add(t);
    }

    private readonly Dictionary<Type, List<Component>> _byType = new();

    private static class TypeInfo<T>
    {
        public static readonly bool IsSealed = typeof(T).IsSealed;
    }

    /// <summary>Marks an object and its children destroyed; they disappear at the end of the frame.</summary>
    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed) return;
        UiVersion++;
        bool wasActive = o.ActiveInHierarchy;
        MarkDestroyed(o, wasActive);
        _pendingDestroy.Add(o);
    }

    private void MarkDestroyed(GameObject o, bool wasActive)
    {
        foreach (var c in o.ChildList) MarkDestroyed(c, wasActive && c.ActiveSelf);
        foreach (var comp in o.ComponentList)
        {
            // PERF: the hooks a component's type leaves as they are (most of a level's) are not called at all.
            if (wasActive && comp.EnabledCalled)
            {
                comp.EnabledCalled = false;
                if ((comp.HookMask & Component.Hooks.Disable) != 0) SafeCall(comp, static c => c.OnDisable());
            }
            if (comp.Awoken && (comp.HookMask & Component.Hooks.Destroy) != 0) SafeCall(comp, static c => c.OnDestroy());
            Unregister(comp);
        }
        o.IsDestroyed = true;
    }

    internal void FlushDestroyed()
    {
        if (_pendingDestroy.Count == 0) return;
        UiVersion++;
        foreach (var o in _pendingDestroy)
        {
            if (o.Parent != null) o.Parent.DetachChildForDestroy(o);
            else _roots.Remove(o);
        }
        _pendingDestroy.Clear();
    }

    // ---- lifecycle -------------------------------------------------------------------------

    internal void Wake()
    {
        IsLive = true;
        ProcessPendingAwake();
    }

    internal void Unload()
    {
        IsUnloaded = true;
        foreach (var r in _roots.ToArray()) Destroy(r);
        // PERF: every object goes, so the lists are let go of whole (taking each root out of its list searched and
        // shifted it: n² for a level of thousands of objects at the root).
        UiVersion++;
        _pendingDestroy.Clear();
        _roots.Clear();
        Routines.Clear();
        Physics.Dispose();
        _all.Clear();
        _byType.Clear();
        _fixedUpdaters.Clear();
        _updaters.Clear();
        _lateUpdaters.Clear();
        _pendingAwake.Clear();
        _pendingStart.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        UiVersion++;
        _all.Add(c);
        if (!_byType.TryGetValue(c.GetType(), out var typed)) _byType[c.GetType()] = typed = new List<Component>();
        typed.Add(c);
        _pendingAwake.Add(c);
        if (IsLive) ProcessPendingAwake();
    }

    private bool _waking;

    private void ProcessPendingAwake()
    {
        // Components added by an Awake join the pass that is running, in order.
        if (_waking) return;
        _waking = true;
        try
        {
            WakePending();
        }
        finally
        {
            _waking = false;
        }
    }

    private void WakePending()
    {
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (c.GameObject.IsDestroyed) continue;
            if (!c.GameObject.ActiveInHierarchy) continue; // wakes when activated
            WakeComponent(c);
        }
        // PERF: what sleeps on an inactive object leaves the list too (its activation wakes it): kept, it was looked at
        // again with every component added after it, which made loading n objects beside a hidden panel cost n².
        _pendingAwake.RemoveAll(static c => c.Awoken || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy);
    }

    private void WakeComponent(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            // PERF: as on unload, the hooks a component's type leaves as they are are not called.
            if ((c.HookMask & Component.Hooks.Awake) != 0) SafeCall(c, static x => x.Awake());
        }
        if (c.Enabled && !c.EnabledCalled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed)
        {
            c.EnabledCalled = true;
            Register(c);
            if ((c.HookMask & Component.Hooks.Enable) != 0) SafeCall(c, static x => x.OnEnable());
        }
    }

    internal void OnActivationChanged(GameObject o, bool wasActive)
    {
        UiVersion++;
        if (!IsLive) return;
        bool now = o.ActiveInHierarchy;
        if (now == wasActive) return;
        ApplyActivation(o, now, isRoot: true);
    }

    private void ApplyActivation(GameObject o, bool active, bool isRoot = false)
    {
        // Below the object that changed, an inactive child keeps its own state.
        if (!isRoot && !o.ActiveSelf) return;
        // PERF: copies (the hooks may add or remove components and children) in pooled arrays, so that showing or
        // hiding objects in flight (the gates at the 40th step, the race's lights) allocates nothing.
        var comps = o.ComponentList;
        int nc = comps.Count;
        var compCopy = ArrayPool<Component>.Shared.Rent(nc);
        comps.CopyTo(compCopy);
        try
        {
            for (int i = 0; i < nc; i++) ApplyActivation(compCopy[i], active);
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(compCopy, clearArray: true);
        }
        var children = o.ChildList;
        int nk = children.Count;
        var childCopy = ArrayPool<GameObject>.Shared.Rent(nk);
        children.CopyTo(childCopy);
        try
        {
            for (int i = 0; i < nk; i++) ApplyActivation(childCopy[i], active);
        }
        finally
        {
            ArrayPool<GameObject>.Shared.Return(childCopy, clearArray: true);
        }
    }

    private void ApplyActivation(Component c, bool active)
    {
        if (active)
        {
            WakeComponent(c);
            _pendingAwake.Remove(c);
        }
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Unregister(c);
            SafeCall(c, static x => x.OnDisable());
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        UiVersion++;
        if (!IsLive || !c.Awoken || c.GameObject.IsDestroyed) return;
        if (c.Enabled && c.GameObject.ActiveInHierarchy && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Register(c);
            SafeCall(c, static x => x.OnEnable());
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Unregister(c);
            SafeCall(c, static x => x.OnDisable());
        }
    }

    private void Register(Component c)
    {
        // PERF: a flag instead of a search of the list, which made loading n objects in one frame cost n².
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
        if ((c.HookMask & Component.Hooks.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((c.HookMask & Component.Hooks.Update) != 0) _updaters.Add(c);
        if ((c.HookMask & Component.Hooks.LateUpdate) != 0) _lateUpdaters.Add(c);
        if (c is PhysicsComponent pc) Physics.OnComponentEnabled(pc);
    }

    private void Unregister(Component c)
    {
        // PERF: an unloading scene is let go of whole, its physics world with it: nothing is taken out of its lists or
        // its world one by one (each removal searched a list, which made unloading n objects cost n²).
        if (IsUnloaded) return;
        _fixedUpdaters.Remove(c);
        _updaters.Remove(c);
        _lateUpdaters.Remove(c);
        if (c is PhysicsComponent pc) Physics.OnComponentDisabled(pc);
        if (c.GameObject.IsDestroyed || !c.Awoken)
        {
            _all.Remove(c);
            if (_byType.TryGetValue(c.GetType(), out var typed)) typed.Remove(c);
        }
    }

    /// <summary>Runs Start on components enabled since the last call (before their first step or update).</summary>
    internal void RunPendingStarts()
    {
        // Starts may enable more components; loop until none are left.
        while (_pendingStart.Count > 0)
        {
            _iterBuffer.Clear();
            _iterBuffer.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _iterBuffer) c.StartQueued = false;
            foreach (var c in _iterBuffer)
            {
                if (c.Started || !c.EnabledCalled) continue;
                c.Started = true;
                if ((c.HookMask & Component.Hooks.Start) != 0) SafeCall(c, static x => x.Start());
            }
        }
        _iterBuffer.Clear();
    }

    internal void RunFixedUpdate() => RunList(_fixedUpdaters, 0);
    internal void RunUpdate() => RunList(_updaters, 1);
    internal void RunLateUpdate() => RunList(_lateUpdaters, 2);

    private void RunList(List<Component> list, int which)
    {
        // PERF: copy into a reused buffer so scripts may add or remove components while we iterate.
        _iterBuffer.Clear();
        _iterBuffer.AddRange(list);
        for (int i = 0; i < _iterBuffer.Count; i++)
        {
            var c = _iterBuffer[i];
            if (!c.EnabledCalled || !c.Started || IsUnloaded) continue;
            try
            {
                switch (which)
                {
                    case 0: c.FixedUpdate(); break;
                    case 1: c.Update(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Runtime.Log.Exception(c, e);
            }
        }
        _iterBuffer.Clear();
    }

    private void SafeCall(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Runtime.Log.Exception(c, e); }
    }

    internal void AddRoot(GameObject o) => _roots.Add(o);
    internal void RemoveRoot(GameObject o) => _roots.Remove(o);
}
