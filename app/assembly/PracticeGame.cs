using System.Globalization;
using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// One step of the practice: the part as the model and the assembly video name it, its loose part
/// on the tray, its place and what covers the place until it is filled, the instruction shown while it is due and the reason told when it is
/// dropped before its turn or beside its place.
/// </summary>
public sealed record PracticeStep(string Part, SceneObject Loose, BoxCollider Place, SceneObject Cover, string Instruction, string Reason)
{
    /// <summary>What glows while the step is due: the loose part, its card on the tray and what shows its place.</summary>
    public List<MeshRenderer> Glowing { get; } = new();

    /// <summary>
    /// The part drawn in its place once it is in, where the cover does not show it by going (the
    /// valve's ghosts); none where it does (the bolt joint's shells hide their fitted parts).
    /// </summary>
    public SceneObject? Filled { get; init; }
}

/// <summary>
/// The untimed practice: the parts go on one at a time in the order of the assembly video, on the
/// drag cycle of the knowledge test. The due part and its place glow, and the due step's cover
/// shows if it was hidden (the valve shows one empty place at a time); any other part, or the due
/// part let go beside its place, goes back with the reason; no points are kept.
/// </summary>
public sealed class PracticeGame : Component, IDragGame
{
    /// <summary>The step glow's light at its brightest; it breathes so it never reads as the pointer's hover light.</summary>
    public static readonly Vector3 StepGlow = new Vector3(Theme.Accent.X, Theme.Accent.Y, Theme.Accent.Z) * 0.9f;

    /// <summary>Titles of the try-again card: a part before its turn, and the due part beside its place.</summary>
    public const string NotYet = "Not yet";
    public const string NotThere = "Not there";

    public List<PracticeStep> steps = new();
    public Text counter = null!;
    public Text instruction = null!;
    public Text whyNot = null!;
    public Text tryTitle = null!;
    public Text tryMessage = null!;
    public Image progress = null!;

    /// <summary>Shown in place of the instruction once every part is in.</summary>
    public string done = "";

    bool _dragging;
    DragCycle _cycle = null!;
    int _step;
    string[] _counts = [];

    /// <summary>The index of the due step; the step count once the model is assembled.</summary>
    public int Step => _step;

    protected override void Start()
    {
        var picks = new PickRow[steps.Count];
        _counts = new string[steps.Count];
        for (var i = 0; i < steps.Count; i++)
        {
            picks[i] = new PickRow(steps[i].Loose.Name, steps[i].Place.Name, steps[i].Place);
            _counts[i] = string.Format(CultureInfo.InvariantCulture, "Step {0} of {1}", i + 1, steps.Count);
        }
        _cycle = DragCycle.Start(this, picks);
        ShowStep();
    }

    protected override void Update()
    {
        _cycle.Update();
        if (_step < steps.Count)
            Glow(steps[_step]);
    }

    // The pointer's lights take the due part and place while they are on them and leave them dark
    // after, so the step glow is laid again wherever no pointer light is.
    static void Glow(PracticeStep step)
    {
        var breath = 0.75f + 0.25f * MathF.Sin((float)Time.Now * 4f);
        var light = StepGlow * breath;
        var glowing = step.Glowing;
        for (var i = 0; i < glowing.Count; i++)
        {
            var r = glowing[i];
            if (r.Highlight != DragFeedback.HoverHighlight && r.Highlight != DragFeedback.PlaceHighlight)
                r.Highlight = light;
        }
    }

    static void Dark(PracticeStep step)
    {
        foreach (var r in step.Glowing)
            r.Highlight = Vector3.Zero;
    }

    bool IDragGame.Accepts(SceneObject place, SceneObject part) => _step < steps.Count && part == steps[_step].Loose;

    /// <summary>
    /// The due part goes in: its loose part and the cover of its place go, and the next step comes.
    /// Its place closes at once, as a wrong drop's does: places of a stack overlap, and one left
    /// live for the cycle's half second would take the next part's drop, quick as it comes.
    /// </summary>
    void IDragGame.OnCorrectDrop(SceneObject place, SceneObject part)
    {
        var step = steps[_step];
        step.Place.Enabled = false;
        _cycle.GlideOnto(part, place);
        Dark(step);
        part.SetActive(false);
        step.Cover.SetActive(false);
        step.Filled?.SetActive(true);
        LabelManager.labelManager!.welldone.SetActive(true);
        _step++;
        ShowStep();
        if (_step == steps.Count)
            _cycle.Complete();
    }

    /// <summary>A wrong drop tells why: the reason of the part that was dropped, which stays under the instruction.</summary>
    void IDragGame.OnWrongDrop(SceneObject part, SceneObject? over)
    {
        if (_step >= steps.Count)
            return;
        var index = steps.FindIndex(s => s.Loose == part);
        if (index < 0)
            return;
        steps[index].Place.Enabled = false;
        tryTitle.Value = index == _step ? NotThere : NotYet;
        tryMessage.Value = steps[index].Reason;
        whyNot.Value = steps[index].Reason;
        Log.Info("Practice: " + steps[index].Reason);
    }

    void ShowStep()
    {
        whyNot.Value = "";
        progress.FillAmount = steps.Count == 0 ? 1f : (float)_step / steps.Count;
        if (_step < steps.Count)
        {
            counter.Value = _counts[_step];
            instruction.Value = steps[_step].Instruction;
            steps[_step].Cover.SetActive(true);
        }
        else
        {
            counter.Value = "All steps done";
            instruction.Value = done;
        }
    }

    ref bool IDragGame.Dragging => ref _dragging;

    DragCycle IDragGame.Cycle => _cycle;
}
