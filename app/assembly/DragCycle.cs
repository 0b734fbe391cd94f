using System.Globalization;
using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// A part of a drag game: its name, the place that takes it (on this layer, or any with
/// <see cref="AnyLayer"/>), the place collider its pick enables, the collider that its routine
/// closes 0.5 s after the next release (by default the same), and one collider its pick may close.
/// </summary>
internal readonly record struct PickRow(string Part, string Place, BoxCollider Enable)
{
    public const int AnyLayer = -1;

    public BoxCollider Closes { get; init; } = Enable;
    public BoxCollider? AlsoDisable { get; init; }
    public int Layer { get; init; } = AnyLayer;

    /// <summary>Whether <paramref name="place"/> is this part's place and <paramref name="part"/> this part.</summary>
    public bool Takes(SceneObject place, SceneObject part) =>
        part.Name == Part && place.Name == Place && (Layer == AnyLayer || place.Layer == Layer);
}

/// <summary>What a drag game is to its cycle: the drag flag it shows to others, and what its correct drops do.</summary>
internal interface IDragGame
{
    /// <summary>The game's own drag flag, which the level's time-out may clear from outside.</summary>
    ref bool Dragging { get; }

    /// <summary>The cycle that runs the game.</summary>
    DragCycle Cycle { get; }

    /// <summary>
    /// A correct drop of <paramref name="part"/> onto <paramref name="place"/>, after the cycle has
    /// logged the place and started the well-done sound: the game's own steps, in its own order.
    /// </summary>
    void OnCorrectDrop(SceneObject place, SceneObject part);

    /// <summary>
    /// Whether a drop of <paramref name="part"/> onto its own <paramref name="place"/> counts now; a
    /// refused one is a wrong drop. The test's games take every part in any order.
    /// </summary>
    bool Accepts(SceneObject place, SceneObject part) => true;

    /// <summary>A wrong drop of <paramref name="part"/> (over <paramref name="over"/>, or nothing), after the try-again popup showed.</summary>
    void OnWrongDrop(SceneObject part, SceneObject? over)
    {
    }
}

/// <summary>
/// The pick, drag and drop cycle that every drag game shares: the pick by name, the drag, the drop
/// test, the wrong-drop rule, the feedback, collider and completion routines, and the drag state.
/// What a correct drop does is the game's (<see cref="IDragGame.OnCorrectDrop"/>); the steps that
/// drops share are the methods below, which the game calls in its own order.
/// </summary>
internal sealed class DragCycle
{
    /// <summary>
    /// How far a part sent back by a wrong drop rises towards the camera halfway home, as a share of
    /// its distance from the camera.
    /// </summary>
    const float ReturnLift = 0.2f;

    readonly Component _owner;
    readonly IDragGame _game;
    readonly PickRow[] _picks;
    readonly bool[] _flags;
    readonly bool _picksWhileStopped;
    readonly string? _blockName;
    readonly DragFeedback _feedback;
    bool _pointsShown;

    SceneObject? target;
    Vector3 screenPosition;
    Vector3 offset;
    RaycastHit hitInfo;
    RaycastHit hit;
    Vector3 curPos;
    Vector3 ValvePos;
    Ray _ray;
    bool dontMove;

    // Where a press went down while the level was stopped, as long as it is held: Resume lifts the
    // pause half a second after its click, and a trainee who goes straight for a part presses it
    // inside that time. The part is picked there once the level runs, instead of the whole drag
    // coming to nothing.
    Vector3? _heldFromStop;

    DragCycle(Component owner, IDragGame game, PickRow[] picks, bool picksWhileStopped, string? blockName)
    {
        _owner = owner;
        _game = game;
        _picks = picks;
        _flags = new bool[picks.Length];
        _picksWhileStopped = picksWhileStopped;
        _blockName = blockName;
        var places = new List<BoxCollider>(picks.Length * 2);
        foreach (var row in picks)
            places.Add(row.Closes);
        foreach (var row in picks)
            places.Add(row.Enable);
        _feedback = new DragFeedback(places);
    }

    /// <summary>The game's parts, in the order a press tests their names and a release their flags.</summary>
    internal IReadOnlyList<PickRow> Picks => _picks;

    /// <summary>
    /// The start step: nothing dragged and no part flag set. A press on a part also picks while the
    /// level is over or paused when <paramref name="picksWhileStopped"/>; an object that is no part,
    /// let go over something that is no place, stops releases from counting as wrong until a part is
    /// picked: over anything, or only over the object named <paramref name="blockName"/>.
    /// </summary>
    public static DragCycle Start<TGame>(TGame game, PickRow[] picks, bool picksWhileStopped = false, string? blockName = null)
        where TGame : Component, IDragGame
    {
        game.Dragging = false;
        return new DragCycle(game, game, picks, picksWhileStopped, blockName);
    }

    /// <summary>One frame: the pick, then the release, then the drag follow.</summary>
    public void Update()
    {
        var lm = LabelManager.labelManager!;
        var running = !lm.isGameOver && !LabelManager.isPaused;
        if (Input.GetMouseButtonDown(0) && (running || _picksWhileStopped))
            Pick(Input.MousePosition);
        else if (Input.GetMouseButtonDown(0))
            _heldFromStop = Input.MousePosition;
        else if (running && _heldFromStop is { } pressedAt && Input.GetMouseButton(0))
            Pick(pressedAt);
        if (running || !Input.GetMouseButton(0))
            _heldFromStop = null;

        if (Input.GetMouseButtonUp(0) && running)
            Release();

        ref var dragging = ref _game.Dragging;
        if (dragging && target != null)
            target.Transform.Position = PointerAtDepth(screenPosition.Z) + offset;

        _feedback.Update(dragging ? target : null, running || _picksWhileStopped);
    }

    /// <summary>
    /// Once, at the game's first frame: the score shows the game's own points instead of the stored
    /// score that the level manager showed from an earlier level or run.
    /// </summary>
    public void ShowPointsOnce(int points)
    {
        if (_pointsShown)
            return;
        _pointsShown = true;
        LabelManager.labelManager!.score.Value = Decimal(points);
    }

    void Pick(Vector3 at)
    {
        // A release refused while the level was paused or over leaves the part on the pointer; the
        // next press must not swap it for whatever lies under the pointer (a live place, the
        // plates), or the part would be stranded in mid-air. Its drop test comes at the next release.
        if (_game.Dragging)
            return;
        target = ObjectUnder(at, out hitInfo, out _);
        if (target == null || !target.CompareTag("Valve"))
            return;
        for (var i = 0; i < _picks.Length; i++)
        {
            var row = _picks[i];
            if (target.Name != row.Part)
                continue;
            _flags[i] = true;
            dontMove = false;
            row.Enable.Enabled = true;
            if (row.AlsoDisable != null)
                row.AlsoDisable.Enabled = false;
            if (i == 0)
                Log.Info("Part 1 Selected");
            break;
        }
        curPos = target.Transform.Position;
        _game.Dragging = true;
        screenPosition = Camera.Main!.WorldToScreenPoint(curPos);
        offset = curPos - AtDepth(at, screenPosition.Z);
    }

    void Release()
    {
        _game.Dragging = false;
        var over = ObjectUnder(Input.MousePosition, out hit, out _ray);
        if (over != null && target != null)
        {
            if (Takes(over, target) && _game.Accepts(over, target))
            {
                Log.Info("Placed on : " + over.Name);
                LabelManager.labelManager!.attempts?.Drop(target.Name, over.Name, right: true);
                _owner.StartRoutine(ForWellDonedealy());
                _game.OnCorrectDrop(over, target);
            }
            else if (!target.CompareTag("Valve") && (_blockName == null || over.Name == _blockName))
            {
                Log.Info(" Valve block ------- ");
                dontMove = true;
            }
            else if (!dontMove && target.CompareTag("Valve"))
                WrongDrop(target, over);
        }
        else if (target != null && !dontMove && target.CompareTag("Valve"))
            WrongDrop(target, null);

        // The first part flag set starts its collider routine; any other waits for a later release.
        for (var i = 0; i < _flags.Length; i++)
        {
            if (!_flags[i])
                continue;
            _flags[i] = false;
            _owner.StartRoutine(WaitForPlaceCollider(_picks[i].Closes));
            break;
        }
    }

    bool Takes(SceneObject place, SceneObject part)
    {
        foreach (var row in _picks)
        {
            if (row.Takes(place, part))
                return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="o"/> is one of the game's places (else a wrong drop went beside every place).</summary>
    bool IsPlace(SceneObject o)
    {
        foreach (var row in _picks)
        {
            if (row.Place == o.Name)
                return true;
        }
        return false;
    }

    /// <summary>The dragged part glides onto the place in 0.5 s.</summary>
    public void GlideOnto(SceneObject part, SceneObject place)
    {
        ValvePos = place.Transform.Position;
        Tween.Move(part, ValvePos, 0.5f);
    }

    /// <summary>The well-done popup shows, saying whether this drop earns points.</summary>
    public void ShowWellDone()
    {
        var lm = LabelManager.labelManager!;
        lm.welldone.SetActive(true);
        lm.welldone.GetComponent<PointsNote>()?.Show(LabelManager.ScoreCounter == 0);
    }

    /// <summary>The placed part keeps its place: its own collider goes, so it cannot be picked again.</summary>
    public static void DisableOwnCollider(SceneObject part)
    {
        var own = part.GetComponent<BoxCollider>();
        if (own != null)
            own.Enabled = false;
    }

    /// <summary>
    /// The points step: only a drop with no wrong drop since the counter was last reset earns 5
    /// points, shown on the score. True when it earned them; whether the counter then resets is the
    /// game's rule.
    /// </summary>
    public bool EarnPoints(ref int points)
    {
        if (LabelManager.ScoreCounter != 0)
            return false;
        points += 5;
        LabelManager.labelManager!.score.Value = Decimal(points);
        return true;
    }

    /// <summary>
    /// Completes the level: it is marked complete and the pause control goes at once (and the place
    /// <paramref name="alsoClose"/> closes), the complete popup shows 0.65 s later and
    /// <paramref name="then"/> runs 0.25 s after that.
    /// </summary>
    public void Complete(BoxCollider? alsoClose = null, Action? then = null) => _owner.StartRoutine(DelayForPopUp(alsoClose, then));

    void WrongDrop(SceneObject part, SceneObject? over)
    {
        var lm = LabelManager.labelManager!;
        lm.attempts?.Drop(part.Name, over != null && IsPlace(over) ? over.Name : "", right: false);
        LabelManager.ScoreCounter++;
        if (over != null)
        {
            Log.Info(" RayCast esle part");
            Log.Info("Target Name : " + part.Name);
            Log.Info(" Name of Object : " + over.Name);
        }
        lm.tryagain.SetActive(true);
        _game.OnWrongDrop(part, over);
        ReturnHome(part, curPos);
        if (over == null)
            Log.Info("Target is not null");
        _owner.StartRoutine(FoTryAgaindealy());
    }

    /// <summary>
    /// Sends a part back home in 0.5 s. The way first rises towards the camera over the middle of the
    /// straight way and then settles: on the screen the part runs the same straight line, but it
    /// passes in front of the tray's other parts instead of through them.
    /// </summary>
    static void ReturnHome(SceneObject part, Vector3 home)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            Tween.Move(part, home, 0.5f);
            return;
        }
        var middle = (part.Transform.Position + home) * 0.5f;
        var high = middle + (camera.Transform.Position - middle) * ReturnLift;
        Tween.Move(part, high, 0.2f).OnComplete(() => Tween.Move(part, home, 0.3f));
    }

    /// <summary>Casts the ray from the main camera through a screen point; what it hit, or none.</summary>
    static SceneObject? ObjectUnder(Vector3 point, out RaycastHit hit, out Ray ray)
    {
        ray = Camera.Main!.ScreenPointToRay(point);
        // The cast takes the direction ten times longer; the ray it makes is the same.
        if (Physics.Raycast(ray.Origin, ray.Direction * 10f, out hit))
            return hit.Object;
        return null;
    }

    /// <summary>The world point under the pointer at a depth in front of the main camera.</summary>
    static Vector3 PointerAtDepth(float depth) => AtDepth(Input.MousePosition, depth);

    /// <summary>The world point under a screen point at a depth in front of the main camera.</summary>
    static Vector3 AtDepth(Vector3 point, float depth) => Camera.Main!.ScreenToWorldPoint(new Vector3(point.X, point.Y, depth));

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

    static IEnumerator<Wait> DelayForPopUp(BoxCollider? alsoClose, Action? then)
    {
        var lm = LabelManager.labelManager!;
        lm.isGameComplete = true;
        lm.pauseBtn.Enabled = false;
        lm.pauseImage.Enabled = false;
        if (alsoClose != null)
            alsoClose.Enabled = false;
        yield return Wait.Seconds(0.65f);
        LabelManager.labelManager!.CompletePopup.SetActive(true);
        yield return Wait.Seconds(0.25f);
        then?.Invoke();
    }
}
