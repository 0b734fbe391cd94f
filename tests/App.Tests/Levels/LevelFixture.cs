/*
 * Builds cut-down scenes by hand so that the label manager and the three drag games can be tested
 * without the real level geometry. ThreeStepLevel and FivePartLevel both call Manager first, then
 * Camera and Plate, then lay places on the left at x -3 and loose parts on the right at x 3.
 * Finally they add the game component and hand it lists whose indexes must match each other. The
 * methods create objects directly, so they are meant to run inside a scene's build step, before
 * the first frame.
 */
using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Levels;

/// <summary>Small scenes with what the level manager and the bolt joint games need, and nothing else.</summary>
public static class LevelFixture
{
    /// <summary>
    /// 441 samples at 44100 per second make 10 milliseconds of silence. Correct and Wrong are
    /// shared instances, so a test can compare a played clip with them directly.
    /// </summary>
    public static readonly AudioClip Correct = new("correct", new float[441], 44100);
    public static readonly AudioClip Wrong = new("wrong", new float[441], 44100);

    /// <summary>A level manager with its popups, texts and pause control; made before any game so it starts first.</summary>
    public static LabelManager Manager(int scorePoint = 0, string scoreText = "0", string scoreCaption = "Score")
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The object is made active or inactive only after its RectTransform is in place. Popups
        // pass false and so begin hidden.
        SceneObject Ui(string name, bool active = true)
        {
            var o = new SceneObject(name, canvas.Transform);
            o.AddComponent<RectTransform>();
            o.SetActive(active);
            return o;
        }
        Text TextOn(string name, string value)
        {
            var t = Ui(name).AddComponent<Text>();
            t.Value = value;
            return t;
        }

        // The references are filled in right after the component is added, before the caller steps
        // the world.
        var lm = new SceneObject("LevelManager").AddComponent<LabelManager>();
        lm.backBtn = Ui("backBtn");
        lm.welldone = Ui("welldone", false);
        lm.tryagain = Ui("tryagain", false);
        lm.CompletePopup = Ui("CompletePopup", false);
        lm.UncompletePopup = Ui("UncompletePopup", false);
        lm.PausePopup = Ui("PausePopup", false);
        lm.audioSource = new SceneObject("audioSource").AddComponent<AudioSource>();
        lm.audioSource.PlayOnCreation = false;
        lm.CorrectSound = Correct;
        lm.WrongSound = Wrong;
        lm.startText = TextOn("startText", "10");
        // The button and its image sit on the same object, so both manager fields refer to one
        // pauseBtn.
        var pause = Ui("pauseBtn");
        lm.pauseBtn = pause.AddComponent<Button>();
        lm.pauseImage = pause.AddComponent<Image>();
        lm.ScoreTxt = TextOn("ScoreTxt", scoreCaption);
        lm.score = TextOn("score", scoreText);
        lm.time = TextOn("time", "");
        // The points and the score text are separate arguments and nothing here keeps them equal.
        // ThreeStepLevel passes only the points, so its text is built as "0" even for a start of
        // 15.
        lm.ScorePoint = scorePoint;
        return lm;
    }

    public static void Camera()
    {
        // The camera stands 10 units from the z 0 plane on the negative side, so a smaller z means
        // nearer to the viewer. The depths used by Place and the tray cards depend on this.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
    }

    /// <summary>A loose part: tagged, with a small collider of its own.</summary>
    public static SceneObject Part(string name, Vector3 at, Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { Tag = "Valve" };
        // The position is set after parenting and is a world position: a part given (3, 1, 0)
        // under a card at (3, 1, 0.5) stays at z 0.
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
        return o;
    }

    /// <summary>A place whose collider reaches from behind it to well in front of the parts' drag depth, off at start.</summary>
    public static BoxCollider Place(string name, Vector3 at, bool active = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        // A centre at -2 and a depth of 5 make the box span z -4.5 to 0.5 around a place at z 0,
        // so a ray through a dragged part still meets it.
        box.Center = new Vector3(0, 0, -2f);
        box.Size = new Vector3(1.6f, 0.8f, 5f);
        // The collider switch and the object's active state are independent: an active place still
        // catches no ray until its collider is enabled.
        box.Enabled = false;
        o.SetActive(active);
        return box;
    }

    /// <summary>Something to press that is no part: the clamped plates.</summary>
    public static void Plate()
    {
        // It carries no "Valve" tag, which is what sets it apart from the loose parts.
        var o = new SceneObject("Plate");
        o.Transform.Position = new Vector3(0, -2.5f, 0);
        o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// A point in pixels for the default 1280 by 720 screen, 20 pixels from the edge; another
    /// screen size needs its own point.
    /// </summary>
    public static readonly Vector2 EmptySpace = new(640, 700);

    /// <summary>Level 1 or 2: washer, bolt and nut with the placed states, ghost and tray cards of the real scenes.</summary>
    public static Component ThreeStepLevel(bool lockNut, int scorePoint = 0)
    {
        Manager(scorePoint);
        Camera();
        Plate();
        var washerPlace = Place("Washer", new Vector3(-3, 1, 0));
        // The fitted washer has the same name as its place and starts inactive, so a lookup by
        // name must take the active state into account.
        var placedWasher = new SceneObject("Washer");
        placedWasher.Transform.Position = new Vector3(-3, 1, 0);
        placedWasher.SetActive(false);
        // Only the washer's place starts active. The bolt and nut places are inactive with their
        // meshes off, since the game is played in steps.
        var bolt = Place("Bolt", new Vector3(-3, 2.2f, 0), active: false);
        var boltMesh = new SceneObject("BoltMesh", bolt.Transform).AddComponent<MeshRenderer>();
        boltMesh.Enabled = false;
        var nut = Place("Nut", new Vector3(-3, -0.5f, 0), active: false);
        var nutMesh = new SceneObject("NutMesh", nut.Transform).AddComponent<MeshRenderer>();
        nutMesh.Enabled = false;
        var cards = new List<SceneObject>();
        // Each card lies at z 0.5, half a unit behind its part at z 0, and becomes the part's
        // parent, so hiding a card hides its part too.
        foreach (var (card, part, y) in new[] { ("WasherCard", "WasherPart1", 1f), ("BoltCard", "BoltPart2", 0f), ("NutCard", "NutPart3", -1f) })
        {
            var c = new SceneObject(card);
            c.Transform.Position = new Vector3(3, y, 0.5f);
            Part(part, new Vector3(3, y, 0), c.Transform);
            cards.Add(c);
        }
        // Tagged like a real part but in no card and no list, so a test can drag something that
        // belongs nowhere.
        Part("Stray", new Vector3(3, -2.5f, 0));
        // Washer, bolt, nut is the same order as the cards list; keep the two in step when
        // changing either.
        var colliders = new List<BoxCollider> { washerPlace, bolt, nut };
        // The two games are separate types with equally named fields, so the wiring is written out
        // for each, and the caller casts the returned Component to the one it asked for.
        var host = new SceneObject(lockNut ? "TouchMoveLockNut" : "TouchMove");
        if (lockNut)
        {
            var g = host.AddComponent<TouchMoveLockNut>();
            (g.ValveParts, g.bxc, g.washerCube, g.Washer, g.Bolt, g.Nut, g.BoltMesh, g.NutMesh) =
                (cards, colliders, washerPlace.Object, placedWasher, bolt.Object, nut.Object, boltMesh, nutMesh);
            return g;
        }
        var t = host.AddComponent<TouchMove>();
        (t.ValveParts, t.bxc, t.washerCube, t.Washer, t.Bolt, t.Nut, t.BoltMesh, t.NutMesh) =
            (cards, colliders, washerPlace.Object, placedWasher, bolt.Object, nut.Object, boltMesh, nutMesh);
        return t;
    }

    /// <summary>Level 3: five places, each with its shell, and five loose parts, in the index order of the game.</summary>
    public static DragDrop FivePartLevel(string scoreCaption = "Score")
    {
        Manager(scoreCaption: scoreCaption);
        Camera();
        Plate();
        // The row order is the index order, not the order on screen: SpringWasher is last here but
        // lies at 0.4, between Washer and Nut. Rows are 1 unit apart and a place is 0.8 high, so
        // neighbours never overlap: Washer covers 1.0 to 1.8 and Bolt 2.0 to 2.8.
        var rows = new[]
        {
            ("Bolt", "BoltPart", 2.4f),
            ("Washer", "WasherPart", 1.4f),
            ("Nut", "NutPart", -0.6f),
            ("LockNut", "LockNutPart", -1.6f),
            ("SpringWasher", "SpringWasherPart", 0.4f),
        };
        var colliders = new List<BoxCollider>();
        var shells = new List<SceneObject>();
        foreach (var (place, part, y) in rows)
        {
            var box = Place(place, new Vector3(-3, y, 0));
            colliders.Add(box);
            // The shell is a child of its place and is added in the same pass as the collider, so
            // one index finds both.
            shells.Add(new SceneObject(place + "Shell", box.Transform));
            Part(part, new Vector3(3, y, 0));
        }
        Part("Stray", new Vector3(3, -2.5f, 0));
        var game = new SceneObject("DragDrop").AddComponent<DragDrop>();
        game.bxc = colliders;
        game.items = shells;
        return game;
    }
}
