using System.Numerics;
using RarUvud.App.Assets;
using RarUvud.App.Explode;
using RarUvud.App.Levels;
using RarUvud.App.Models;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Scenes.Levels;
using RarUvud.App.Scenes.Viewer;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// The viewer without augmented reality: the filling valve and the bolt joint (on a stand, so its
/// nut can travel down) on a turntable. The camera rig orbits the turntable by drag and holds
/// still while a part's label is selected; a middle or Shift drag pans its pivot, about which it
/// then turns; the wheel or a pinch zooms (25-45 degrees). A click on a
/// part shows its name; the bolt joint explodes and re-assembles with its labels up; the valve's
/// first eight parts spread round it and come back. A parts list, reset, fit, hide, isolate and a
/// help overlay (? or F1) help to study them.
/// </summary>
public static class WithoutARMode
{
    public const float TurntableRadius = 20f;
    public const float ValveX = -8f;
    public const float BoltJointX = 9f;

    /// <summary>The bolt joint is shown larger than life, so that its parts read beside the valve.</summary>
    public const float BoltJointScale = 1.8f;

    /// <summary>Height of the upper plate's top face over the turntable.</summary>
    public const float BoltJointHeight = 17f;

    /// <summary>How far the bolt rises and the nut drops when the joint explodes, in the joint's own units.</summary>
    public const float BoltRise = 3.6f;
    public const float NutDrop = 3.2f;

    /// <summary>The rig's start: its pivot over the turntable, looking down this many degrees.</summary>
    public static readonly Vector3 Pivot = new(1f, 15f, 0f);

    public const float StartPitch = 16f;
    public const float CameraDistance = 74f;

    /// <summary>The camera sits this far left of the rig's axis, so the models stand clear of the parts list.</summary>
    public const float CameraShift = -1.5f;

    public const float StartFieldOfView = 35f;

    static readonly Material StandMaterial = new("Joint stand", new Vector4(0.42f, 0.46f, 0.52f, 1f), 36f, 0.4f);

    // The sign of the Y scale at which the tap test shows each valve label.
    static readonly HashSet<string> ShownBelowZero = new(StringComparer.Ordinal) { "Part 1", "Part 2", "Part 3", "Part 4", "Part 7", "Part 9" };

    /// <summary>Where each bolt joint part's label points, in the list's order; the names come from <see cref="PartCatalogue"/>.</summary>
    static readonly (string Name, Vector3 Direction, float Length)[] BoltJointLabels =
    [
        (BoltJoint.BoltName, new(-1f, 0.1f, 0f), 6.5f),
        (BoltJoint.WasherName, new(-1f, -0.25f, 0f), 6.5f),
        (BoltJoint.PlateTopName, new(0.55f, 0.3f, -1f), 9f),
        (BoltJoint.PlateBottomName, new(0.55f, -0.3f, -1f), 9f),
        (BoltJoint.SpringWasherName, new(-1f, 0.1f, 0f), 7f),
        (BoltJoint.NutName, new(1f, -0.1f, 0f), 6.5f),
        (BoltJoint.LockNutName, new(-1f, -0.4f, 0f), 7f),
    ];

    public static void Build(Scene scene)
    {
        // First, so that Escape closing the help is taken before the back key is read.
        var controls = new SceneObject("ViewerControls").AddComponent<ViewerControls>();
        var canvas = UiKit.Canvas();
        var lm = LevelManager(canvas.Transform);
        var nav = UiKit.Navigation();

        var turntable = Stage.Turntable("Turntable", null, Vector3.Zero, TurntableRadius);
        var (rig, camera) = CameraRig(turntable);
        controls.orbit = rig;
        controls.viewCamera = camera;
        controls.labels = lm;

        var valveParts = Valve(turntable, camera, lm, controls.parts);
        var joint = JointOnStand(turntable, camera, controls.parts);

        UiKit.TitleBar(canvas.Transform, "Without AR", "Turn, zoom and take apart both assemblies");
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);
        UiKit.Button("Help", canvas.Transform, "Help", Icon.Question, controls.ToggleHelp, At.TopRight, new Vector2(-24f, -20f),
            new Vector2(210f, UiKit.TouchHeight));
        // Sharing a picture of the valve, beside the help in the title bar.
        ShareButtons.Build(canvas.Transform, At.TopRight, new Vector2(-254f, -20f), withScreenshot: false);
        // The shells' translucent materials are made here, once; the toggle only swaps them.
        controls.xray = new XRayShells(controls.parts);
        controls.partsList = PartsList.Build(canvas.Transform, controls);
        Actions(canvas.Transform, controls, joint, valveParts, nav);
        // The section cuts both assemblies, not the turntable or the joint's stand.
        var section = new SceneObject("Section").AddComponent<SectionView>();
        var valveRoot = turntable.Transform.Find(FillingValve.RootName)!;
        section.models.Add(valveRoot);
        section.models.Add(turntable.Transform.Find(BoltJoint.RootName)!);
        section.axis = valveRoot;
        section.viewCamera = camera;
        InsideBar.Build(canvas.Transform, controls, section);
        (controls.controlsText, controls.selectionText, controls.escapeText) = HintBar(canvas.Transform);
        // The compact voice bar ends the bottom strip, right of the hint bar and left of the actions.
        VoiceBar.BuildCompact(canvas.Transform, At.Bottom, new Vector2(HintBarWidth / 2f - 140f + 20f + VoiceBar.CompactSize.X / 2f, 24f));
        // Built last, so the overlay goes over everything else on the canvas.
        controls.help = ViewerHelp.Build(canvas.Transform);
        controls.boltJoint = joint;
    }

    /// <summary>
    /// The level manager whose level UI the viewer does not show: its countdown, popups and buttons
    /// are placeholders under one inactive element, so whatever it does to them stays unseen.
    /// </summary>
    static LabelManager LevelManager(Transform canvas)
    {
        var lm = new SceneObject("LevelManager").AddComponent<LabelManager>();
        var hidden = UiKit.Element("LevelPlaceholders", canvas, At.Center, Vector2.Zero, Vector2.Zero).Transform;
        SceneObject Holder(string name) => UiKit.Element(name, hidden, At.Center, Vector2.Zero, Vector2.Zero).Object;
        Text Words(string name) => Holder(name).AddComponent<Text>();
        lm.backBtn = Holder("backBtn");
        lm.welldone = Holder("welldone");
        lm.tryagain = Holder("tryagain");
        lm.CompletePopup = Holder("CompletePopup");
        lm.UncompletePopup = Holder("UncompletePopup");
        lm.PausePopup = Holder("PausePopup");
        lm.startText = Words("startText");
        lm.time = Words("time");
        lm.ScoreTxt = Words("ScoreTxt");
        lm.score = Words("score");
        var pause = Holder("pauseBtn");
        lm.pauseImage = pause.AddComponent<Image>();
        lm.pauseBtn = pause.AddComponent<Button>();
        UiKit.AddTapSound(pause);
        var sound = Holder("audioSource").AddComponent<AudioSource>();
        sound.PlayOnCreation = false;
        lm.audioSource = sound;
        lm.CorrectSound = AppSounds.Correct;
        lm.WrongSound = AppSounds.Wrong;
        hidden.Object.SetActive(false);
        return lm;
    }

    /// <summary>The rig turns about its pivot over the turntable; the camera rides on it, looking along the rig's forward axis.</summary>
    static (DragMouseOrbit Rig, Camera Camera) CameraRig(SceneObject turntable)
    {
        var rigObject = new SceneObject("CameraRig");
        rigObject.Transform.Position = Pivot;
        rigObject.Transform.EulerAngles = new Vector3(StartPitch, 0f, 0f);
        var camera = Stage.MainCamera(Vector3.Zero, Vector3.UnitZ, StartFieldOfView);
        camera.Transform.SetParent(rigObject.Transform, false);
        camera.Transform.LocalPosition = new Vector3(CameraShift, 0f, -CameraDistance);
        camera.Transform.LocalRotation = Quaternion.Identity;
        camera.FarClipPlane = 1000f;

        var orbit = rigObject.AddComponent<DragMouseOrbit>();
        orbit.target = turntable.Transform;
        // Gentler than the defaults: a drag across a third of the window turns the view about half round.
        orbit.xSpeed = 5f;
        orbit.ySpeed = 5f;
        orbit.yMinLimit = -5f;
        orbit.yMaxLimit = 80f;
        // The pan slides the rig's pivot, so the orbit turns about wherever it was panned to.
        var pan = rigObject.AddComponent<ViewPan>();
        pan.viewCamera = camera;
        orbit.pan = pan;

        var zoom = new SceneObject("ZoomController").AddComponent<ZoomController>();
        zoom.mainCamera = camera;
        return (orbit, camera);
    }

    /// <summary>
    /// The valve with a label for each of its parts (the level manager's list, in its order) and its spread: the
    /// valve stage's first eight parts go to display points fanned round the valve's left side.
    /// </summary>
    static DisplayExplodedView Valve(SceneObject turntable, Camera camera, LabelManager lm, List<ViewerPart> viewerParts)
    {
        var valve = SceneModels.Valve(turntable.Transform);
        valve.Transform.LocalPosition = new Vector3(ValveX, 0f, 0f);
        Stage.StandOn(valve, 0f);
        Stage.ContactShadow(turntable.Transform, new Vector3(ValveX, 0f, 0f), 3.4f);

        var spread = new SceneObject("DisplayExplodedView").AddComponent<DisplayExplodedView>();
        var order = FillingValve.ValveStageNames.Concat(FillingValve.BlockStageNames).ToList();
        foreach (var name in order)
            spread.Parts.Add(valve.Transform.Find(name)!.Object);

        var points = new SceneObject("DisplayPoints", turntable.Transform);
        var axis = valve.Transform.Position;
        for (var i = 0; i < DisplayExplodedView.SpreadCount; i++)
        {
            var part = spread.Parts[i];
            // On an arc in front of the valve, from its left round to its right, every other part farther out.
            var angle = (195f + i * 140f / (DisplayExplodedView.SpreadCount - 1)) * MathF.PI / 180f;
            var reach = 8f + (i % 2) * 3f;
            var at = new Vector3(axis.X + MathF.Cos(angle) * reach, part.Transform.Position.Y, axis.Z + MathF.Sin(angle) * reach);
            var point = new SceneObject("Display " + part.Name, points.Transform);
            point.Transform.Position = at;
            spread.PartsTargetPos.Add(point.Transform);
        }

        foreach (var name in ValveStage.LabelOrder)
        {
            var part = valve.Transform.Find(name)!.Object;
            var below = ShownBelowZero.Contains(name);
            var entry = PartCatalogue.Part(name);
            var label = Label(part, entry.Name, new Vector3(-1f, 0.18f, 0f), 8f, below ? -1f : 1f);
            label.AddComponent<RotateObject>().m_Camera = camera;
            lm._Label.Add(label);
            viewerParts.Add(new ViewerPart(part, label, below ? -1f : 1f, entry, inBoltJoint: false));
        }
        return spread;
    }

    /// <summary>
    /// The bolt joint, larger than life, on a stand with a gap under its plates for the nut's
    /// travel; its explode component with the two animators and the seven labels, which face the
    /// camera while exploded.
    /// </summary>
    static AnimationController JointOnStand(SceneObject turntable, Camera camera, List<ViewerPart> viewerParts)
    {
        var stand = new SceneObject("JointStand", turntable.Transform);
        const float plateHalf = 3f * BoltJointScale;
        var plateBottom = BoltJointHeight - 2f * BoltJointParts.PlateThickness * PartMesh.UnitsPerMm * BoltJointScale;
        foreach (var side in new[] { -1f, 1f })
        {
            var post = new SceneObject("StandPost", stand.Transform);
            post.Transform.LocalPosition = new Vector3(BoltJointX + side * (plateHalf - 0.9f), plateBottom / 2f, 0f);
            post.Add(new MeshRenderer(Geometry.Box(new Vector3(1.4f, plateBottom, plateHalf * 1.2f)), StandMaterial));
        }
        var foot = new SceneObject("StandFoot", stand.Transform);
        foot.Transform.LocalPosition = new Vector3(BoltJointX, 0.3f, 0f);
        foot.Add(new MeshRenderer(Geometry.Box(new Vector3(plateHalf * 2f + 1f, 0.6f, plateHalf * 1.8f)), StandMaterial));
        Stage.ContactShadow(turntable.Transform, new Vector3(BoltJointX, 0f, 0f), plateHalf * 1.6f, strength: 0.8f);

        var joint = BoltJoint.Build(turntable.Transform);
        var root = joint.Root;
        root.Transform.LocalPosition = new Vector3(BoltJointX, BoltJointHeight, 0f);
        root.Transform.LocalScale = new Vector3(BoltJointScale);
        root.AddComponent<TouchToRotate>();
        // The washer rides with the bolt, the spring washer and the lock nut with the nut.
        joint.Washer.Transform.SetParent(joint.Bolt.Transform, true);
        joint.SpringWasher?.Transform.SetParent(joint.Nut.Transform, true);
        joint.LockNut?.Transform.SetParent(joint.Nut.Transform, true);

        var ctl = new SceneObject("AnimationController").AddComponent<AnimationController>();
        ctl.PartsAnim = AnimationController.BuildAnimators(joint.Bolt, joint.Nut, Vector3.UnitY * BoltRise, -Vector3.UnitY * NutDrop);
        foreach (var (name, direction, length) in BoltJointLabels)
        {
            var part = root.Transform.Find(name)?.Object;
            if (part == null)
                continue;
            var entry = PartCatalogue.Part(name);
            var label = Label(part, entry.Name, direction, length, 1f);
            label.AddComponent<LookAtObject>().m_Camera = camera;
            ctl.displayLabel.Add(label);
            viewerParts.Add(new ViewerPart(part, label, 1f, entry, inBoltJoint: true));
        }
        return ctl;
    }

    /// <summary>A folded label "Label " + the part's name that shows <paramref name="text"/> towards <paramref name="towards"/> at Y scale <paramref name="shownAt"/>.</summary>
    static SceneObject Label(SceneObject part, string text, Vector3 towards, float length, float shownAt)
    {
        var o = new SceneObject("Label " + part.Name, part.Transform);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        var label = o.AddComponent<PartLabel>();
        label.Text = text;
        label.Direction = Vector3.Normalize(towards) * shownAt;
        label.LeaderLength = length;
        label.FontSize = 28f;
        return o;
    }

    /// <summary>The column of actions at the right: explode or assemble, spread or close, the take-apart slider, fit, show all, and the assembly video.</summary>
    static void Actions(Transform canvas, ViewerControls controls, AnimationController joint, DisplayExplodedView spread,
        Shell.BacktoWelcomeScript nav)
    {
        var card = UiKit.Panel("ActionsCard", canvas, At.BottomRight, new Vector2(-24f, 24f), new Vector2(380f, 870f));
        var size = new Vector2(332f, UiKit.TouchHeight);
        var x = 24f;
        Heading(card.Transform, "BoltJointHeading", "Bolt joint", -18f);
        joint.b1 = UiKit.Element("b1", card.Transform, At.TopLeft, new Vector2(x, -72f), size).Object;
        joint.explodeBtn = UiKit.Button("OnClickExplode", joint.b1.Transform, "Explode", Icon.Layers, joint.OnClickExplode, At.Center,
            Vector2.Zero, size, ButtonLook.Primary);
        joint.b2 = UiKit.Element("b2", card.Transform, At.TopLeft, new Vector2(x, -72f), size).Object;
        joint.assembleBtn = UiKit.Button("OnClickReverseExplode", joint.b2.Transform, "Assemble", Icon.Replay, joint.OnClickReverseExplode,
            At.Center, Vector2.Zero, size, ButtonLook.Primary);
        joint.b2.SetActive(false);

        Heading(card.Transform, "ValveHeading", "Filling valve", -178f);
        spread.PartsBtn = UiKit.Button("ClickOnParts", card.Transform, "Spread parts", Icon.Layers, spread.ClickOnParts, At.TopLeft,
            new Vector2(x, -232f), size, ButtonLook.Primary).Object;
        spread.CloseBtn = UiKit.Button("ClickOnClose", card.Transform, "Close spread", Icon.Close, spread.ClickOnClose, At.TopLeft,
            new Vector2(x, -232f), size, ButtonLook.Primary).Object;
        spread.CloseBtn.SetActive(false);

        // Both assemblies come apart part by part, the last part put on first, as the video puts them together.
        var staged = StagedExplode.Build(joint, spread, AssembleVideo.ValveSteps.Select(s => s.Part), AssembleVideo.BoltJointSteps.Select(s => s.Part));
        Heading(card.Transform, "TakeApartHeading", "Take apart", -338f);
        var slider = UiKit.Slider("ExplodeSlider", card.Transform, At.TopLeft, new Vector2(x, -392f), new Vector2(size.X, 60f), staged.SetTarget);
        const float captionWidth = 160f;
        UiKit.Label("ExplodeAssembled", card.Transform, "Assembled", 24f, At.TopLeft, new Vector2(x, -452f), new Vector2(captionWidth, 30f),
            TextAlign.MiddleLeft, color: Theme.TextDim);
        UiKit.Label("ExplodeApart", card.Transform, "Apart", 24f, At.TopLeft, new Vector2(x + size.X - captionWidth, -452f),
            new Vector2(captionWidth, 30f), TextAlign.MiddleRight, color: Theme.TextDim);
        // After a button's move the knob shows where it left the parts; while one plays, the slider waits.
        staged.knobMoved = slider.SetValue;
        staged.busyChanged = busy => slider.Interactable = !busy;

        Heading(card.Transform, "ViewHeading", "View", -500f);
        UiKit.Button("Fit", card.Transform, "Fit to window", Icon.Target, controls.FitView, At.TopLeft, new Vector2(x, -554f), size);
        UiKit.Button("ShowAll", card.Transform, "Show all parts", Icon.Cube, controls.ShowAll, At.TopLeft, new Vector2(x, -658f), size);
        UiKit.Button("GoToAssembleSquence", card.Transform, "Assembly video", Icon.Video, nav.GoToAssembleSquence, At.TopLeft,
            new Vector2(x, -762f), size);
    }

    static void Heading(Transform card, string name, string text, float y) =>
        UiKit.Label(name, card, text, 30f, At.TopLeft, new Vector2(26f, y), new Vector2(330f, 44f), TextAlign.MiddleLeft, bold: true,
            color: Theme.Accent);

    const float HintBarWidth = 820f;
    const float HintBarHeight = 150f;

    /// <summary>
    /// The strip at the bottom, left of the voice bar: the main controls (or what the selected part
    /// is), what is selected, and what Escape does now. It stands taller than the voice bar beside it.
    /// </summary>
    static (Text Controls, Text Selection, Text Escape) HintBar(Transform canvas)
    {
        var bar = UiKit.Panel("HintBar", canvas, At.Bottom, new Vector2(-140f, 24f), new Vector2(HintBarWidth, HintBarHeight), Theme.Card, 24f);
        var controls = UiKit.Label("Controls", bar.Transform, ViewerControls.ControlsHint, 26f,
            At.Top, new Vector2(0f, -10f), new Vector2(HintBarWidth - 40f, 38f), TextAlign.MiddleCenter, color: Theme.TextDim);
        var selection = UiKit.Label("Selection", bar.Transform, "", 30f, At.Top, new Vector2(0f, -50f), new Vector2(HintBarWidth - 40f, 44f),
            TextAlign.MiddleCenter, bold: true, color: Theme.Accent);
        var escape = UiKit.Label("EscapeHint", bar.Transform, ViewerControls.QuitHint, 24f, At.Bottom, new Vector2(0f, 10f),
            new Vector2(HintBarWidth - 40f, 36f), TextAlign.MiddleCenter, color: Theme.TextDim);
        return (controls, selection, escape);
    }
}
