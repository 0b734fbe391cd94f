using System.Diagnostics;

namespace RarUvud.Engine;

/// <summary>Settings of a world that the host chooses.</summary>
public sealed class WorldOptions
{
    /// <summary>Screen size in pixels; the host updates it when the window changes.</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>The preference store; by default the file in the user's config folder.</summary>
    public PreferenceStore? Preferences { get; init; }

    /// <summary>The debug log; by default a log with only the in-memory sink.</summary>
    public DebugLog? Log { get; init; }

    /// <summary>
    /// Whether the world gives the memory a scene load freed back to the system, with one full,
    /// compacting collection <see cref="World.FramesBeforeGivingBack"/> frames after each load (the
    /// program does; tests leave it off).
    /// </summary>
    public bool GiveBackMemoryAfterLoads { get; init; }
}

/// <summary>
/// The engine: one running world with its scenes, clock, input, physics, UI, audio, tweens and
/// timed routines. The host feeds input, calls <see cref="Step"/> once a frame and draws through
/// <see cref="Renderer"/>. The last world created is <see cref="Current"/>; the static facades
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="SceneManager"/> and the rest) reach it.
/// </summary>
public sealed class World : IDisposable
{
    readonly List<Component> _updaters = new(256);
    readonly List<Component> _lateUpdaters = new(64);
    readonly List<Component> _physicsSteppers = new(32);
    readonly List<Component> _pointerListeners = new(32);
    readonly List<Component> _created = new(512);
    readonly List<Component> _startQueue = new(256);
    readonly List<Component> _startBatch = new(256);
    readonly List<SceneObject> _destroyedObjects = new(64);
    readonly ComponentList<Camera> _cameras = new(4);
    readonly ComponentList<Animator> _animators = new(16);
    readonly IComponentIndex[] _indexes;
    bool _building;
    int _pendingLoad = -1;
    double _physicsAccumulator;
    SceneObject? _pointerPressedObject;
    bool _disposed;
    readonly bool _giveBackAfterLoads;
    int _giveBackIn;
    int _screenWidth;
    int _screenHeight;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Current = this;
        LogMemory = new MemoryLogSink();
        Log = options.Log ?? new DebugLog();
        Log.AddSink(LogMemory);
        Preferences = options.Preferences ?? new PreferenceStore(Path.Combine(AppFolders.ConfigDir, "preferences.json"), Log);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        _giveBackAfterLoads = options.GiveBackMemoryAfterLoads;
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner();
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem();
        // Every subsystem that keeps its own list of components: told of each new one, and swept
        // after destroyed objects go.
        _indexes = [_cameras, _animators, Physics, Ui, Audio];
        Modules = new ModuleRegistry(this);
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("", -1);
        SceneForNewObjects = ActiveScene;
    }

    /// <summary>The world that the static facades use.</summary>
    public static World? Current { get; private set; }

    internal static World Require() => Current ?? throw new InvalidOperationException("No world is running.");

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public DebugLog Log { get; }
    public MemoryLogSink LogMemory { get; }
    public PreferenceStore Preferences { get; }
    public SceneCatalogue Catalogue { get; } = new();
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }

    /// <summary>The models that this world's UI images may show as pictures, by name.</summary>
    public ModelPictures ModelPictures { get; } = new();

    /// <summary>The services and modules that the host added; disposed with the world.</summary>
    public ModuleRegistry Modules { get; }
    public MainThreadQueue MainThread { get; } = new();
    internal RoutineScheduler Routines { get; }
    internal TweenRunner Tweens { get; }

    public int ScreenWidth
    {
        get => _screenWidth;
        set
        {
            if (value != _screenWidth)
                MarkChanged();
            _screenWidth = value;
        }
    }

    public int ScreenHeight
    {
        get => _screenHeight;
        set
        {
            if (value != _screenHeight)
                MarkChanged();
            _screenHeight = value;
        }
    }

    /// <summary>
    /// Goes up whenever something that shows may have changed: a transform, the screen's size,
    /// focus, the background state, a scene load, or anything that calls <see cref="MarkChanged"/>.
    /// A host that draws only when something changed compares it with the count it last drew.
    /// </summary>
    public long ChangeCount { get; private set; }

    /// <summary>Says that something on screen changed (code that changes what is drawn outside transforms and the UI).</summary>
    public void MarkChanged() => ChangeCount++;

    /// <summary>
    /// Goes up when a transform marked <see cref="Transform.IdleAnimation"/> (or one under it) moves;
    /// such moves leave <see cref="ChangeCount"/> alone, so a host can tell an idle animation from other changes.
    /// </summary>
    public long IdleAnimationCount { get; private set; }

    internal void MarkIdleAnimation() => IdleAnimationCount++;

    /// <summary>Decides in each frame's render step whether the frame is drawn; none draws every frame.</summary>
    public IdleDrawing? Idle { get; set; }

    /// <summary>Frames whose drawing <see cref="Idle"/> skipped.</summary>
    public long SkippedDraws { get; private set; }

    /// <summary>Fills <see cref="Input"/> at the start of every frame; none leaves the input as the caller set it.</summary>
    public IInputBackend? InputBackend { get; set; }

    /// <summary>Draws the frame in the render step; none in headless runs.</summary>
    public IFrameRenderer? Renderer { get; set; }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    internal Scene SceneForNewObjects { get; private set; }

    public bool QuitRequested { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool InBackground { get; private set; }

    public int LiveComponentCount => _created.Count;
    public int RunningRoutineCount => Routines.Count;
    public int RunningTweenCount => Tweens.Count;

    /// <summary>Makes this world the one the static facades use (tests that keep two worlds).</summary>
    public void MakeCurrent() => Current = this;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Loads a catalogued scene at once, outside any frame (the host's first scene).</summary>
    public bool LoadNow(string name)
    {
        var index = Catalogue.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Unknown scene \"{name}\"; the catalogue has: {string.Join(", ", Catalogue.Names)}.");
            return false;
        }
        _pendingLoad = index;
        ApplyPendingLoad();
        return true;
    }

    internal void RequestLoad(string name)
    {
        var index = Catalogue.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Unknown scene \"{name}\"; nothing loaded.");
            return;
        }
        _pendingLoad = index;
    }

    internal void RequestLoad(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Catalogue.Count)
        {
            Log.Error($"Unknown scene build index {buildIndex}; nothing loaded.");
            return;
        }
        _pendingLoad = buildIndex;
    }

    public bool LoadPending => _pendingLoad >= 0;

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDeltaTime"/> seconds. Its body is the order of a
    /// frame's phases, written here only, that components and modules rely on; the render phase
    /// draws through <see cref="DrawFrame"/>, which places the modules' render hooks.
    /// </summary>
    public void Step(float unscaledDeltaTime)
    {
        Current = this;
        if (!float.IsFinite(unscaledDeltaTime) || unscaledDeltaTime < 0f)
            unscaledDeltaTime = 0f;
        unscaledDeltaTime = MathF.Min(unscaledDeltaTime, Clock.MaximumDeltaTime);
        Clock.FrameCount++;
        Clock.UnscaledDeltaTime = unscaledDeltaTime;
        Clock.DeltaTime = unscaledDeltaTime * Clock.TimeScale;
        Clock.Time += Clock.DeltaTime;
        Clock.UnscaledTime += unscaledDeltaTime;

        // The phases of a frame, in the order the components rely on.
        MainThread.Drain(Log);
        Input.BeginFrame();
        InputBackend?.Poll(Input, this);
        Input.EndPoll(Log);
        Ui.TakePointer();
        Modules.BeginFrame();
        RunPhysics();
        RunStarts();
        Ui.DispatchPointer();
        DispatchPointerToObjects();
        RunUpdates(_updaters, StepFlags.Update);
        Routines.RunDue();
        Tweens.Advance(Clock.DeltaTime);
        AdvanceAnimators(Clock.DeltaTime);
        RunUpdates(_lateUpdaters, StepFlags.LateUpdate);
        Modules.AfterUpdates();
        Audio.Update(Clock.UnscaledDeltaTime);
        Ui.Layout();
        Render();
        Routines.RunEndOfFrame();
        Modules.EndFrame();
        Input.EndFrame();
        RemoveDestroyed();
        if (_giveBackIn > 0 && --_giveBackIn == 0)
            GiveBackMemory();
        if (_pendingLoad >= 0)
            ApplyPendingLoad();
    }

    /// <summary>
    /// Frames after a scene load before its garbage is collected: the new scene's objects have
    /// started and its first frame has been drawn, so what building it left behind is dead.
    /// </summary>
    public const int FramesBeforeGivingBack = 2;

    /// <summary>Times the world collected its garbage after a load and gave the freed memory back.</summary>
    public int MemoryGivenBack { get; private set; }

    // A load leaves megabytes of dead temporaries (mesh builders' lists, the old scene's objects);
    // an ordinary collection frees them but keeps the memory, an aggressive one returns it. One
    // frame pays a few milliseconds of a compacting collection, on a small heap, after a load.
    void GiveBackMemory()
    {
        var start = Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        MemoryGivenBack++;
        Log.Info($"Gave the memory freed by loading \"{ActiveScene.Name}\" back in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms.");
    }

    void RunUpdates(List<Component> steppers, StepFlags step)
    {
        // Components added by an update join from the next frame.
        var n = steppers.Count;
        for (var i = 0; i < n; i++)
        {
            var c = steppers[i];
            if (c.WasStarted && c.IsActiveAndEnabled)
                Call(c, step);
        }
    }

    void Render()
    {
        if (Renderer == null)
            return;
        if (Idle != null && !Idle.ShouldDraw(this))
        {
            SkippedDraws++;
            return;
        }
        DrawFrame(Renderer);
    }

    /// <summary>
    /// Draws one frame with <paramref name="renderer"/>, step by step, and calls the modules' render
    /// hooks between the steps: <see cref="ModuleRegistry.RenderBeforeScene"/> after the background,
    /// <see cref="ModuleRegistry.RenderAfterScene"/> after the scene. The render phase of
    /// <see cref="Step"/> draws through it, and so does a host that draws a frame between steps (a
    /// screenshot asked for while the world waits). Nothing of the frame, hooks included, happens
    /// when the renderer does not begin it.
    /// </summary>
    public void DrawFrame(IFrameRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        try
        {
            if (!renderer.BeginDraw(this))
                return;
            try
            {
                Modules.RenderBeforeScene();
                renderer.DrawScene(this);
                Modules.RenderAfterScene();
            }
            finally
            {
                // A begun frame is always ended: the window must present it and leave its drawing mode.
                renderer.EndDraw(this);
            }
        }
        catch (Exception e)
        {
            Log.Error($"Render failed: {e.Message}");
        }
    }

    /// <summary>Tells every live component that the window gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        MarkChanged();
        Broadcast(hasFocus, true);
    }

    /// <summary>Tells every live component that the program went to the background (true) or came back.</summary>
    public void SetBackground(bool paused)
    {
        InBackground = paused;
        MarkChanged();
        Broadcast(paused, false);
    }

    void Broadcast(bool value, bool focus)
    {
        var n = _created.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _created[i];
            if (c.IsDestroyed)
                continue;
            try
            {
                if (focus)
                    c.RunFocus(value);
                else
                    c.RunBackground(value);
            }
            catch (Exception e)
            {
                Report(c, focus ? "focus step" : "background step", e);
            }
        }
    }

    /// <summary>The main camera: the first enabled, active camera tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var cam in _cameras)
            {
                if (!cam.IsActiveAndEnabled)
                    continue;
                if (cam.Object.CompareTag("MainCamera"))
                    return cam;
                any ??= cam;
            }
            return any;
        }
    }

    public IReadOnlyList<Camera> Cameras => _cameras.Items;

    /// <summary>Finds an object by exact name in the active scene, then among the kept ones.</summary>
    public SceneObject? Find(string name) => ActiveScene.Find(name) ?? PersistentScene.Find(name);

    /// <summary>Every live object of the active scene and the kept ones.</summary>
    public IEnumerable<SceneObject> AllObjects() => ActiveScene.AllObjects().Concat(PersistentScene.AllObjects());

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var root in ActiveScene.Roots.ToArray())
            root.Destroy();
        foreach (var root in PersistentScene.Roots.ToArray())
            root.Destroy();
        RemoveDestroyed();
        Modules.DisposeAll();
        Audio.Dispose();
        Log.Flush();
        if (Current == this)
            Current = null;
    }

    // ----- registration, called by objects and components -----

    internal void Register(Component c)
    {
        foreach (var index in _indexes)
            index.Register(c);
    }

    internal void RequestCreated(Component c)
    {
        if (_building || c.WasCreated || c.IsDestroyed)
            return;
        CreateNow(c);
    }

    internal void OnActivated(SceneObject o)
    {
        if (_building)
            return;
        ActivateTree(o.Transform);
    }

    void ActivateTree(Transform t)
    {
        var o = t.Object;
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        // Index loops: a created step may add components or children.
        for (var i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            if (!c.WasCreated && !c.IsDestroyed)
                CreateNow(c);
            if (!o.ActiveInHierarchy)
                return;
        }
        for (var i = 0; i < t.ChildCount; i++)
            ActivateTree(t.GetChild(i));
    }

    void CreateNow(Component c)
    {
        c.WasCreated = true;
        c.Order = _created.Count;
        _created.Add(c);
        if (c.Steps.Has(StepFlags.Update)) _updaters.Add(c);
        if (c.Steps.Has(StepFlags.LateUpdate)) _lateUpdaters.Add(c);
        if (c.Steps.Has(StepFlags.PhysicsStep)) _physicsSteppers.Add(c);
        if (c.Steps.Has(StepFlags.PointerDrag | StepFlags.PointerDown | StepFlags.PointerUp)) _pointerListeners.Add(c);
        c.PendingStart = true;
        _startQueue.Add(c);
        try
        {
            c.RunCreated();
        }
        catch (Exception e)
        {
            Report(c, "created step", e);
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        c.IsDestroyed = true;
        if (!c.WasCreated)
            return;
        try
        {
            c.RunDestroyed();
        }
        catch (Exception e)
        {
            Report(c, "destroyed step", e);
        }
    }

    internal void ForgetObject(SceneObject o) => _destroyedObjects.Add(o);

    internal void MoveToPersistent(SceneObject root)
    {
        ActiveScene.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        SetSceneOfTree(root.Transform, PersistentScene);
    }

    internal void MoveObjectTree(SceneObject o, Scene scene)
    {
        SetSceneOfTree(o.Transform, scene);
    }

    static void SetSceneOfTree(Transform t, Scene scene)
    {
        t.Object.Scene = scene;
        for (var i = 0; i < t.ChildCount; i++)
            SetSceneOfTree(t.GetChild(i), scene);
    }

    // ----- frame steps -----

    void RunPhysics()
    {
        var step = Clock.PhysicsStepLength;
        _physicsAccumulator += Clock.DeltaTime;
        var steps = 0;
        while (_physicsAccumulator + 1e-7 >= step && steps < 10)
        {
            _physicsAccumulator -= step;
            steps++;
            Clock.InPhysicsStep = true;
            var n = _physicsSteppers.Count;
            for (var i = 0; i < n; i++)
            {
                var c = _physicsSteppers[i];
                if (c.WasStarted && c.IsActiveAndEnabled)
                    Call(c, StepFlags.PhysicsStep);
            }
            Modules.PhysicsStep(step);
            Physics.Integrate(step);
            Clock.InPhysicsStep = false;
        }
        if (steps == 10)
            _physicsAccumulator = 0;
    }

    void RunStarts()
    {
        if (_startQueue.Count == 0)
            return;
        _startBatch.Clear();
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startBatch)
        {
            if (c.IsDestroyed || c.WasStarted)
                continue;
            if (!c.IsActiveAndEnabled)
            {
                // Inactive or disabled: it starts in the first frame it is active and enabled.
                _startQueue.Add(c);
                continue;
            }
            c.WasStarted = true;
            c.PendingStart = false;
            try
            {
                c.RunStart();
            }
            catch (Exception e)
            {
                Report(c, "start step", e);
            }
        }
        _startBatch.Clear();
    }

    void DispatchPointerToObjects()
    {
        if (_pointerListeners.Count == 0 && _pointerPressedObject == null)
            return;
        if (Input.PointerWentDown && !Input.UiHoldsPointer)
        {
            _pointerPressedObject = null;
            var cam = MainCamera;
            if (cam != null && Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition3), out var hit))
            {
                _pointerPressedObject = hit.Object!;
                NotifyPointer(_pointerPressedObject, StepFlags.PointerDown);
            }
        }
        if (_pointerPressedObject != null)
        {
            if (_pointerPressedObject.IsDestroyed)
            {
                _pointerPressedObject = null;
            }
            else if (Input.PointerHeld)
            {
                NotifyPointer(_pointerPressedObject, StepFlags.PointerDrag);
            }
            else
            {
                var o = _pointerPressedObject;
                _pointerPressedObject = null;
                NotifyPointer(o, StepFlags.PointerUp);
            }
        }
    }

    void NotifyPointer(SceneObject o, StepFlags which)
    {
        if (!o.ActiveInHierarchy)
            return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Steps.Has(which) && c.WasStarted && c.IsActiveAndEnabled)
                Call(c, which);
        }
    }

    void AdvanceAnimators(float dt)
    {
        var n = _animators.Count;
        for (var i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a.IsActiveAndEnabled && a.WasCreated)
            {
                try
                {
                    a.Advance(dt);
                }
                catch (Exception e)
                {
                    Report(a, "animator", e);
                }
            }
        }
    }

    void Call(Component c, StepFlags step)
    {
        try
        {
            switch (step)
            {
                case StepFlags.Update: c.RunUpdate(); break;
                case StepFlags.LateUpdate: c.RunLateUpdate(); break;
                case StepFlags.PhysicsStep: c.RunPhysicsStep(); break;
                case StepFlags.PointerDrag: c.RunPointerDrag(); break;
                case StepFlags.PointerDown: c.RunPointerDown(); break;
                case StepFlags.PointerUp: c.RunPointerUp(); break;
            }
        }
        catch (Exception e)
        {
            Report(c, step.ToString(), e);
        }
    }

    void Report(Component c, string step, Exception e)
    {
        var name = c.IsDestroyed && c.Object == null ? "?" : c.Object.Name;
        Log.Error($"{c.GetType().Name} on \"{name}\" failed in its {step}: {e.GetType().Name}: {e.Message}");
    }

    void RemoveDestroyed()
    {
        if (_destroyedObjects.Count == 0)
            return;
        foreach (var o in _destroyedObjects)
        {
            if (o.Transform.Parent != null && !o.Transform.Parent.Object.IsDestroyed)
                o.Transform.SetParent(null, false);
            o.Scene.RemoveRoot(o);
        }
        _destroyedObjects.Clear();
        Compact(_updaters);
        Compact(_lateUpdaters);
        Compact(_physicsSteppers);
        Compact(_pointerListeners);
        Compact(_created);
        Compact(_startQueue);
        foreach (var index in _indexes)
            index.RemoveDestroyed();
        Tweens.DropDestroyed();
        Routines.EndDestroyed();
    }

    static void Compact(List<Component> list)
    {
        var w = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDestroyed)
                list[w++] = c;
        }
        if (w < list.Count)
            list.RemoveRange(w, list.Count - w);
    }

    void ApplyPendingLoad()
    {
        var index = _pendingLoad;
        _pendingLoad = -1;
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray())
            root.Destroy();
        RemoveDestroyed();
        _pointerPressedObject = null;
        Input.ReleaseAll();

        var scene = new Scene(Catalogue.NameAt(index), index);
        ActiveScene = scene;
        SceneForNewObjects = scene;
        _building = true;
        try
        {
            Catalogue.BuilderAt(index)(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Building scene \"{scene.Name}\" failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _building = false;
        }
        foreach (var root in scene.Roots.ToArray())
            ActivateTree(root.Transform);
        MarkChanged();
        Log.Info($"Scene \"{scene.Name}\" loaded.");
        if (_giveBackAfterLoads)
            _giveBackIn = FramesBeforeGivingBack;
        Modules.SceneLoaded(scene);
    }
}

/// <summary>A subsystem's own list of components of the kinds it serves.</summary>
internal interface IComponentIndex
{
    /// <summary>Called for every component added to an object; keep it if it is of your kind.</summary>
    void Register(Component c);

    /// <summary>Drops destroyed components, after the frame's destroyed objects were removed.</summary>
    void RemoveDestroyed();
}

/// <summary>The live components of one type, in the order they were added.</summary>
internal sealed class ComponentList<T>(int capacity) : IComponentIndex where T : Component
{
    readonly List<T> _items = new(capacity);

    public int Count => _items.Count;
    public T this[int i] => _items[i];
    public IReadOnlyList<T> Items => _items;
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    public void Register(Component c)
    {
        if (c is T t)
            _items.Add(t);
    }

    public void RemoveDestroyed() => _items.RemoveAll(static c => c.IsDestroyed);
}

/// <summary>Fills the input state once a frame (the window, or a scripted run).</summary>
public interface IInputBackend
{
    void Poll(InputState input, World world);
}

/// <summary>
/// Draws a frame of the world (the window's renderer) in three steps that the world calls in turn
/// (<see cref="World.DrawFrame"/>), the modules' render hooks between them; a renderer never calls
/// the hooks itself, so none can leave them out.
/// </summary>
public interface IFrameRenderer
{
    /// <summary>
    /// Starts the frame and draws what lies behind the scene; false when this frame is not drawn (a
    /// closed window), and then nothing else of it is asked for.
    /// </summary>
    bool BeginDraw(World world);

    /// <summary>The 3D scene and what belongs to it (its labels).</summary>
    void DrawScene(World world);

    /// <summary>
    /// The UI over everything, then the frame is shown. Asked for after every
    /// <see cref="BeginDraw"/> that gave true, even when a step in between failed.
    /// </summary>
    void EndDraw(World world);
}

/// <summary>Quitting and the focus state, for components.</summary>
public static class Application
{
    public static void Quit() => World.Require().RequestQuit();
    public static bool IsQuitRequested => World.Current?.QuitRequested ?? false;
}

/// <summary>The screen's size in pixels.</summary>
public static class Screen
{
    public static int Width => World.Require().ScreenWidth;
    public static int Height => World.Require().ScreenHeight;
}

/// <summary>The debug log of the current world, for components.</summary>
public static class Log
{
    public static void Info(string line)
    {
        var w = World.Current;
        if (w != null)
            w.Log.Info(line);
        else
            Console.Error.WriteLine("info: " + line);
    }

    public static void Error(string line)
    {
        var w = World.Current;
        if (w != null)
            w.Log.Error(line);
        else
            Console.Error.WriteLine("error: " + line);
    }
}

/// <summary>The preference store of the current world, for components.</summary>
public static class Prefs
{
    static PreferenceStore S => World.Require().Preferences;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
}
