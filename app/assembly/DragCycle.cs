using System.Globalization;
using System.Numerics;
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
    bool _pointsShown;

    DragCycle(Component owner, IDragGame game, DragTable table)
    {
        _owner = owner;
        _game = game;
        _table = table;
    }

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
        return new DragCycle(game, game, table);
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
        Tween.Move(target, home, 0.5f);
        if (over == null)
            Log.Info("Target is not null");
        _owner.StartRoutine(FoTryAgaindealy());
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
