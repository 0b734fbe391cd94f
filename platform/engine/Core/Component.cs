using System.Reflection;

namespace RarUvud.Engine;

/// <summary>
/// Base of every component. The engine calls the steps below; override only those you need.
///
/// Lifecycle, exactly:
/// <list type="number">
/// <item><see cref="Created"/> — once per component, the first time its object is active in the
///   hierarchy: when the scene finishes loading, when it is added to an active object, or when its
///   object (or a parent) is first activated. Runs at once, inside that call.</item>
/// <item><see cref="Start"/> — once, before the component's first <see cref="Update"/>, at the start
///   step of the first frame in which it is created, enabled and active. A component created during a
///   frame's updates starts at the next frame, before its first update.</item>
/// <item><see cref="Update"/> — every frame while enabled and active, in creation order.</item>
/// <item><see cref="LateUpdate"/> — every frame after all updates, timed routines and tweens.</item>
/// <item><see cref="PhysicsStep"/> — once per physics step (0.02 s of scaled time); a frame may
///   hold none or several. Only started components take part.</item>
/// <item><see cref="OnFocus"/>, <see cref="OnBackground"/> — when the window gains or loses focus,
///   or is minimised or restored; every live component, active or not.</item>
/// <item><see cref="Destroyed"/> — once, when the object is destroyed or its scene unloads;
///   the component's timed routines end with it.</item>
/// </list>
/// Where these steps fall among the other phases of a frame: <see cref="World.Step"/>, where the
/// frame's order is written once.
/// </summary>
public abstract class Component
{
    SceneObject? _object;
    bool _enabled = true;

    public SceneObject Object => _object ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>Tells the world that what this component draws changed (a window that skips unchanged frames draws the next one).</summary>
    protected void MarkDrawnChange() => _object?.World.MarkChanged();
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;

    /// <summary>A disabled component gets no start, update or drag steps; colliders, renderers and UI ignore it.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            _object?.World.MarkChanged();
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _object != null && _object.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }
    internal bool WasCreated { get; set; }
    internal bool WasStarted { get; set; }
    internal bool PendingStart { get; set; }
    internal int Order { get; set; }
    internal StepMask Steps { get; private set; }

    protected virtual void Created() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void PhysicsStep() { }
    protected virtual void OnFocus(bool hasFocus) { }
    protected virtual void OnBackground(bool paused) { }
    protected virtual void Destroyed() { }

    /// <summary>Each frame while the primary pointer, pressed over this object's collider, is held.</summary>
    protected virtual void OnPointerDrag() { }

    /// <summary>When the primary pointer goes down over this object's collider.</summary>
    protected virtual void OnPointerDown() { }

    /// <summary>When the primary pointer goes up after going down over this object's collider.</summary>
    protected virtual void OnPointerUp() { }

    protected virtual void OnEnabledChanged() { }

    // The world calls the steps through these, so that components override plain protected members.
    internal void RunCreated() => Created();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunPhysicsStep() => PhysicsStep();
    internal void RunFocus(bool hasFocus) => OnFocus(hasFocus);
    internal void RunBackground(bool paused) => OnBackground(paused);
    internal void RunDestroyed() => Destroyed();
    internal void RunPointerDrag() => OnPointerDrag();
    internal void RunPointerDown() => OnPointerDown();
    internal void RunPointerUp() => OnPointerUp();

    /// <summary>
    /// Starts a timed routine. It runs at once up to its first wait; each start is independent.
    /// It ends with its steps or when this component is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Object.World.Routines.Start(this, routine);

    /// <summary>Starts the routine returned by this component's method of that name (public or not, no arguments).</summary>
    public Routine? StartRoutine(string methodName)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null || !typeof(IEnumerator<Wait>).IsAssignableFrom(method.ReturnType))
        {
            Log.Error($"No timed routine named \"{methodName}\" on {GetType().Name} of \"{Object.Name}\".");
            return null;
        }
        return StartRoutine((IEnumerator<Wait>)method.Invoke(this, null)!);
    }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    internal void Bind(SceneObject owner)
    {
        _object = owner;
        Steps = StepMask.For(GetType());
    }
}

/// <summary>Which engine steps a component type overrides, found once per type.</summary>
[Flags]
internal enum StepFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PhysicsStep = 4,
    PointerDrag = 8,
    PointerDown = 16,
    PointerUp = 32,
}

internal readonly struct StepMask
{
    static readonly Dictionary<Type, StepFlags> Cache = new();

    StepMask(StepFlags flags) => Flags = flags;

    public StepFlags Flags { get; }
    public bool Has(StepFlags f) => (Flags & f) != 0;

    public static StepMask For(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var flags))
            {
                flags = StepFlags.None;
                if (Overrides(type, "Update")) flags |= StepFlags.Update;
                if (Overrides(type, "LateUpdate")) flags |= StepFlags.LateUpdate;
                if (Overrides(type, "PhysicsStep")) flags |= StepFlags.PhysicsStep;
                if (Overrides(type, "OnPointerDrag")) flags |= StepFlags.PointerDrag;
                if (Overrides(type, "OnPointerDown")) flags |= StepFlags.PointerDown;
                if (Overrides(type, "OnPointerUp")) flags |= StepFlags.PointerUp;
                Cache[type] = flags;
            }
            return new StepMask(flags);
        }
    }

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
