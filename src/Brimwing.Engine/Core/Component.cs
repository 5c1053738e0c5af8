using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Brimwing.Engine.Core;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. Scripts override the hooks they need;
/// the scene calls only the hooks a type overrides.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public EngineRuntime Runtime => GameObject.Scene.Runtime;
    public string Name => GameObject.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    internal Hooks HookMask;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Tells the scene that something a UI hit test reads changed (see <see cref="Scene.UiVersion"/>).</summary>
    private protected void UiChanged() => GameObject?.Scene.UiChanged();

    /// <summary>True when the component is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject != null && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject owner)
    {
        GameObject = owner;
        HookMask = HookCache.For(GetType());
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Starts a routine that waits and resumes; it runs after Update each frame while this component's object lives.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    [Flags]
    internal enum Hooks
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
        Collision = 8,
        Trigger = 16,
        Disable = 32,
        Destroy = 64,
        Awake = 128,
        Enable = 256,
        Start = 512,
    }

    /// <summary>Which hooks a component type overrides: a fact of the type, so one cache serves every runtime of the process.</summary>
    private static class HookCache
    {
        // PERF: read without a lock; a level load adds tens of thousands of components.
        private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

        public static Hooks For(Type t) => Cache.TryGetValue(t, out var h) ? h : Cache.GetOrAdd(t, Find);

        private static Hooks Find(Type t)
        {
            var h = Hooks.None;
            if (Overrides(t, nameof(FixedUpdate))) h |= Hooks.FixedUpdate;
            if (Overrides(t, nameof(Update))) h |= Hooks.Update;
            if (Overrides(t, nameof(LateUpdate))) h |= Hooks.LateUpdate;
            if (Overrides(t, nameof(OnCollisionEnter)) || Overrides(t, nameof(OnCollisionStay))) h |= Hooks.Collision;
            if (Overrides(t, nameof(OnTriggerEnter))) h |= Hooks.Trigger;
            if (Overrides(t, nameof(OnDisable))) h |= Hooks.Disable;
            if (Overrides(t, nameof(OnDestroy))) h |= Hooks.Destroy;
            if (Overrides(t, nameof(Awake))) h |= Hooks.Awake;
            if (Overrides(t, nameof(OnEnable))) h |= Hooks.Enable;
            if (Overrides(t, nameof(Start))) h |= Hooks.Start;
            return h;
        }

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}
