using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Models;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Scenes.Levels;
using RarUvud.App.Services;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// The three knowledge-test levels on the bolt joint: washer, bolt and nut; the same with the lock
/// nut; then all five parts, whose total goes to the leaderboard. Each is a level manager with its
/// UI, the joint with its places left of centre, and the tray of loose parts on the right.
/// </summary>
public static class LevelScenes
{
    internal static readonly LevelCopy Level1 = new("Level 1 of 3", Sentence(BoltJoint.WasherName, BoltJoint.BoltName, BoltJoint.NutName), "Level complete",
        "All three parts are in place. You take {0} points on to level 2.");

    internal static readonly LevelCopy Level2 = new("Level 2 of 3", Sentence(BoltJoint.WasherName, BoltJoint.BoltName, BoltJoint.LockNutName), "Level complete",
        $"The {PartCatalogue.InSentence(PartCatalogue.NameOf(BoltJoint.LockNutName))} holds the joint. You take {{0}} points on to the last level.");

    internal static readonly LevelCopy Level3 = new("Level 3 of 3",
        $"The whole joint: {PartCatalogue.CountWord(PartCatalogue.InGroup(PartGroup.Fastener).Count)} parts", "Test complete",
        "The joint is assembled. Your total of {0} points goes to the leaderboard.");

    /// <summary>A level's parts as its subtitle lists them: "Washer, bolt and nut".</summary>
    static string Sentence(string first, string second, string last) =>
        $"{PartCatalogue.NameOf(first)}, {PartCatalogue.InSentence(PartCatalogue.NameOf(second))} and {PartCatalogue.InSentence(PartCatalogue.NameOf(last))}";

    static string Shown(string part) => PartCatalogue.NameOf(part);

    // The joint's shadow lies just under the bolt's tip, the lowest point of the finished joint.
    const float JointShadowY = -6.0f;
    const float JointShadowRadius = 4.6f;

    /// <summary>"TestYrKnw": washer, bolt and nut; its points are stored for level 2.</summary>
    public static void BuildLevel1(Scene scene)
    {
        var (lm, nav) = LevelUi.Build(Level1, (lm, nav) =>
        [
            new PopupAction("GotoNextLevel", "Next level", Icon.Next, lm.GotoNextLevel, ButtonLook.Primary),
            new PopupAction("OnReplay", "Replay", Icon.Replay, nav.OnReplay),
            new PopupAction("BacktoHome", "Home", Icon.Home, nav.BacktoHome),
        ]);
        var game = new SceneObject("TouchMove").AddComponent<TouchMove>();
        var s = ThreeStepSite(lockNut: false);
        (game.ValveParts, game.bxc, game.washerCube, game.Washer, game.Bolt, game.Nut, game.BoltMesh, game.NutMesh) =
            (s.Cards, s.Places, s.WasherGhost, s.Washer, s.Bolt, s.Nut, s.BoltMesh, s.NutMesh);
        lm.ScorePoint = 0;
        AttemptRecorder.Attach(lm, TimedLevels.Level1, () => game.Score);
        // Bottom right, beside the tray: no drag from the tray to the site passes there.
        VoiceBar.BuildCompact(lm.backBtn.Transform.Parent!, At.BottomRight, new Vector2(-24f, 24f));
    }

    /// <summary>"TestYrKnwNext": the same steps with the lock nut as the nut, from level 1's points.</summary>
    public static void BuildLevel2(Scene scene)
    {
        var (lm, _) = LevelUi.Build(Level2, (lm, nav) =>
        [
            new PopupAction("GotoLastLevel", "Last level", Icon.Next, lm.GotoLastLevel, ButtonLook.Primary),
            new PopupAction("OnReplay", "Replay", Icon.Replay, nav.OnReplay),
            new PopupAction("BacktoHome", "Home", Icon.Home, nav.BacktoHome),
        ]);
        var game = new SceneObject("TouchMoveLockNut").AddComponent<TouchMoveLockNut>();
        var s = ThreeStepSite(lockNut: true);
        (game.ValveParts, game.bxc, game.washerCube, game.Washer, game.Bolt, game.Nut, game.BoltMesh, game.NutMesh) =
            (s.Cards, s.Places, s.WasherGhost, s.Washer, s.Bolt, s.Nut, s.BoltMesh, s.NutMesh);
        lm.ScorePoint = 0;
        AttemptRecorder.Attach(lm, TimedLevels.Level2, () => game.Score);
    }

    /// <summary>"TestYrKnwNext1": five parts from level 2's points; the total is posted at the end.</summary>
    public static void BuildLevel3(Scene scene)
    {
        var gui = new SceneObject("GUIManager").AddComponent<GUIManager>();
        var poster = gui.Object.AddComponent<PostScoreButton>();
        var (lm, _) = LevelUi.Build(Level3, (lm, nav) =>
        [
            new PopupAction("OnClickShowLeaderboard", "Leaderboard", Icon.Leaderboard, gui.OnClickShowLeaderboard, ButtonLook.Primary),
            // The level's own post: the level manager's points are 0 here once the total is posted,
            // so a post through the GUIManager would only ever send 0.
            new PopupAction("OnClickPostToLeaderboard", "Post score", Icon.Check, poster.OnClickPostToLeaderboard),
            new PopupAction("OnReplay", "Replay", Icon.Replay, nav.OnReplay),
            new PopupAction("BacktoHome", "Home", Icon.Home, nav.BacktoHome),
        ]);
        new SceneObject("PlayGamesController").AddComponent<PlayGamesController>();
        var game = new SceneObject("DragDrop").AddComponent<DragDrop>();
        poster.post = game.OnClickPostToLeaderboard;
        poster.caption = lm.CompletePopup.Transform.Find("OnClickPostToLeaderboard")!.Find("Caption")!.Object.GetComponent<Text>()!;
        lm.ScorePoint = 0;
        AttemptRecorder.Attach(lm, TimedLevels.Level3, () => game.Points);

        foreach (var place in FivePartSite())
        {
            game.bxc.Add(place.Box);
            game.items.Add(place.Shell);
        }
    }

    /// <summary>A place of the five-part site: its name, its box, the shell that covers it until it is filled, and its loose part on the tray.</summary>
    internal sealed record FiveSitePlace(string Name, BoxCollider Box, SceneObject Shell, SceneObject Loose);

    /// <summary>
    /// The site of level 3 and of the practice: the whole joint with a shell and a caption on each
    /// place, and the five loose parts on the tray; the places in the index order of level 3's game.
    /// </summary>
    internal static List<FiveSitePlace> FivePartSite()
    {
        BoltJointStage.Camera();
        var joint = BoltJointStage.Joint(withLockNut: true, withSpringWasher: true);
        Stage.ContactShadow(joint.Root.Transform, new Vector3(0f, JointShadowY, 0f), JointShadowRadius, strength: 0.8f);
        // Index order of the game: 0 bolt, 1 washer, 2 nut, 3 lock nut, 4 spring washer.
        // Priorities follow the stack from the head down, the order in which a fitter puts it together.
        // Each shell carries its part's name on a card left of the joint, at the height given (world y),
        // top to bottom in the order of the stack so that no two cards meet.
        var places = new List<(string Name, BoxCollider Box, SceneObject Shell)>(5);
        foreach (var (place, fitted, priority, caption, captionY) in new[]
        {
            ("Bolt", joint.Bolt, 0, Shown(BoltJoint.BoltName), 3.85f),
            ("Washer", joint.Washer, 1, Shown(BoltJoint.WasherName), 2.4f),
            ("Nut", joint.Nut, 3, Shown(BoltJoint.NutName), -2.9f),
            ("LockNut", joint.LockNut!, 4, Shown(BoltJoint.LockNutName), -4.15f),
            ("SpringWasher", joint.SpringWasher!, 2, Shown(BoltJoint.SpringWasherName), -1.65f),
        })
        {
            var box = BoltJointStage.Place(place, fitted, priority);
            fitted.Transform.SetParent(box.Transform, true);
            var shell = BoltJointStage.Shell(fitted, box.Transform);
            BoltJointStage.ShellCaption(shell, caption, captionY, head: place == "Bolt");
            var look = box.Object.AddComponent<PlaceLook>();
            CollectRenderers(shell.Transform, look.renderers);
            var hidden = fitted.AddComponent<HiddenBehind>();
            hidden.cover = shell;
            CollectRenderers(fitted.Transform, hidden.renderers);
            places.Add((place, box, shell));
        }

        // The four small parts in a square of cards next to the joint, each row level with its places
        // (the washer above the plates, the others below), and the bolt in a tall card beyond them.
        const float near = BoltJointStage.TrayLeft + 0.2f + 1.4f;
        const float far = near + 2.9f;
        const float bolt = far + 1.4f + 0.1f + 1.35f;
        BoltJointStage.Tray(BoltJointStage.TrayLeft, bolt + 1.35f + 0.2f);
        var small = new Vector2(2.8f, 3.0f);
        var (_, washerPart) = BoltJointStage.TrayCard("WasherCard", Shown(BoltJoint.WasherName), "WasherPart", BoltJointParts.Washer, new Vector2(near, BoltJointStage.UpperRowY), small);
        var (_, springWasherPart) = BoltJointStage.TrayCard("SpringWasherCard", Shown(BoltJoint.SpringWasherName), "SpringWasherPart", BoltJointParts.SpringWasher,
            new Vector2(far, BoltJointStage.UpperRowY), small);
        var (_, nutPart) = BoltJointStage.TrayCard("NutCard", Shown(BoltJoint.NutName), "NutPart", BoltJointParts.Nut, new Vector2(near, BoltJointStage.LowerRowY), small);
        var (_, lockNutPart) = BoltJointStage.TrayCard("LockNutCard", Shown(BoltJoint.LockNutName), "LockNutPart", BoltJointParts.LockNut, new Vector2(far, BoltJointStage.LowerRowY), small);
        var (_, boltPart) = BoltJointStage.TrayCard("BoltCard", Shown(BoltJoint.BoltName), "BoltPart", BoltJointParts.Bolt, new Vector2(bolt, BoltJointStage.BoltCardY), BoltJointStage.BoltCard with { X = 2.7f });

        SceneObject[] loose = [boltPart, washerPart, nutPart, lockNutPart, springWasherPart];
        return [.. places.Select((p, i) => new FiveSitePlace(p.Name, p.Box, p.Shell, loose[i]))];
    }

    internal static void CollectRenderers(Transform t, List<MeshRenderer> into)
    {
        var r = t.Object.GetComponent<MeshRenderer>();
        if (r != null)
            into.Add(r);
        for (var i = 0; i < t.ChildCount; i++)
            CollectRenderers(t.GetChild(i), into);
    }

    /// <summary>What shows a place while it waits for its part: its ghost, until the real part shows.</summary>
    static void Look(BoxCollider place, SceneObject ghost, MeshRenderer? filledBy)
    {
        var look = place.Object.AddComponent<PlaceLook>();
        CollectRenderers(ghost.Transform, look.renderers);
        look.filledBy = filledBy;
    }

    sealed record ThreeStep(List<SceneObject> Cards, List<BoxCollider> Places, SceneObject WasherGhost, SceneObject Washer,
        SceneObject Bolt, SceneObject Nut, MeshRenderer BoltMesh, MeshRenderer NutMesh);

    /// <summary>
    /// The site of levels 1 and 2. The washer's place holds its ghost and goes when the washer is
    /// placed, showing the fitted washer beside it; the bolt's and the nut's places come later, each
    /// with its ghost and the real part, drawn once the part is placed.
    /// </summary>
    static ThreeStep ThreeStepSite(bool lockNut)
    {
        BoltJointStage.Camera();
        var joint = BoltJointStage.Joint(withLockNut: false, withSpringWasher: false);
        Stage.ContactShadow(joint.Root.Transform, new Vector3(0f, JointShadowY, 0f), JointShadowRadius, strength: 0.8f);
        var nutFitted = joint.Nut;
        if (lockNut)
        {
            // The lock nut takes the nut's place, right under the plates, its nylon crown away from them.
            var lockNutFitted = BoltJointParts.LockNut("LockNutFitted", joint.Root.Transform);
            lockNutFitted.Transform.LocalPosition = new Vector3(0f, -2f * BoltJointParts.PlateThickness - BoltJointParts.LockNutHeight, 0f) * PartMesh.UnitsPerMm;
            lockNutFitted.GetComponent<BoxCollider>()!.Enabled = false;
            nutFitted.Destroy();
            nutFitted = lockNutFitted;
        }

        var washerPlace = BoltJointStage.Place("Washer", joint.Washer, 0);
        Look(washerPlace, BoltJointStage.Ghost(joint.Washer, washerPlace.Transform), null);
        var washer = BoltJointStage.PlacedState("Washer", joint.Washer);
        washer.SetActive(false);

        var boltPlace = BoltJointStage.Place("Bolt", joint.Bolt, 1);
        joint.Bolt.Transform.SetParent(boltPlace.Transform, true);
        var boltGhost = BoltJointStage.Ghost(joint.Bolt, boltPlace.Transform);
        var boltMesh = joint.Bolt.GetComponent<MeshRenderer>()!;
        Look(boltPlace, boltGhost, boltMesh);
        boltMesh.Enabled = false;
        boltPlace.Object.SetActive(false);

        var nutPlace = BoltJointStage.Place("Nut", nutFitted, 2);
        nutFitted.Transform.SetParent(nutPlace.Transform, true);
        var nutGhost = BoltJointStage.Ghost(nutFitted, nutPlace.Transform);
        var nutMesh = nutFitted.GetComponent<MeshRenderer>()!;
        Look(nutPlace, nutGhost, nutMesh);
        nutMesh.Enabled = false;
        var insert = nutFitted.Transform.Children.Select(c => c.Object.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
        if (insert.Count > 0)
        {
            var follow = nutFitted.AddComponent<RendererFollower>();
            follow.leader = nutMesh;
            follow.followers = insert;
        }
        nutPlace.Object.SetActive(false);

        // The washer and the nut next to the joint, each level with its place; the bolt beyond them.
        BoltJointStage.Tray(BoltJointStage.TrayLeft, BoltJointStage.TrayRightX + 1.6f + 0.2f);
        var small = new Vector2(3.2f, 3.0f);
        var (washerCard, _) = BoltJointStage.TrayCard("WasherCard", Shown(BoltJoint.WasherName), "WasherPart1", BoltJointParts.Washer,
            new Vector2(BoltJointStage.TrayLeftX, BoltJointStage.UpperRowY), small);
        var (nutCard, _) = lockNut
            ? BoltJointStage.TrayCard("NutCard", Shown(BoltJoint.LockNutName), "NutPart3", BoltJointParts.LockNut,
                new Vector2(BoltJointStage.TrayLeftX, BoltJointStage.LowerRowY), small)
            : BoltJointStage.TrayCard("NutCard", Shown(BoltJoint.NutName), "NutPart3", BoltJointParts.Nut, new Vector2(BoltJointStage.TrayLeftX, BoltJointStage.LowerRowY), small);
        var (boltCard, _) = BoltJointStage.TrayCard("BoltCard", Shown(BoltJoint.BoltName), "BoltPart2", BoltJointParts.Bolt,
            new Vector2(BoltJointStage.TrayRightX, BoltJointStage.BoltCardY), BoltJointStage.BoltCard);

        return new ThreeStep([washerCard, boltCard, nutCard], [washerPlace, boltPlace, nutPlace], washerPlace.Object, washer,
            boltPlace.Object, nutPlace.Object, boltMesh, nutMesh);
    }
}
