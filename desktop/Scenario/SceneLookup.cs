using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Desktop.Scenario;

/// <summary>
/// Finds the objects a scenario names and the screen points to press them at. Names match
/// exactly; where several objects share a name (a home button in every popup) the active one
/// counts. Every miss comes back as a message for the failed step, never as an exception.
/// </summary>
internal sealed class SceneLookup(World world)
{
    readonly List<SceneObject> _named = new(8);

    /// <summary>Every live object of that name, in the active scene and among those kept across loads.</summary>
    public List<SceneObject> Named(string name)
    {
        _named.Clear();
        foreach (var o in world.AllObjects())
        {
            if (o.Name == name)
                _named.Add(o);
        }
        return _named;
    }

    /// <summary>The centre of the active UI element of that name, from a layout made now.</summary>
    public bool TryUiPoint(string name, out Vector2 point, out string error)
    {
        point = default;
        world.Ui.Layout();
        var all = Named(name);
        if (all.Count == 0)
        {
            error = Missing(name);
            return false;
        }
        SceneObject? inactive = null;
        foreach (var o in all)
        {
            if (o.GetComponent<RectTransform>() == null)
                continue;
            if (o.ActiveInHierarchy)
                return TryLaidOut(o, out point, out error);
            inactive ??= o;
        }
        error = inactive != null ? $"\"{name}\" is not active" : $"\"{name}\" is not a UI element (it has no RectTransform)";
        return false;
    }

    /// <summary>
    /// The screen point of the active 3D object of that name: its box collider's centre, else its
    /// position, through the main camera.
    /// </summary>
    public bool TryObjectPoint(string name, out Vector2 point, out string error)
    {
        point = default;
        var all = Named(name);
        if (all.Count == 0)
        {
            error = Missing(name);
            return false;
        }
        SceneObject? inactive = null;
        foreach (var o in all)
        {
            if (o.GetComponent<RectTransform>() != null)
                continue;
            if (o.ActiveInHierarchy)
                return TryProject(o, out point, out error);
            inactive ??= o;
        }
        error = inactive != null ? $"\"{name}\" is not active" : $"\"{name}\" is a UI element, not a 3D object (use press)";
        return false;
    }

    /// <summary>A 3D object of that name if an active one exists, else a UI element.</summary>
    public bool TryAnyPoint(string name, out Vector2 point, out string error)
    {
        point = default;
        var all = Named(name);
        if (all.Count == 0)
        {
            error = Missing(name);
            return false;
        }
        SceneObject? ui = null;
        foreach (var o in all)
        {
            if (!o.ActiveInHierarchy)
                continue;
            if (o.GetComponent<RectTransform>() == null)
                return TryProject(o, out point, out error);
            ui ??= o;
        }
        if (ui != null)
        {
            world.Ui.Layout();
            return TryLaidOut(ui, out point, out error);
        }
        error = $"\"{name}\" is not active";
        return false;
    }

    /// <summary>The active object of that name, else the first inactive one; null when there is none.</summary>
    public SceneObject? PreferActive(string name)
    {
        var all = Named(name);
        foreach (var o in all)
        {
            if (o.ActiveInHierarchy)
                return o;
        }
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>A text input of that name (on the object or under it), the active one first.</summary>
    public InputField? FindInput(string name)
    {
        InputField? fallback = null;
        foreach (var o in Named(name))
        {
            var field = o.GetComponent<InputField>() ?? o.GetComponentInChildren<InputField>();
            if (field == null)
                continue;
            if (o.ActiveInHierarchy)
                return field;
            fallback ??= field;
        }
        return fallback;
    }

    /// <summary>The text an object shows: its text input or text, else the first under it.</summary>
    public static string? TextOf(SceneObject o)
    {
        if (o.GetComponent<InputField>() is { } field)
            return field.Text;
        if (o.GetComponent<Text>() is { } text)
            return text.Value;
        if (o.GetComponentInChildren<InputField>() is { } childField)
            return childField.Text;
        return o.GetComponentInChildren<Text>()?.Value;
    }

    public static string Missing(string name) => $"there is no object named \"{name}\"";

    bool TryLaidOut(SceneObject o, out Vector2 point, out string error)
    {
        point = default;
        var rt = o.GetComponent<RectTransform>()!;
        if (!InLayout(rt))
        {
            error = $"\"{o.Name}\" has no layout (it is not under an active canvas)";
            return false;
        }
        point = rt.ScreenCenter;
        return OnScreen(o.Name, point, out error);
    }

    bool InLayout(RectTransform rt)
    {
        var order = world.Ui.DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            if (ReferenceEquals(order[i], rt))
                return true;
        }
        return false;
    }

    bool TryProject(SceneObject o, out Vector2 point, out string error)
    {
        point = default;
        var camera = world.MainCamera;
        if (camera == null)
        {
            error = $"there is no active camera to see \"{o.Name}\" through";
            return false;
        }
        var collider = o.GetComponent<BoxCollider>();
        var at = collider != null ? collider.WorldCenter : o.Transform.Position;
        var screen = camera.WorldToScreenPoint(at);
        if (screen.Z <= 0f)
        {
            error = $"\"{o.Name}\" is behind the camera";
            return false;
        }
        point = new Vector2(screen.X, screen.Y);
        return OnScreen(o.Name, point, out error);
    }

    bool OnScreen(string name, Vector2 p, out string error)
    {
        if (p.X >= 0 && p.Y >= 0 && p.X <= world.ScreenWidth && p.Y <= world.ScreenHeight)
        {
            error = "";
            return true;
        }
        error = $"\"{name}\" is off the screen, at ({p.X:0}, {p.Y:0}) on a {world.ScreenWidth} x {world.ScreenHeight} screen";
        return false;
    }
}
