using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// The two three-part levels of the bolt joint: the washer, then the bolt, then the nut. Both have
/// the same parts, places and steps; they differ in where they keep their points and under which
/// key a clean drop of the nut stores them for the next level.
/// </summary>
public abstract class ThreeStepGame : Component, IDragGame
{
    public List<SceneObject> ValveParts = new();
    public List<BoxCollider> bxc = new();
    public SceneObject washerCube = null!;
    public SceneObject Washer = null!;
    public SceneObject Bolt = null!;
    public SceneObject Nut = null!;
    public MeshRenderer BoltMesh = null!;
    public MeshRenderer NutMesh = null!;

    readonly CounterLine _counterLine = new();
    DragCycle _cycle = null!;

    /// <summary>The level's points, for its attempt's record, tests and the scenario runner.</summary>
    public int Score => Points;

    /// <summary>Where the game keeps its points.</summary>
    protected abstract ref int Points { get; }

    /// <summary>The key under which a clean drop of the nut stores the points.</summary>
    protected abstract string StoreKey { get; }

    /// <summary>The game's own drag flag (each game class has its own).</summary>
    protected abstract ref bool Dragging { get; }

    /// <summary>Whether the game's first frame shows its own points over the stored score the level manager showed.</summary>
    protected virtual bool ShowsOwnPoints => false;

    protected override void Start()
    {
        // A place takes only its own part: the bolt's place stays live after the washer, and a nut
        // accepted there would count as the bolt and could never be placed itself.
        _cycle = DragCycle.Start(this,
            [new("WasherPart1", "Washer", bxc[0]), new("BoltPart2", "Bolt", bxc[1]), new("NutPart3", "Nut", bxc[2])]);
    }

    protected override void Update()
    {
        Log.Info(_counterLine.For(LabelManager.ScoreCounter));
        if (ShowsOwnPoints)
            _cycle.ShowPointsOnce(Points);
        _cycle.Update();
    }

    /// <summary>
    /// The washer's drop brings the bolt and its live place and keeps the wrong-drop count; the
    /// bolt's brings the nut; the nut's completes the level and stores clean points.
    /// </summary>
    void IDragGame.OnCorrectDrop(SceneObject place, SceneObject part)
    {
        _cycle.GlideOnto(part, place);
        switch (place.Name)
        {
            case "Washer":
                washerCube.SetActive(false);
                Washer.SetActive(true);
                Bolt.SetActive(true);
                _cycle.ShowWellDone();
                DragCycle.DisableOwnCollider(part);
                ValveParts[0].SetActive(false);
                bxc[1].Enabled = true;
                _cycle.EarnPoints(ref Points);
                break;
            case "Bolt":
                Seat(part, 1, BoltMesh);
                Nut.SetActive(true);
                bxc[2].Enabled = false;
                _cycle.EarnPoints(ref Points);
                LabelManager.ScoreCounter = 0;
                break;
            case "Nut":
                Seat(part, 2, NutMesh);
                _cycle.Complete();
                bxc[2].Enabled = false;
                if (_cycle.EarnPoints(ref Points))
                    Prefs.SetInt(StoreKey, Points);
                LabelManager.ScoreCounter = 0;
                break;
        }
    }

    /// <summary>The well-done popup shows, the part keeps its place, its step's object goes and the seated part is drawn.</summary>
    void Seat(SceneObject part, int step, MeshRenderer seated)
    {
        _cycle.ShowWellDone();
        DragCycle.DisableOwnCollider(part);
        ValveParts[step].SetActive(false);
        seated.Enabled = true;
    }

    ref bool IDragGame.Dragging => ref Dragging;

    DragCycle IDragGame.Cycle => _cycle;
}
