using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Desktop.Scenario;

/// <summary>
/// Finds the objects a scenario names and the screen points to press them at. Names match
/// exactly. A press, tap (a right-click or long press too) or drag goes where a click at that
/// point would land: of several objects sharing a name (a home button in every popup) the one a
/// click reaches counts, and one covered by another (a popup's dim layer over the buttons
/// beneath) is not pressed. Every miss comes back as a message for the failed step, never as an
/// exception.
/// </summary>
internal sealed class SceneLookup(World world)
{
    enum Kind
    {
        Ui,
        Object,
        Any,
    }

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

    /// <summary>
    /// The centre of the active UI element of that name that a click there reaches, from a layout
    /// made now: the topmost graphic under the point taking the pointer must be the element's own
    /// (on it, under it, or the button it is part of).
    /// </summary>
    public bool TryUiPoint(string name, out Vector2 point, out string error) => TryPoint(name, Kind.Ui, reach: true, out point, out error);

    /// <summary>
    /// The screen point of the active 3D object of that name, through the main camera: its box
    /// collider's centre, else its position. A ray from there that hits another object's collider
    /// first means the click would land on that one instead.
    /// </summary>
    public bool TryObjectPoint(string name, out Vector2 point, out string error) => TryPoint(name, Kind.Object, reach: true, out point, out error);

    /// <summary>
    /// A 3D object of that name if an active one exists, else a UI element. With
    /// <paramref name="reach"/> (where a drag starts) a click there must reach it; a drop point need not.
    /// </summary>
    public bool TryAnyPoint(string name, bool reach, out Vector2 point, out string error) => TryPoint(name, Kind.Any, reach, out point, out error);

    bool TryPoint(string name, Kind kind, bool reach, out Vector2 point, out string error)
    {
        point = default;
        var all = Named(name);
        if (all.Count == 0)
        {
            error = Missing(name);
            return false;
        }
        if (kind != Kind.Object)
            world.Ui.Layout();
        string? first = null;
        var ofKind = false;
        // Any: the 3D objects first, then the UI elements.
        for (var pass = 0; pass < (kind == Kind.Any ? 2 : 1); pass++)
        {
            var ui = kind == Kind.Ui || (kind == Kind.Any && pass == 1);
            foreach (var o in all)
            {
                if ((o.GetComponent<RectTransform>() != null) != ui)
                    continue;
                ofKind = true;
                if (!o.ActiveInHierarchy)
                    continue;
                string e;
                var found = ui ? TryLaidOut(o, out point, out e) : TryProject(o, out point, out e);
                if (found && (!reach || (ui ? UiReaches(o, point, out e) : ObjectReaches(o, point, out e))))
                {
                    error = "";
                    return true;
                }
                first ??= e;
            }
        }
        point = default;
        error = first ?? (ofKind ? $"\"{name}\" is not active"
            : kind == Kind.Ui ? $"\"{name}\" is not a UI element (it has no RectTransform)"
            : $"\"{name}\" is a UI element, not a 3D object (use press)");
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

    /// <summary>Whether a click at the point lands on the element, as the UI's own hit test finds it.</summary>
    bool UiReaches(SceneObject o, Vector2 p, out string error)
    {
        var hit = world.Ui.GraphicAt(p)?.Object;
        if (hit != null && (Related(hit, o) || SameButton(hit, o)))
        {
            error = "";
            return true;
        }
        if (!TakesPointer(o.Transform) && o.GetComponentInParent<Button>() == null)
            error = $"\"{o.Name}\" takes no clicks (neither it nor anything in it is a graphic that takes the pointer)";
        else if (hit == null)
            error = $"nothing at ({p.X:0}, {p.Y:0}) takes the pointer";
        else
            error = "covered by " + Describe(hit);
        return false;
    }

    /// <summary>Whether a click at the point passes the UI and its ray meets the object before any other collider.</summary>
    bool ObjectReaches(SceneObject o, Vector2 p, out string error)
    {
        error = "";
        // A UI element over the point holds the pointer: the click never reaches the scene.
        world.Ui.Layout();
        var ui = world.Ui.GraphicAt(p);
        if (ui != null)
        {
            error = "covered by " + Describe(ui.Object);
            return false;
        }
        // TryProject found the camera; an object without a collider is left to whatever reads the pointer.
        var camera = world.MainCamera!;
        if (!world.Physics.Raycast(camera.ScreenPointToRay(new Vector3(p, 0f)), out var hit) || Related(hit.Object!, o))
            return true;
        error = "covered by " + Describe(hit.Object!);
        return false;
    }

    // One inside the other: a click on a part of an element, or on the element around a part, reaches it.
    static bool Related(SceneObject a, SceneObject b) => a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform);

    static bool SameButton(SceneObject a, SceneObject b)
    {
        var button = a.GetComponentInParent<Button>();
        return button != null && ReferenceEquals(button, b.GetComponentInParent<Button>());
    }

    static bool TakesPointer(Transform t)
    {
        if (!t.Object.ActiveSelf)
            return false;
        var comps = t.Object.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { RaycastTarget: true, Enabled: true })
                return true;
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (TakesPointer(t.GetChild(i)))
                return true;
        }
        return false;
    }

    /// <summary>"Dim" (CompletePopup): the object, and the outermost element or object it belongs to when that is another.</summary>
    static string Describe(SceneObject o)
    {
        var ui = o.GetComponent<RectTransform>() != null;
        var top = o.Transform;
        // A UI element's outermost element stops below its canvas.
        while (top.Parent != null && (!ui || (top.Parent.Object.GetComponent<RectTransform>() != null && top.Parent.Object.GetComponent<Canvas>() == null)))
            top = top.Parent;
        return ReferenceEquals(top, o.Transform) ? $"\"{o.Name}\"" : $"\"{o.Name}\" ({top.Object.Name})";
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
