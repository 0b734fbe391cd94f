using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.App.Services;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// Level 3 of the bolt joint: five parts onto their places. The points start from the score that
/// level 2 stored, and the total goes to the leaderboard when the level is complete.
/// </summary>
public sealed class DragDrop : Component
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
    public List<BoxCollider> bxc = new();
    public List<SceneObject> items = new();
    bool part1;
    bool part2;
    bool part3;
    bool part4;
    bool part5;
    bool dontMove;
    public static int LevelCompleteCounter;
    int Level3Score;

    bool _startPointsShown;
    bool _completionPending;

    /// <summary>The level's points, for tests and the scenario runner.</summary>
    public int Points => Level3Score;

    protected override void Start()
    {
        isMouseDragging = false;
        isMoving = false;
        part1 = false;
        part2 = false;
        part3 = false;
        part4 = false;
        part5 = false;
        dontMove = false;
        LevelCompleteCounter = 0;
        Level3Score = Prefs.GetInt("Level2ScorePoint");
    }

    protected override void Update()
    {
        var lm = LabelManager.labelManager!;
        if (!_startPointsShown)
        {
            // The level manager shows level 1's stored score; this level starts from level 2's.
            _startPointsShown = true;
            lm.score.Value = DragSupport.Decimal(Level3Score);
        }

        if (Input.GetMouseButtonDown(0))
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
            case "BoltPart":
                part1 = true;
                dontMove = false;
                bxc[0].Enabled = true;
                Log.Info("Part 1 Selected");
                break;
            case "WasherPart":
                part2 = true;
                dontMove = false;
                bxc[1].Enabled = true;
                break;
            case "NutPart":
                part3 = true;
                dontMove = false;
                bxc[2].Enabled = true;
                break;
            case "LockNutPart":
                part4 = true;
                dontMove = false;
                bxc[3].Enabled = true;
                break;
            case "SpringWasherPart":
                part5 = true;
                dontMove = false;
                bxc[4].Enabled = true;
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
            // A place takes only its own part: a place stays live for 0.5 s after its drop, and
            // another part accepted there would vanish and leave its own place empty for good.
            var place = hitObject.Name;
            if (place == "Washer" && target.Name == "WasherPart")
                CorrectDrop(lm, hitObject, 1);
            else if (place == "Bolt" && target.Name == "BoltPart")
                CorrectDrop(lm, hitObject, 0);
            else if (place == "Nut" && target.Name == "NutPart")
                CorrectDrop(lm, hitObject, 2);
            else if (place == "LockNut" && target.Name == "LockNutPart")
                CorrectDrop(lm, hitObject, 3);
            else if (place == "SpringWasher" && target.Name == "SpringWasherPart")
                CorrectDrop(lm, hitObject, 4);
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
        else if (part4)
        {
            part4 = false;
            StartRoutine(Part4());
        }
        else if (part5)
        {
            part5 = false;
            StartRoutine(Part5());
        }
    }

    void CorrectDrop(LabelManager lm, SceneObject place, int item)
    {
        Log.Info("Placed on : " + place.Name);
        StartRoutine(ForWellDonedealy());
        lm.welldone.SetActive(true);
        if (LabelManager.ScoreCounter == 0)
        {
            Level3Score += 5;
            lm.score.Value = DragSupport.Decimal(Level3Score);
        }
        ValvePos = place.Transform.Position;
        Tween.Move(target!, ValvePos, 0.5f);
        target!.SetActive(false);
        LevelCompleteCounter++;
        if (LevelCompleteCounter == 5)
        {
            _completionPending = true;
            StartRoutine(DelayForPopUp());
        }
        items[item].SetActive(false);
    }

    /// <summary>Posts the level's points to the leaderboard, unless there is no score text to post from.</summary>
    public void OnClickPostToLeaderboard()
    {
        Log.Info("Posting score to leaderboard");
        var lm = LabelManager.labelManager!;
        if (string.IsNullOrEmpty(lm.ScoreTxt?.Value))
        {
            Log.Info("Could not post score to leaderboard. There is not any score");
            return;
        }
        PlayGamesController.PostToLeaderboard(Level3Score);
        lm.ScorePoint = 0;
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
        _completionPending = false;
        OnClickPostToLeaderboard();
    }

    // Leaving the level in the 0.9 s before the post (home or replay on the fresh popup) would
    // otherwise drop the finished level's score.
    protected override void Destroyed()
    {
        if (!_completionPending)
            return;
        _completionPending = false;
        OnClickPostToLeaderboard();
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

    IEnumerator<Wait> Part4()
    {
        yield return Wait.Seconds(0.5f);
        bxc[3].Enabled = false;
    }

    IEnumerator<Wait> Part5()
    {
        yield return Wait.Seconds(0.5f);
        bxc[4].Enabled = false;
    }
}
