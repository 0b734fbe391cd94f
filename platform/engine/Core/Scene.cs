namespace RarUvud.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new(32);

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The scene's cutting plane, off until a scene turns it on; it goes with the scene.</summary>
    public SectionPlane Section { get; } = new();

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o))
            _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Every live object of the scene, parents before children.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (var i = _roots.Count - 1; i >= 0; i--)
            stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.Object.IsDestroyed)
                continue;
            yield return t.Object;
            for (var i = t.ChildCount - 1; i >= 0; i--)
                stack.Push(t.GetChild(i));
        }
    }

    /// <summary>First live object with that exact name, active or not.</summary>
    public SceneObject? Find(string name)
    {
        // The order of AllObjects, walked without its stack and enumerator: a lookup from a frame
        // (a status shown when a background check answers) leaves nothing to collect.
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = FindUnder(_roots[i].Transform, name);
            if (found != null)
                return found;
        }
        return null;
    }

    static SceneObject? FindUnder(Transform t, string name)
    {
        if (t.Object.IsDestroyed)
            return null;
        if (t.Object.Name == name)
            return t.Object;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindUnder(t.GetChild(i), name);
            if (found != null)
                return found;
        }
        return null;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>The catalogue of scene builders, by name and build index (registration order).</summary>
public sealed class SceneCatalogue
{
    readonly List<(string Name, Action<Scene> Build)> _entries = new();

    public int Count => _entries.Count;
    public IEnumerable<string> Names => _entries.Select(e => e.Name);

    /// <summary>Adds a scene; its build index is its position in the catalogue.</summary>
    public int Register(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0)
            throw new InvalidOperationException($"Scene \"{name}\" is registered twice.");
        _entries.Add((name, build));
        return _entries.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < _entries.Count; i++)
            if (_entries[i].Name == name)
                return i;
        return -1;
    }

    public string NameAt(int index) => _entries[index].Name;
    internal Action<Scene> BuilderAt(int index) => _entries[index].Build;
}

/// <summary>Scene loading for components. A load takes effect after the current frame.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => World.Require().ActiveScene;

    public static void LoadScene(string name) => World.Require().RequestLoad(name);

    public static void LoadScene(int buildIndex) => World.Require().RequestLoad(buildIndex);
}
