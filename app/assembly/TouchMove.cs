using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// Level 1 of the bolt joint: the washer, then the bolt, then the nut are dragged onto their places.
/// Clean drops add to the level manager's points, which the nut's drop stores for the next level.
/// </summary>
public sealed class TouchMove : Component
{
    public static bool isMouseDragging;
    public static bool isMoving;
    SceneObject? target;
#pragma warning disable CS0169 // kept from the scene layout; nothing uses it
    SceneObject? ob;
#pragma warning restore CS0169
    Vector3 screenPosition;
    Vector3 offset;
    RaycastHit hitInfo;
    RaycastHit hit;
    Vector3 curPos;
    Vector3 ValvePos;
    Ray _ray;
    public List<SceneObject> ValveParts = new();
    public List<BoxCollider> bxc = new();
    bool part1;
    bool part2;
    bool part3;
    bool dontMove;
    public SceneObject washerCube = null!;
    public SceneObject Washer = null!;
    public SceneObject Bolt = null!;
    public SceneObject Nut = null!;
    public MeshRenderer BoltMesh = null!;
    public MeshRenderer NutMesh = null!;

    readonly CounterLine _counterLine = new();
    bool _startPointsShown;

    protected override void Start()
    {
        isMouseDragging = false;
        isMoving = false;
        part1 = false;
        part2 = false;
        part3 = false;
        dontMove = false;
    }

    protected override void Update()
    {
        var lm = LabelManager.labelManager!;
        Log.Info(_counterLine.For(LabelManager.ScoreCounter));
        if (!_startPointsShown)
        {
            // The level manager shows a stored score from an earlier run; this level starts from its own points.
            _startPointsShown = true;
            lm.score.Value = DragSupport.Decimal(lm.ScorePoint);
        }

        if (Input.GetMouseButtonDown(0) && !lm.isGameOver && !LabelManager.isPaused)
            Pick();

        if (Input.GetMouseButtonUp(0) && !lm.isGameOver && !LabelManager.isPaused)
            Release(lm);

        if (isMouseDragging && target != null)
            target.Transform.Position = DragSupport.PointerAtDepth(screenPosition.Z) + offset;
    }

    void Pick()
    {
        // A release refused while the level was paused or over leaves the part on the pointer; the
        // next press must not swap it for whatever lies under the pointer (a live place, the
        // plates), or the part would be stranded in mid-air. Its drop test comes at the next release.
        if (isMouseDragging)
            return;
        target = ReturnClickedObject(out hitInfo);
        if (target == null || !target.CompareTag("Valve"))
            return;
        switch (target.Name)
        {
            case "WasherPart1":
                part1 = true;
                dontMove = false;
                bxc[0].Enabled = true;
                Log.Info("Part 1 Selected");
                break;
            case "BoltPart2":
                part2 = true;
                dontMove = false;
                bxc[1].Enabled = true;
                break;
            case "NutPart3":
                part3 = true;
                dontMove = false;
                bxc[2].Enabled = true;
                break;
        }
        curPos = target.Transform.Position;
        isMouseDragging = true;
        screenPosition = DragSupport.ScreenPoint(curPos);
        offset = curPos - DragSupport.PointerAtDepth(screenPosition.Z);
    }

    void Release(LabelManager lm)
    {
        isMouseDragging = false;
        var hitObject = DragSupport.ObjectUnderPointer(out hit, out _ray);
        if (hitObject != null && target != null)
        {
            // A place takes only its own part: the bolt's place stays live after the washer, and a
            // nut accepted there would count as the bolt and could never be placed itself.
            var place = hitObject.Name;
            if (place == "Washer" && target.Name == "WasherPart1")
                DropWasher(lm, hitObject);
            else if (place == "Bolt" && target.Name == "BoltPart2")
                DropBolt(lm, hitObject);
            else if (place == "Nut" && target.Name == "NutPart3")
                DropNut(lm, hitObject);
            else if (!target.CompareTag("Valve"))
            {
                Log.Info(" Valve block ------- ");
                dontMove = true;
            }
            else if (!dontMove)
            {
                LabelManager.ScoreCounter++;
                Log.Info(" RayCast esle part");
                Log.Info("Target Name : " + target.Name);
                Log.Info(" Name of Object : " + place);
                lm.tryagain.SetActive(true);
                Tween.Move(target, curPos, 0.5f);
                StartRoutine(FoTryAgaindealy());
            }
        }
        else if (target != null && !dontMove && target.CompareTag("Valve"))
        {
            LabelManager.ScoreCounter++;
            lm.tryagain.SetActive(true);
            Tween.Move(target, curPos, 0.5f);
            Log.Info("Target is not null");
            StartRoutine(FoTryAgaindealy());
        }

        if (part1)
        {
            part1 = false;
            StartRoutine(Part1());
        }
        else if (part2)
        {
            part2 = false;
            StartRoutine(Part2());
        }
        else if (part3)
        {
            part3 = false;
            StartRoutine(Part3());
        }
    }

    void BeginCorrectDrop(SceneObject place)
    {
        Log.Info("Placed on : " + place.Name);
        StartRoutine(ForWellDonedealy());
        ValvePos = place.Transform.Position;
        Tween.Move(target!, ValvePos, 0.5f);
    }

    void DropWasher(LabelManager lm, SceneObject place)
    {
        BeginCorrectDrop(place);
        washerCube.SetActive(false);
        Washer.SetActive(true);
        Bolt.SetActive(true);
        lm.welldone.SetActive(true);
        DisableOwnCollider();
        ValveParts[0].SetActive(false);
        bxc[1].Enabled = true;
        if (LabelManager.ScoreCounter == 0)
            AddPoints(lm);
    }

    void DropBolt(LabelManager lm, SceneObject place)
    {
        BeginCorrectDrop(place);
        lm.welldone.SetActive(true);
        DisableOwnCollider();
        ValveParts[1].SetActive(false);
        BoltMesh.Enabled = true;
        Nut.SetActive(true);
        bxc[2].Enabled = false;
        if (LabelManager.ScoreCounter == 0)
            AddPoints(lm);
        LabelManager.ScoreCounter = 0;
    }

    void DropNut(LabelManager lm, SceneObject place)
    {
        BeginCorrectDrop(place);
        lm.welldone.SetActive(true);
        DisableOwnCollider();
        ValveParts[2].SetActive(false);
        NutMesh.Enabled = true;
        StartRoutine(DelayForPopUp());
        bxc[2].Enabled = false;
        if (LabelManager.ScoreCounter == 0)
            AddPoints(lm);
        // Stored whether or not this drop earned anything: the points of the earlier drops carry on.
        Prefs.SetInt("Level1Score", lm.ScorePoint);
        LabelManager.ScoreCounter = 0;
    }

    static void AddPoints(LabelManager lm)
    {
        lm.ScorePoint += 5;
        lm.score.Value = DragSupport.Decimal(lm.ScorePoint);
    }

    void DisableOwnCollider()
    {
        var own = target!.GetComponent<BoxCollider>();
        if (own != null)
            own.Enabled = false;
    }

    SceneObject? ReturnClickedObject(out RaycastHit hit) => DragSupport.ObjectUnderPointer(out hit, out _);

    IEnumerator<Wait> ForWellDonedealy() => DragSupport.WellDone();

    IEnumerator<Wait> FoTryAgaindealy() => DragSupport.TryAgain();

    IEnumerator<Wait> DelayForPopUp()
    {
        DragSupport.CompleteLevel(LabelManager.labelManager!);
        yield return Wait.Seconds(0.65f);
        LabelManager.labelManager!.CompletePopup.SetActive(true);
        yield return Wait.Seconds(0.25f);
    }

    IEnumerator<Wait> Part1()
    {
        yield return Wait.Seconds(0.5f);
        bxc[0].Enabled = false;
    }

    IEnumerator<Wait> Part2()
    {
        yield return Wait.Seconds(0.5f);
        bxc[1].Enabled = false;
    }

    IEnumerator<Wait> Part3()
    {
        yield return Wait.Seconds(0.5f);
        bxc[2].Enabled = false;
    }
}
