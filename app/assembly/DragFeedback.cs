using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// What the pointer shows in a drag game: the part under it, before the press, is lit and the cursor
/// is a hand; while a part is dragged the hand stays and the open place under the pointer is lit,
/// whichever place it is: the mark looks at the places' boxes whether their colliders are enabled or
/// not, so it never tells the right place from a wrong one.
/// </summary>
internal sealed class DragFeedback
{
    /// <summary>The light on the part under the pointer and on the part being dragged.</summary>
    public static readonly Vector3 HoverHighlight = new Vector3(Theme.Accent.X, Theme.Accent.Y, Theme.Accent.Z) * 0.6f;

    /// <summary>The light on the place under a dragged part.</summary>
    public static readonly Vector3 PlaceHighlight = new Vector3(Theme.Accent.X, Theme.Accent.Y, Theme.Accent.Z) * 0.8f;

    readonly BoxCollider[] _places;
    readonly List<MeshRenderer>[] _marks;
    readonly PlaceLook?[] _looks;
    readonly List<MeshRenderer> _lit = new();
    SceneObject? _litPart;
    int _marked = -1;

    /// <summary>Feedback over these places (each taken once).</summary>
    public DragFeedback(IEnumerable<BoxCollider> places)
    {
        _places = places.Distinct().ToArray();
        _marks = new List<MeshRenderer>[_places.Length];
        _looks = new PlaceLook?[_places.Length];
        for (var i = 0; i < _places.Length; i++)
        {
            var look = _places[i].Object.GetComponent<PlaceLook>();
            _looks[i] = look;
            _marks[i] = look != null ? look.renderers : RenderersUnder(_places[i].Object, new List<MeshRenderer>());
        }
    }

    /// <summary>The place that is marked now, or none.</summary>
    public BoxCollider? Marked => _marked >= 0 ? _places[_marked] : null;

    /// <summary>One frame: <paramref name="dragged"/> is the part on the pointer, if any; <paramref name="canPick"/> whether a press would pick now.</summary>
    public void Update(SceneObject? dragged, bool canPick)
    {
        var camera = Camera.Main;
        if (camera == null)
            return;
        var ray = camera.ScreenPointToRay(Input.MousePosition);
        SceneObject? part = null;
        if (dragged != null && !dragged.IsDestroyed && dragged.CompareTag("Valve"))
            part = dragged;
        else if (dragged == null && canPick && Input.PointerInScene && Physics.Raycast(ray, out var hit) && hit.Object!.CompareTag("Valve"))
            part = hit.Object;
        if (part != null)
            Input.Cursor = CursorShape.Hand;
        LightPart(part);
        Mark(dragged != null ? PlaceUnder(ray, camera) : -1);
    }

    void LightPart(SceneObject? part)
    {
        if (part == _litPart)
            return;
        SetAll(_lit, Vector3.Zero);
        _lit.Clear();
        _litPart = part;
        if (part == null)
            return;
        RenderersUnder(part, _lit);
        SetAll(_lit, HoverHighlight);
    }

    void Mark(int place)
    {
        if (place == _marked)
            return;
        if (_marked >= 0)
            SetAll(_marks[_marked], Vector3.Zero);
        _marked = place;
        if (place >= 0)
            SetAll(_marks[place], PlaceHighlight);
    }

    // Of the open places whose box the ray passes through, the one whose middle is nearest the
    // pointer on the screen: boxes of a stack of small parts overlap, and the trainee aims at what
    // the place draws.
    int PlaceUnder(in Ray ray, Camera camera)
    {
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        var pointer = Input.MousePosition;
        for (var i = 0; i < _places.Length; i++)
        {
            var box = _places[i];
            if (box.IsDestroyed || !box.Object.ActiveInHierarchy || !IsOpen(i) || !Crosses(box, ray))
                continue;
            var centre = camera.WorldToScreenPoint(box.WorldCenter);
            var d = Vector2.DistanceSquared(new Vector2(centre.X, centre.Y), new Vector2(pointer.X, pointer.Y));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    bool IsOpen(int i)
    {
        var look = _looks[i];
        if (look != null)
            return look.IsOpen;
        var marks = _marks[i];
        for (var k = 0; k < marks.Count; k++)
        {
            if (marks[k].Enabled && marks[k].Object.ActiveInHierarchy)
                return true;
        }
        return false;
    }

    /// <summary>Whether the ray passes through the box, enabled or not.</summary>
    internal static bool Crosses(BoxCollider box, in Ray ray)
    {
        var toLocal = box.Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = box.Size * 0.5f;
        var min = box.Center - half;
        var max = box.Center + half;
        var near = 0f;
        var far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[axis] || oa > max[axis])
                    return false;
                continue;
            }
            var t1 = (min[axis] - oa) / da;
            var t2 = (max[axis] - oa) / da;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far)
                return false;
        }
        return true;
    }

    static void SetAll(List<MeshRenderer> renderers, Vector3 light)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            if (!renderers[i].IsDestroyed)
                renderers[i].Highlight = light;
        }
    }

    static List<MeshRenderer> RenderersUnder(SceneObject o, List<MeshRenderer> into)
    {
        foreach (var c in o.Components)
        {
            if (c is MeshRenderer r)
                into.Add(r);
        }
        for (var i = 0; i < o.Transform.ChildCount; i++)
            RenderersUnder(o.Transform.GetChild(i).Object, into);
        return into;
    }
}
