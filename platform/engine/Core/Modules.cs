namespace RarUvud.Engine;

/// <summary>
/// A piece that the host adds to a world (a service, a device, an extra render pass) and that
/// hooks into fixed points of the frame. Every hook is optional; the world calls each at its place
/// in <see cref="World.Step"/>, the one statement of the frame's order, each module in the order it
/// was added. <see cref="PhysicsStep"/> runs in each physics step, after the components' own.
/// <see cref="RenderBeforeScene"/> and <see cref="RenderAfterScene"/> run only in a frame that the
/// renderer draws (<see cref="World.DrawFrame"/>): after its background, and after its scene and
/// labels but before the UI; a headless world, or a frame the window skips, calls neither.
/// <see cref="SceneLoaded"/> runs after a scene has been built and its components created.
/// <see cref="WantsFrames"/> is asked in the render step of a window that skips drawing while
/// nothing changes: a module that shows something changing by itself (a camera image) says yes.
/// A module that is <see cref="IDisposable"/> is disposed with the world, the last added first.
/// A hook that throws is reported once on the log; the frame goes on.
/// </summary>
public interface IWorldModule
{
    void BeginFrame(World world) { }
    void PhysicsStep(World world, float stepLength) { }
    void AfterUpdates(World world) { }
    void RenderBeforeScene(World world) { }
    void RenderAfterScene(World world) { }
    void EndFrame(World world) { }
    void SceneLoaded(World world, Scene scene) { }
    bool WantsFrames(World world) => false;
}

/// <summary>
/// What the host put into a world: services found by their type (<see cref="Get{T}"/>), and among
/// them the <see cref="IWorldModule"/>s whose hooks the frame calls. The world owns what it holds
/// and disposes it with itself.
/// </summary>
public sealed class ModuleRegistry
{
    enum Hook
    {
        BeginFrame,
        PhysicsStep,
        AfterUpdates,
        RenderBeforeScene,
        RenderAfterScene,
        EndFrame,
        SceneLoaded,
        WantsFrames,
    }

    readonly World _world;
    readonly List<object> _items = new(8);
    readonly List<IWorldModule> _modules = new(8);
    readonly HashSet<(object, Hook)> _reported = new();

    internal ModuleRegistry(World world) => _world = world;

    public int Count => _items.Count;

    /// <summary>Everything added, in order.</summary>
    public IReadOnlyList<object> Items => _items;

    /// <summary>Adds a service or module. Adding one that is already there throws: its hooks would run twice, or its owner has lost track of it.</summary>
    public T Add<T>(T item) where T : class
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_items.Contains(item))
            throw new InvalidOperationException($"{item.GetType().Name} was added to the world's modules twice; add each module once.");
        _items.Add(item);
        if (item is IWorldModule m)
            _modules.Add(m);
        return item;
    }

    /// <summary>Takes an item out without disposing it; false if it was not there.</summary>
    public bool Remove(object item)
    {
        if (!_items.Remove(item))
            return false;
        if (item is IWorldModule m)
            _modules.Remove(m);
        return true;
    }

    /// <summary>The first item added that is a <typeparamref name="T"/>, or none.</summary>
    public T? Get<T>() where T : class
    {
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i] is T t)
                return t;
        }
        return null;
    }

    public bool Has<T>() where T : class => Get<T>() != null;

    internal void BeginFrame() => Run(Hook.BeginFrame, 0f, null);
    internal void PhysicsStep(float stepLength) => Run(Hook.PhysicsStep, stepLength, null);
    internal void AfterUpdates() => Run(Hook.AfterUpdates, 0f, null);
    internal void EndFrame() => Run(Hook.EndFrame, 0f, null);
    internal void SceneLoaded(Scene scene) => Run(Hook.SceneLoaded, 0f, scene);

    /// <summary>True when a module wants this frame drawn (a module that fails is taken to want it).</summary>
    internal bool WantFrames()
    {
        for (var i = 0; i < _modules.Count; i++)
        {
            var m = _modules[i];
            try
            {
                if (m.WantsFrames(_world))
                    return true;
            }
            catch (Exception e)
            {
                if (_reported.Add((m, Hook.WantsFrames)))
                    _world.Log.Error($"Module {m.GetType().Name} failed in {Hook.WantsFrames} (reported once): {e.GetType().Name}: {e.Message}");
                return true;
            }
        }
        return false;
    }

    /// <summary>Between the renderer's background and its scene (<see cref="World.DrawFrame"/>).</summary>
    internal void RenderBeforeScene() => Run(Hook.RenderBeforeScene, 0f, null);

    /// <summary>Between the renderer's scene and its UI (<see cref="World.DrawFrame"/>).</summary>
    internal void RenderAfterScene() => Run(Hook.RenderAfterScene, 0f, null);

    void Run(Hook hook, float stepLength, Scene? scene)
    {
        // Index loop with the count of now: a hook may add a module, which joins from the next call.
        var n = _modules.Count;
        for (var i = 0; i < n && i < _modules.Count; i++)
        {
            var m = _modules[i];
            try
            {
                switch (hook)
                {
                    case Hook.BeginFrame: m.BeginFrame(_world); break;
                    case Hook.PhysicsStep: m.PhysicsStep(_world, stepLength); break;
                    case Hook.AfterUpdates: m.AfterUpdates(_world); break;
                    case Hook.RenderBeforeScene: m.RenderBeforeScene(_world); break;
                    case Hook.RenderAfterScene: m.RenderAfterScene(_world); break;
                    case Hook.EndFrame: m.EndFrame(_world); break;
                    case Hook.SceneLoaded: m.SceneLoaded(_world, scene!); break;
                }
            }
            catch (Exception e)
            {
                // Once per module and hook: a module failing every frame must not flood the log.
                if (_reported.Add((m, hook)))
                    _world.Log.Error($"Module {m.GetType().Name} failed in {hook} (reported once): {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Disposes what is disposable, the last added first, and empties the registry.</summary>
    internal void DisposeAll()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i] is not IDisposable d)
                continue;
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                _world.Log.Error($"Disposing {_items[i].GetType().Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
        _items.Clear();
        _modules.Clear();
    }
}
