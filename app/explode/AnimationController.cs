using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Explode;

/// <summary>
/// The exploded view of the bolt joint: the explode button drives the bolt and the nut apart
/// through their two animators and unfolds the part labels; the assemble button brings the parts
/// back and folds the labels. It swaps the two button groups and publishes whether the view is
/// exploded (<see cref="animationController"/>, <see cref="isExpolded"/>) for the labels that turn
/// towards the camera. The back key quits the program in its scenes.
/// </summary>
/// <remarks>
/// <para>What a scene gives it:</para>
/// <list type="bullet">
/// <item><c>displayLabel</c>: the part labels (e.g. <c>PartLabel</c> objects), built folded at local
/// Y scale 0 unless the scene wants them up at start.</item>
/// <item><c>PartsAnim</c>: index 0 the bolt's animator, index 1 the nut's, made by
/// <see cref="BuildAnimators"/> (one line: <c>ctl.PartsAnim = AnimationController.BuildAnimators(bolt,
/// nut, Vector3.UnitY * rise, -Vector3.UnitY * drop);</c>). Build them after the joint's parts sit
/// in their assembled local positions; the animators take over the two parts' local position and
/// rotation, so nothing else may move those two objects (turn or move their parent instead). Parts
/// that travel with them (the washer under the bolt head, the spring washer and lock nut under the
/// nut) are made their children. Keep the move time under 1.65 s so the labels unfold on parts at rest.</item>
/// <item><c>b1</c>: the group shown while assembled, holding the explode button, active at start;
/// <c>b2</c>: the group shown while exploded, holding the assemble button, inactive at start.</item>
/// <item><c>explodeBtn</c> (interactable at start) and <c>assembleBtn</c> (its flag at start does not
/// show, as its group is hidden; the first explode makes it interactable): the two <c>Button</c>s,
/// their clicks bound to <see cref="OnClickExplode"/> and <see cref="OnClickReverseExplode"/>; a
/// "Label" button may call <see cref="LableUp"/>, a back button <see cref="OnBack"/>.</item>
/// <item>Label objects that should face the camera while exploded read
/// <c>AnimationController.animationController?.isExpolded</c>; the static keeps the last scene's
/// instance until another one starts, so a scene without this component must not rely on it.</item>
/// </list>
/// </remarks>
public sealed class AnimationController : Component
{
    public static AnimationController? animationController;

    public List<SceneObject> displayLabel = new();
    public List<Animator> PartsAnim = new();
    public SceneObject b1 = null!;
    public SceneObject b2 = null!;
    public Button explodeBtn = null!;
    public Button assembleBtn = null!;
    public bool isExpolded;

    /// <summary>How long each move of the bolt or the nut takes: done before the labels unfold at 1.65 s.</summary>
    public const float MoveSeconds = 1.5f;

    public const string BoltUP = "BoltUP";
    public const string BoltDN = "BoltDN";
    public const string NutUP = "NutUP";
    public const string NutDN = "NutDN";

    /// <summary>The states of each of the two animators.</summary>
    public const string AssembledState = "Assembled";
    public const string ExplodeState = "Explode";
    public const string ReassembleState = "Reassemble";

    protected override void Start()
    {
        animationController = this;
        isExpolded = false;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            Application.Quit();
    }

    public void OnClickExplode()
    {
        SetBool(0, BoltUP, true);
        SetBool(1, NutUP, true);
        StartRoutine(WaitForReAssemble());
        StartRoutine(WaitForLabelUP());
        explodeBtn.Interactable = false;
    }

    public void OnClickReverseExplode()
    {
        SetBool(0, BoltUP, false);
        SetBool(1, NutUP, false);
        SetBool(0, BoltDN, true);
        SetBool(1, NutDN, true);
        StartRoutine(WaitForExploded());
        LableDown();
    }

    public void LableUp()
    {
        isExpolded = true;
        foreach (var label in displayLabel)
            Tween.ScaleY(label, 1f, 0.5f);
    }

    public void LableDown()
    {
        foreach (var label in displayLabel)
            Tween.ScaleY(label, 0f, 0.5f);
    }

    public void OnBack() => SceneManager.LoadScene("WelcomeScreen");

    IEnumerator<Wait> WaitForReAssemble()
    {
        yield return Wait.Seconds(2.0f);
        assembleBtn.Interactable = true;
        b1.SetActive(false);
        b2.SetActive(true);
    }

    IEnumerator<Wait> WaitForLabelUP()
    {
        yield return Wait.Seconds(1.65f);
        LableUp();
    }

    IEnumerator<Wait> WaitForExploded()
    {
        yield return Wait.Seconds(2.0f);
        explodeBtn.Interactable = true;
        b1.SetActive(true);
        b2.SetActive(false);
        isExpolded = false;
    }

    // A scene with fewer than two animators still gets the buttons, labels and flag right.
    void SetBool(int index, string parameter, bool value)
    {
        if (index < PartsAnim.Count)
            PartsAnim[index].SetBool(parameter, value);
    }

    // ----- the two animators, for the scene -----

    /// <summary>
    /// Adds the bolt's and the nut's animators and returns them in the order of <see cref="PartsAnim"/>.
    /// Each part moves by its offset (in its parent's space) from where it sits now.
    /// </summary>
    public static List<Animator> BuildAnimators(SceneObject bolt, SceneObject nut, Vector3 boltOffset, Vector3 nutOffset,
        float seconds = MoveSeconds) =>
        [BuildMachine(bolt, BoltUP, BoltDN, boltOffset, seconds), BuildMachine(nut, NutUP, NutDN, nutOffset, seconds)];

    /// <summary>
    /// One part's machine: "Assembled" (no clip, the part rests where it was built), "Explode" (a clip
    /// out to the offset) and "Reassemble" (the clip back). The up parameter alone leads out, from
    /// either resting state, so the down parameter, which nothing ever sets false again, does not
    /// stop a second explode; the way back needs the up parameter false and the down one true.
    /// Writing the same values again (a second press) takes no transition, so a running move goes on
    /// to its end; a move turned round half-way goes back from where the part is.
    /// </summary>
    public static Animator BuildMachine(SceneObject part, string upParameter, string downParameter, Vector3 offset,
        float seconds = MoveSeconds)
    {
        var rest = part.Transform.LocalPosition;
        var rotation = part.Transform.LocalRotation;
        var animator = part.AddComponent<Animator>();
        animator.AddParameter(upParameter);
        animator.AddParameter(downParameter);
        var assembled = animator.AddState(AssembledState);
        var explode = animator.AddState(ExplodeState,
            new AnimationClip(part.Name + " " + ExplodeState, EasedKeys(rest, rest + offset, rotation, seconds)));
        var reassemble = animator.AddState(ReassembleState,
            new AnimationClip(part.Name + " " + ReassembleState, EasedKeys(rest + offset, rest, rotation, seconds)));
        animator.AddTransition(assembled, explode, (upParameter, true));
        animator.AddReverseTransition(reassemble, explode, (upParameter, true));
        animator.AddReverseTransition(explode, reassemble, (upParameter, false), (downParameter, true));
        return animator;
    }

    // The clip's keys are joined linearly; a few keys on a smooth step make the move start and end gently.
    static Keyframe[] EasedKeys(Vector3 from, Vector3 to, Quaternion rotation, float seconds)
    {
        const int Segments = 8;
        var keys = new Keyframe[Segments + 1];
        for (var i = 0; i <= Segments; i++)
        {
            var t = (float)i / Segments;
            var e = t * t * (3f - 2f * t);
            keys[i] = new Keyframe(seconds * t, Vector3.Lerp(from, to, e), rotation);
        }
        return keys;
    }
}
