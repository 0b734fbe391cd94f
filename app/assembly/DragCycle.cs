using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// The pick, drag and drop cycle of every drag game, run each frame from the game's table: the pick
/// and the drop test by name, the wrong-drop rule, the points step and the feedback, collider and
/// completion routines. It keeps no state of the game's own; the game's fields, part flags and points
/// are reached through <see cref="IDragGame"/>, and the routines run on the game's component.
/// </summary>
internal sealed class DragCycle
{
    readonly Component _owner;
    readonly IDragGame _game;
    readonly DragTable _table;
    readonly CounterLine _counterLine = new();
    readonly Feedback _feedback;
    bool _pointsShown;

    static readonly ConditionalWeakTable<Component, DragCycle> Cycles = new();

    DragCycle(Component owner, IDragGame game, DragTable table)
    {
        _owner = owner;
        _game = game;
        _table = table;
        _feedback = new Feedback(table);
    }

    /// <summary>The table the game runs on.</summary>
    internal DragTable Table => _table;

    /// <summary>The cycle that a game component started, if it started one.</summary>
    internal static DragCycle? Of(Component game) => Cycles.TryGetValue(game, out var cycle) ? cycle : null;

    /// <summary>The start step: nothing dragged, no part flag set, releases counted, and the points from the stored score if the table names one.</summary>
    public static DragCycle Start<TGame>(TGame game, DragTable table) where TGame : Component, IDragGame
    {
        var f = game.Fields;
        f.isMouseDragging = false;
        f.dontMove = false;
        for (var i = 0; i < table.Dispatch.Length; i++)
            game.PartFlag(i) = false;
        if (table.StartKey != null)
            game.Points = Prefs.GetInt(table.StartKey);
        var cycle = new DragCycle(game, game, table);
        Cycles.AddOrUpdate(game, cycle);
        return cycle;
    }

    /// <summary>One frame: the pick, then the release, then the drag follow.</summary>
    public void Update()
    {
        var lm = LabelManager.labelManager!;
        if (_table.LogsCounter)
            Log.Info(_counterLine.For(LabelManager.ScoreCounter));
        if (_table.ShowsPointsAtStart && !_pointsShown)
        {
            // The level manager shows a stored score from an earlier level or run; this level starts from its own points.
            _pointsShown = true;
            lm.score.Value = Decimal(_game.Points);
        }

        var running = !lm.isGameOver && !LabelManager.isPaused;
        if (Input.GetMouseButtonDown(0) && (running || !_table.PickNeedsRunningLevel))
            Pick();

        if (Input.GetMouseButtonUp(0) && running)
            Release(lm);

        var f = _game.Fields;
        if (f.isMouseDragging && f.target != null)
            f.target.Transform.Position = PointerAtDepth(f.screenPosition.Z) + f.offset;

        _feedback.Update(f.isMouseDragging ? f.target : null, running || !_table.PickNeedsRunningLevel);
    }

    void Pick()
    {
        var f = _game.Fields;
        // A release refused while the level was paused or over leaves the part on the pointer; the
        // next press must not swap it for whatever lies under the pointer (a live place, the
        // plates), or the part would be stranded in mid-air. Its drop test comes at the next release.
        if (f.isMouseDragging)
            return;
        var target = f.target = ReturnClickedObject(out f.hitInfo);
        if (target == null || !target.CompareTag("Valve"))
            return;
        var picks = _table.Picks;
        for (var i = 0; i < picks.Length; i++)
        {
            var row = picks[i];
            if (target.Name != row.Part)
                continue;
            _game.PartFlag(row.Flag) = true;
            f.dontMove = false;
            row.Enable.Enabled = true;
            if (row.AlsoDisable != null)
                row.AlsoDisable.Enabled = false;
            if (i == 0)
                Log.Info("Part 1 Selected");
            break;
        }
        f.curPos = target.Transform.Position;
        f.isMouseDragging = true;
        f.screenPosition = Camera.Main!.WorldToScreenPoint(f.curPos);
        f.offset = f.curPos - PointerAtDepth(f.screenPosition.Z);
    }

    void Release(LabelManager lm)
    {
        var f = _game.Fields;
        f.isMouseDragging = false;
        var over = ObjectUnderPointer(out f.hit, out f._ray);
        var target = f.target;
        if (over != null && target != null)
        {
            var row = DropFor(over, target);
            if (row != null)
                CorrectDrop(lm, row.Value, over, target);
            else if (!target.CompareTag("Valve") && (_table.BlockName == null || over.Name == _table.BlockName))
            {
                Log.Info(" Valve block ------- ");
                f.dontMove = true;
            }
            else if (!f.dontMove && target.CompareTag("Valve"))
                WrongDrop(lm, target, f.curPos, over);
        }
        else if (target != null && !f.dontMove && target.CompareTag("Valve"))
            WrongDrop(lm, target, f.curPos, null);

        // The first part flag set starts its collider routine; any other waits for a later release.
        for (var i = 0; i < _table.Dispatch.Length; i++)
        {
            ref var flag = ref _game.PartFlag(i);
            if (!flag)
                continue;
            flag = false;
            _owner.StartRoutine(WaitForPlaceCollider(_table.Dispatch[i]));
            break;
        }
    }

    DropRow? DropFor(SceneObject place, SceneObject part)
    {
        foreach (var row in _table.Drops)
        {
            if (row.Takes(place, part))
                return row;
        }
        return null;
    }

    void CorrectDrop(LabelManager lm, DropRow row, SceneObject place, SceneObject target)
    {
        Log.Info("Placed on : " + place.Name);
        _owner.StartRoutine(ForWellDonedealy());
        bool? earns = null;
        foreach (var step in row.Steps)
        {
            if (step.Action == DropAction.Points)
                earns = LabelManager.ScoreCounter == 0;
        }
        foreach (var step in row.Steps)
        {
            switch (step.Action)
            {
                case DropAction.Glide:
                    var f = _game.Fields;
                    f.ValvePos = place.Transform.Position;
                    Tween.Move(target, f.ValvePos, 0.5f);
                    break;
                case DropAction.WellDone:
                    lm.welldone.SetActive(true);
                    lm.welldone.GetComponent<PointsNote>()?.Show(earns);
                    break;
                case DropAction.PlacePart when _table.PlacedPart == PlacedPart.Deactivated:
                    target.SetActive(false);
                    break;
                case DropAction.PlacePart:
                    var own = target.GetComponent<BoxCollider>();
                    if (own != null)
                        own.Enabled = false;
                    break;
                case DropAction.SetActive:
                    step.Object!.SetActive(step.On);
                    break;
                case DropAction.SetCollider:
                    step.Collider!.Enabled = step.On;
                    break;
                case DropAction.ShowRenderer:
                    step.Renderer!.Enabled = true;
                    break;
                case DropAction.HideLabel:
                    lm._Label[step.Index].SetActive(false);
                    break;
                case DropAction.Points:
                    EarnPoints(lm, step.Store);
                    if (step.On)
                        LabelManager.ScoreCounter = 0;
                    break;
                case DropAction.Complete:
                    Complete();
                    break;
                case DropAction.Call:
                    step.Run!();
                    break;
            }
        }
    }

    /// <summary>
    /// Only a drop with no wrong drop since the counter was last reset earns 5 points, and only such
    /// a drop stores them: a drop after a wrong one leaves a stored score as it was, so a replay
    /// never writes a lower score over a better one.
    /// </summary>
    void EarnPoints(LabelManager lm, bool store)
    {
        if (LabelManager.ScoreCounter != 0)
            return;
        ref var points = ref _game.Points;
        points += 5;
        lm.score.Value = Decimal(points);
        if (store)
            Prefs.SetInt(_table.StoreKey!, points);
    }

    void WrongDrop(LabelManager lm, SceneObject target, Vector3 home, SceneObject? over)
    {
        LabelManager.ScoreCounter++;
        if (over != null)
        {
            Log.Info(" RayCast esle part");
            Log.Info("Target Name : " + target.Name);
            Log.Info(" Name of Object : " + over.Name);
        }
        lm.tryagain.SetActive(true);
        ReturnHome(target, home);
        if (over == null)
            Log.Info("Target is not null");
        _owner.StartRoutine(FoTryAgaindealy());
    }

    /// <summary>
    /// Sends a part back home in 0.5 s. With a lift, the way first rises towards the camera over
    /// the middle of the straight way and then settles: on the screen the part runs the same straight
    /// line, but it passes in front of the tray's other parts instead of through them.
    /// </summary>
    void ReturnHome(SceneObject target, Vector3 home)
    {
        var lift = _table.ReturnLift;
        var camera = Camera.Main;
        if (lift <= 0f || camera == null)
        {
            Tween.Move(target, home, 0.5f);
            return;
        }
        var middle = (target.Transform.Position + home) * 0.5f;
        var high = middle + (camera.Transform.Position - middle) * MathF.Min(lift, 0.9f);
        Tween.Move(target, high, 0.2f).OnComplete(() => Tween.Move(target, home, 0.3f));
    }

    /// <summary>Completes the level: the routine that marks it, takes the pause control and shows the complete popup.</summary>
    public void Complete() => _owner.StartRoutine(DelayForPopUp());

    /// <summary>Casts the ray from the main camera through the pointer; what it hit, or none.</summary>
    static SceneObject? ReturnClickedObject(out RaycastHit hit) => ObjectUnderPointer(out hit, out _);

    static SceneObject? ObjectUnderPointer(out RaycastHit hit, out Ray ray)
    {
        ray = Camera.Main!.ScreenPointToRay(Input.MousePosition);
        // The cast takes the direction ten times longer; the ray it makes is the same.
        if (Physics.Raycast(ray.Origin, ray.Direction * 10f, out hit))
            return hit.Object;
        return null;
    }

    /// <summary>The world point under the pointer at a depth in front of the main camera.</summary>
    static Vector3 PointerAtDepth(float depth)
    {
        var p = Input.MousePosition;
        return Camera.Main!.ScreenToWorldPoint(new Vector3(p.X, p.Y, depth));
    }

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    static IEnumerator<Wait> ForWellDonedealy()
    {
        var lm = LabelManager.labelManager!;
        lm.audioSource.PlayOneShot(lm.CorrectSound);
        yield return Wait.Seconds(0.65f);
        LabelManager.labelManager!.welldone.SetActive(false);
    }

    static IEnumerator<Wait> FoTryAgaindealy()
    {
        var lm = LabelManager.labelManager!;
        lm.audioSource.PlayOneShot(lm.WrongSound);
        yield return Wait.Seconds(0.65f);
        LabelManager.labelManager!.tryagain.SetActive(false);
    }

    static IEnumerator<Wait> WaitForPlaceCollider(BoxCollider place)
    {
        yield return Wait.Seconds(0.5f);
        place.Enabled = false;
    }

    IEnumerator<Wait> DelayForPopUp()
    {
        var lm = LabelManager.labelManager!;
        lm.isGameComplete = true;
        lm.pauseBtn.Enabled = false;
        lm.pauseImage.Enabled = false;
        if (_table.CompleteAlsoDisables != null)
            _table.CompleteAlsoDisables.Enabled = false;
        yield return Wait.Seconds(0.65f);
        LabelManager.labelManager!.CompletePopup.SetActive(true);
        yield return Wait.Seconds(0.25f);
        _table.AfterComplete?.Invoke();
    }
}

/// <summary>
/// What the pointer shows in a drag game: the part under it, before the press, is lit and the cursor
/// is a hand; while a part is dragged the hand stays and the open place under the pointer is lit,
/// whichever place it is: the mark looks at the places' boxes whether their colliders are enabled or
/// not, so it never tells the right place from a wrong one.
/// </summary>
internal sealed class Feedback
{
    readonly DragTable _table;
    readonly BoxCollider[] _places;
    readonly List<MeshRenderer>[] _marks;
    readonly PlaceLook?[] _looks;
    readonly List<MeshRenderer> _lit = new();
    SceneObject? _litPart;
    int _marked = -1;

    public Feedback(DragTable table)
    {
        _table = table;
        _places = (table.MarkedPlaces ?? table.Dispatch).Distinct().ToArray();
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
        else if (dragged == null && canPick && Physics.Raycast(ray, out var hit) && hit.Object!.CompareTag("Valve"))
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
        SetAll(_lit, _table.HoverHighlight);
    }

    void Mark(int place)
    {
        if (place == _marked)
            return;
        if (_marked >= 0)
            SetAll(_marks[_marked], Vector3.Zero);
        _marked = place;
        if (place >= 0)
            SetAll(_marks[place], _table.PlaceHighlight);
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

/// <summary>
/// The per-frame counter line, made anew only when the counter changes: the games write it every
/// frame and must not allocate for it.
/// </summary>
internal sealed class CounterLine
{
    int _value = int.MinValue;
    string _line = "";

    public string For(int counter)
    {
        if (counter != _value)
        {
            _value = counter;
            _line = " Score counter is :" + counter.ToString(CultureInfo.InvariantCulture);
        }
        return _line;
    }
}
