namespace Brimwing.Engine.Core;

/// <summary>
/// A named node of a scene: parent, ordered children, an active flag, a transform and components.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    private string _name;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        _name = name;
        scene.OnNamed(null, name);
        Transform = new Transform(this);
    }

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            Scene.OnNamed(_name, value);
            _name = value;
        }
    }
    public Scene Scene { get; }
    public Transform Transform { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Free-form tag for the game's use (render layer, template path and so on).</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive ancestor is enough to make the object inactive, whatever its own flag
            // says. The destroyed flag is read from this object only, not from its ancestors.
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Colliders registered with the physics world on this object and its descendants (kept by the physics world).</summary>
    internal int CollidersInSubtree;

    /// <summary>Set while the physics world holds this object in its list of moved objects.</summary>
    internal bool PhysicsMoveQueued;

    public GameObject GetChild(int index) => _children[index];

    /// <summary>The direct child of that name, or a descendant when the name is a path "a/b/c".</summary>
    public GameObject? FindChild(string nameOrPath) => FindChild(nameOrPath.AsSpan());

    /// <summary>
    /// <see cref="FindChild(string)"/> on a part of a path. PERF: the path is walked in place, with no strings cut
    /// from it, so scripts may look objects up in flight.
    /// </summary>
    internal GameObject? FindChild(ReadOnlySpan<char> nameOrPath)
    {
        foreach (var c in _children)
            if (!c.IsDestroyed && nameOrPath.SequenceEqual(c.Name)) return c;
        int slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            var head = nameOrPath[..slash];
            foreach (var c in _children)
                if (!c.IsDestroyed && head.SequenceEqual(c.Name))
                {
                    var found = c.FindChild(nameOrPath[(slash + 1)..]);
                    if (found != null) return found;
                }
        }
        return null;
    }

    public void SetParent(GameObject? parent, bool keepWorldPose = false)
    {
        if (parent == Parent) return;
        // Refuses a parent that is this object or lies below it; such a loop would make the walks
        // up the parents endless.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        // Pose and active state must be read before the links change, since both depend on the
        // ancestors.
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        bool wasActive = ActiveInHierarchy;
        int colliders = CollidersInSubtree;
        // With 3 colliders in this subtree, each old ancestor loses 3 here and each new one gains
        // 3 below; a shared ancestor ends unchanged. This loop needs the old Parent, so it runs
        // before the reassignment.
        for (var p = Parent; p != null; p = p.Parent) p.CollidersInSubtree -= colliders;
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Scene.AddRoot(this);
        for (var p = parent; p != null; p = p.Parent) p.CollidersInSubtree += colliders;
        if (colliders != 0) Scene.Physics.OnReparented(this);
        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        Scene.OnActivationChanged(this, wasActive);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // Taken before the flag flips so the scene can compare. Under an inactive parent the
        // object stays inactive both before and after.
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        Scene.OnActivationChanged(this, was);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("Component already belongs to an object.");
        // Attaching comes first because it sets the owner and hook mask, which the scene may need
        // when told of the component. Nothing clears the owner later, so a component cannot move
        // to another object.
        component.Attach(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive starting object yields null even if it holds a match itself. Otherwise the
        // search is depth first, own components before children.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var r = c.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a caller reusing one must empty it first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var c in _children) c.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The object's path from its root, names joined by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>
    /// Only links the two objects: no root removal, collider counts or activation notice, unlike
    /// SetParent. The object must not already be in another child list.
    /// </summary>
    internal void SetParentInternal(GameObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    /// <summary>
    /// The child's Parent stays set, so its Path can still be read afterwards.
    /// </summary>
    internal void DetachChildForDestroy(GameObject child) => _children.Remove(child);

    internal List<Component> ComponentList => _components;
    internal List<GameObject> ChildList => _children;

    public override string ToString() => Name;
}
