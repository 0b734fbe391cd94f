namespace RarUvud.Engine;

/// <summary>
/// A named object of a scene: a transform, a tag, a layer, an active flag and its components.
/// Objects made while a scene is being built belong to that scene; objects made later belong
/// to the active scene.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new(4);
    bool _activeSelf = true;
    int _layer;

    public SceneObject(string name, Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        World = World.Current ?? throw new InvalidOperationException("No world is running: create a World before scene objects.");
        Scene = World.SceneForNewObjects;
        Scene.AddRoot(this);
        if (parent != null)
            Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    internal World World { get; }

    /// <summary>Layer 0 to 31; a value outside that range is clamped.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every parent are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object._activeSelf)
                    return false;
            return !IsDestroyed;
        }
    }

    /// <summary>False once <see cref="Destroy"/> was called on it (or on a parent).</summary>
    public bool IsDestroyed { get; private set; }
    public bool IsAlive => !IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        World.MarkChanged();
        if (active && ActiveInHierarchy)
            World.OnActivated(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components that take constructor arguments).</summary>
    public T Add<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    void Attach(Component c)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object \"{Name}\".");
        c.Bind(this);
        _components.Add(c);
        World.Register(c);
        if (ActiveInHierarchy)
            World.RequestCreated(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
            return own;
        // By index: an enumerator of the read-only list would be a new object on every call.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Object.GetComponentInChildren<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Destroys the object, its children and their components: each live component gets its
    /// destroyed step at once and its timed routines end. The object leaves the scene at the end of the frame.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        foreach (var child in Transform.Children.ToArray())
            child.Object.Destroy();
        foreach (var c in _components)
            World.DestroyComponent(c);
        World.ForgetObject(this);
    }

    /// <summary>Keeps this root object (and its children) when another scene loads.</summary>
    public void KeepAcrossLoads()
    {
        Transform.SetParent(null, true);
        Scene = World.PersistentScene;
        World.MoveToPersistent(this);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
