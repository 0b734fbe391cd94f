/*
 * Runs the two camera scenes against a fake tracker whose marker poses, intrinsics and running
 * state are set by hand between frames. A test adds the tracker to the world before loading the
 * scene, shows or hides a marker, steps some frames and then reads the scene's objects. Where
 * things are drawn is judged by comparing the scene camera's projection with a pinhole projection
 * worked out here. The rest covers losing the card, which holds the level, and losing the camera,
 * which brings back the virtual desk.
 */
using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Explode;
using RarUvud.App.Levels;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Scenes.Levels;
using RarUvud.App.Tests.Levels;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

/// <summary>"ARMode" and "ImageTarget" through a webcam (a fake tracker fed frame by frame), and without one.</summary>
public sealed class ArSceneTests
{
    const int W = 1280;
    const int H = 720;

    /// <summary>
    /// The tracker joins the modules before the scene is loaded, so it is already present when
    /// ARMode.Build runs. Null gives a world without a tracker.
    /// </summary>
    static LevelWorld Level(FakeTracker? tracker)
    {
        var w = new LevelWorld(W, H);
        if (tracker != null)
            w.World.Modules.Add(tracker);
        w.Load("ARMode", ARMode.Build);
        return w;
    }

    /// <summary>Where a calibrated camera shows a point of its own space, on a screen its image covers evenly and centred.</summary>
    static Vector2 Pinhole(CameraIntrinsics k, Vector3 p)
    {
        // Projects to image pixels. The minus in v is there because image rows count downwards
        // while Y in camera space points up.
        var u = k.Cx + k.Fx * p.X / p.Z;
        var v = k.Cy - k.Fy * p.Y / p.Z;
        // The larger ratio fills the screen and crops the other direction. A 640 by 480 image on
        // 1280 by 720 gives max(2, 1.5) = 2, so it covers 1280 by 960 with left = 0 and top =
        // -120.
        var s = MathF.Max((float)W / k.ImageWidth, (float)H / k.ImageHeight);
        var left = (W - k.ImageWidth * s) / 2f;
        var top = (H - k.ImageHeight * s) / 2f;
        // The half moves from a pixel's index to its centre, and subtracting from H turns the row
        // into an upward screen Y. With the scale of 2 above, u = 319.5 and v = 239.5 land on
        // (640, 360), the middle of the screen.
        return new Vector2(left + (u + 0.5f) * s, H - (top + (v + 0.5f) * s));
    }

    static Vector2 Screen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Compares two routes to the screen: the tracker's pose and intrinsics worked through by hand,
    /// and the projection of the scene's own camera. They agree only if the camera was placed and
    /// calibrated to match the card.
    /// </summary>
    static void AssertStandsOnCard(SceneObject card, MarkerPose pose, CameraIntrinsics k, params SceneObject[] parts)
    {
        var markerToWorld = MarkerCard.MarkerToWorld(card);
        Matrix4x4.Invert(markerToWorld, out var worldToMarker);
        // The card's centre, then points of what stands on it, where the real camera sees them.
        var points = parts.Select(p => p.Transform.Position).Prepend(Vector3.Transform(Vector3.Zero, markerToWorld));
        foreach (var world in points)
        {
            // World goes to marker space, then through the pose to camera space. The detour is
            // needed because the level stays put in the world and the camera moves, whereas the
            // tracker reports the card relative to the camera.
            var expected = Pinhole(k, Vector3.Transform(Vector3.Transform(world, worldToMarker), pose.ToMatrix()));
            var drawn = Screen(world);
            Assert.True(Vector2.Distance(expected, drawn) < 1f, $"{world} is drawn at {drawn}, the camera sees it at {expected}");
        }
    }

    [Fact]
    public void The_valve_level_stands_on_marker_0_with_the_camera_image_behind_it_and_follows_the_card()
    {
        // The principal point is off centre on purpose: 330 against a middle of 319.5 is 10.5
        // image pixels, or 21 on the screen, so a camera that ignored it would miss the limit of
        // one pixel.
        var tracker = new FakeTracker { Intrinsics = new CameraIntrinsics(610f, 600f, 330f, 236f, 640, 480) };
        using var w = Level(tracker);
        var card = w.Object("Marker");
        var pose = FakeTracker.Tilted(new Vector3(4f, -6f, 70f), 50f, 20f);
        tracker.Show(0, pose);
        w.Step(2);

        var camera = w.World.MainCamera!;
        Assert.True(camera.HasIntrinsics);
        Assert.Same(tracker.CameraImage, camera.BackgroundImage);
        Assert.True(camera.ShowsScene);
        Assert.False(w.Object("Desk").ActiveSelf);
        Assert.False(card.ActiveSelf);
        Assert.False(w.Object("CameraProblem").ActiveSelf);
        AssertStandsOnCard(card, pose, tracker.Intrinsics, w.Object("Part 1"), w.Object("Part 9"), w.Object("Valve block"));

        // The card moves on the bench: the level goes with it, and the level's world stays where it was.
        var part1 = w.Object("Part 1").Transform.Position;
        pose = FakeTracker.Tilted(new Vector3(-8f, 3f, 55f), 35f, -30f);
        tracker.Show(0, pose);
        w.Step();
        AssertStandsOnCard(card, pose, tracker.Intrinsics, w.Object("Part 1"));
        // Exact equality shows that the camera was moved and not the level.
        Assert.Equal(part1, w.Object("Part 1").Transform.Position);
        Assert.False(w.Object("CardHint").ActiveSelf);

        // A pose without finite numbers is no sight of the card: the camera stays, and the card is gone in time.
        var at = camera.Transform.Position;
        tracker.Show(0, new MarkerPose(new Vector3(float.NaN, 0f, 50f), Quaternion.Identity));
        // Half a second outlasts the wait of 0.3 s, so the hold must begin even though the tracker
        // still reports the marker.
        w.Run(0.5f);
        Assert.Equal(at, camera.Transform.Position);
        Assert.True(w.Find<ArLevelHold>("ArLevelHold").Held);
    }

    [Fact]
    public void Unusable_intrinsics_are_reported_once_and_the_scene_goes_on()
    {
        var tracker = new FakeTracker { Intrinsics = new CameraIntrinsics(0f, 0f, 0f, 0f, 0, 0) };
        using var w = Level(tracker);
        tracker.Show(0, FakeTracker.Tilted(new Vector3(0f, -5f, 60f), 50f, 0f));
        // Ten frames give the error ten chances to be logged, which is what makes the single entry
        // below meaningful.
        w.Step(10);
        Assert.Single(w.World.LogMemory.Recent, l => l.Level == LogLevel.Error && l.Line.Contains("unusable intrinsics", StringComparison.Ordinal));
        Assert.False(w.World.MainCamera!.HasIntrinsics);
        Assert.True(w.World.MainCamera!.ShowsScene);
    }

    /// <summary>
    /// At 60 frames a second, 15 frames are 0.25 s and 21 are 0.35 s. The rows lie on either side
    /// of the 0.3 s limit and leave out the frame that falls on it.
    /// </summary>
    public static TheoryData<int, bool> Dropouts => new()
    {
        // frames without the card (at 60 a second), held
        { 1, false },
        { 2, false },
        { 15, false },
        { 21, true },
        { 60, true },
    };

    [Theory]
    [MemberData(nameof(Dropouts))]
    public void A_card_gone_for_more_than_0_3_s_holds_the_level_until_it_is_back(int framesGone, bool held)
    {
        var tracker = new FakeTracker();
        using var w = Level(tracker);
        var camera = w.World.MainCamera!;
        // Seen from where the virtual desk's camera stands, the level shows as it does there.
        var pose = FakeTracker.SeenFrom(camera, MarkerCard.MarkerToWorld(w.Object("Marker")));
        tracker.Show(0, pose);
        w.Step(3);
        var lm = w.Find<LabelManager>("LevelManager");
        var hold = w.Find<ArLevelHold>("ArLevelHold");
        // Taken while the card is still in view; the checks below measure from here how far the
        // countdown ran.
        var before = lm.TimeLeft;
        Assert.True(before < 10f, "the countdown runs while the card is in view");

        tracker.Hide(0);
        w.Step(framesGone);
        Assert.Equal(held, hold.Held);
        Assert.Equal(held, w.Object("CardHint").ActiveSelf);
        Assert.Equal(held, !camera.ShowsScene);
        if (held)
        {
            // Held: the countdown stands, and a press on a loose part takes nothing.
            var stood = lm.TimeLeft;
            // The countdown may run on during the wait before the hold, plus 0.05 s for whole
            // frames. With a wait of 0.3 s and 9.95 s left before, more than 9.6 s must remain.
            Assert.True(stood > before - (ArCamera.GoneAfter + 0.05f), $"the countdown ran on to {stood} from {before}");
            w.Press(w.ScreenOf("Part 9"));
            w.Step(30);
            Assert.False(TouchControllerScript.isMouseDragging);
            w.Release();
            // The 30 frames since the reading are half a second, so exact equality shows that the
            // countdown stands still.
            Assert.Equal(stood, lm.TimeLeft);
            Assert.Equal(ArLevelHold.Hint, w.Object("CardHint").GetComponentInChildren<Text>()!.Value);
        }
        else
        {
            Assert.True(lm.TimeLeft < before);
        }

        tracker.Show(0, pose);
        w.Step();
        Assert.False(hold.Held);
        Assert.False(w.Object("CardHint").ActiveSelf);
        var resumed = lm.TimeLeft;
        w.Step(6);
        Assert.True(lm.TimeLeft < resumed, "the countdown runs again");
        // Placing a part scores only if dragging works again, so this also shows that the press
        // made during the hold left nothing behind.
        w.Drag("Part 9", "Valve Part 9");
        Assert.Equal("5", w.Find<Text>("score").Value);
    }

    [Fact]
    public void A_level_held_before_the_card_was_ever_seen_waits_and_the_pause_popup_takes_the_hint_s_place()
    {
        var tracker = new FakeTracker();
        using var w = Level(tracker);
        w.Step(30);
        var lm = w.Find<LabelManager>("LevelManager");
        // The level starts with 10 seconds, and none may be lost in the 30 frames before the card
        // is first seen.
        Assert.Equal(10f, lm.TimeLeft);
        Assert.True(w.Object("CardHint").ActiveSelf);
        lm.Pause();
        w.Step();
        Assert.True(lm.PausePopup.ActiveSelf);
        Assert.False(w.Object("CardHint").ActiveSelf);
    }

    /// <summary>
    /// Like Level, but the scene is loaded by name in a ShellWorld. One frame has already run when
    /// the world is returned, with no card in view unless the caller showed one before.
    /// </summary>
    static ShellWorld ImageTargetWorld(FakeTracker tracker)
    {
        var w = new ShellWorld(W, H);
        w.World.Modules.Add(tracker);
        w.Load("ImageTarget");
        w.Step();
        return w;
    }

    [Fact]
    public void Image_targets_stand_the_part_on_offer_on_its_own_card_and_ask_for_that_card_while_it_is_away()
    {
        var tracker = new FakeTracker();
        using var w = ImageTargetWorld(tracker);
        // Only the clamp's card (marker 3) is in view; the whole valve (marker 14) is on offer.
        var pose = FakeTracker.Tilted(new Vector3(2f, -4f, 60f), 45f, 10f);
        tracker.Show(3, pose);
        w.Step(2);
        var camera = w.World.MainCamera!;
        var hint = w.Object("CardHint");
        Assert.True(hint.ActiveSelf);
        // CardHint takes an index one below the marker's number: 13 asks for marker 14, and 2,
        // used for the clamp further down, stands for marker 3.
        Assert.Equal(ImageTarget.CardHint(13), hint.GetComponentInChildren<Text>()!.Value);
        Assert.Contains("marker 14", ImageTarget.CardHint(13));
        // A card is in view, but not the one for the part on offer, so nothing may be drawn over
        // the camera's picture.
        Assert.False(camera.ShowsScene);

        w.Tap(nameof(ImageTargetSelection.Clamp));
        w.Step(2);
        Assert.True(w.Object("ImageTarget Clamp").ActiveSelf);
        Assert.False(hint.ActiveSelf);
        Assert.True(camera.ShowsScene);
        var card = w.Object("ImageTarget Clamp").Transform.Find("Card")!.Object;
        Assert.False(card.ActiveSelf);
        Assert.False(w.Object("Desk").ActiveSelf);
        AssertStandsOnCard(card, pose, tracker.Intrinsics, w.Object("Model Clamp"));
        // On the camera's picture the wheel does not zoom: the hint says how to see the part larger.
        Assert.Equal(ImageTarget.CameraTurnHint, w.Object("TurnHint").GetComponent<Text>()!.Value);

        // The clamp's card goes: after the short wait the valve's hint is back, now for the clamp.
        tracker.Hide(3);
        // Longer than the 0.3 s after which a card counts as gone.
        w.Run(0.4f);
        Assert.True(hint.ActiveSelf);
        Assert.Equal(ImageTarget.CardHint(2), hint.GetComponentInChildren<Text>()!.Value);
    }

    /// <summary>
    /// A problem reported by the tracker is shown word for word. Without a tracker, or with one
    /// that reports none, the line is ArCamera.NoCamera.
    /// </summary>
    public static TheoryData<string, bool, bool, string?, string> WithoutCamera => new()
    {
        // scene, a tracker, running, its problem, the line
        { "ARMode", false, false, null, ArCamera.NoCamera },
        { "ImageTarget", false, false, null, ArCamera.NoCamera },
        { "ARMode", true, false, "The camera /dev/video0 stopped sending frames", "The camera /dev/video0 stopped sending frames" },
        { "ImageTarget", true, false, null, ArCamera.NoCamera },
    };

    [Theory]
    [MemberData(nameof(WithoutCamera))]
    public void Without_a_running_camera_the_virtual_desk_shows_with_one_line_saying_why(string scene, bool hasTracker, bool running, string? problem, string line)
    {
        using var w = new ShellWorld(W, H);
        if (hasTracker)
            w.World.Modules.Add(new FakeTracker { IsRunning = running, Problem = problem });
        w.Load(scene);
        w.Step(3);
        AssertVirtualDesk(w, line);
    }

    /// <summary>
    /// Each scene is paired with the marker it follows when it opens: 0 for the valve level, 14 for
    /// the whole valve.
    /// </summary>
    [Theory]
    [InlineData("ARMode", 0)]
    [InlineData("ImageTarget", 14)]
    public void A_camera_that_fails_in_the_scene_gives_back_the_virtual_desk_and_its_view(string scene, int marker)
    {
        var tracker = new FakeTracker();
        using var w = new ShellWorld(W, H);
        w.World.Modules.Add(tracker);
        w.Load(scene);
        var camera = w.World.MainCamera!;
        // The desk's own view, saved before any card is shown; it is what the scene has to return
        // to.
        var desk = (camera.Transform.Position, camera.Transform.Rotation);
        tracker.Show(marker, FakeTracker.Tilted(new Vector3(0f, 0f, 50f), 40f, 0f));
        w.Step(3);
        // Shows that the card really moved the camera. If it had not, the comparison after the
        // failure would prove nothing.
        Assert.NotEqual(desk.Position, camera.Transform.Position);

        tracker.IsRunning = false;
        tracker.Problem = "The camera failed";
        // A single frame has to be enough to go back to the desk, with no wait as there is for a
        // lost card.
        w.Step();
        AssertVirtualDesk(w, "The camera failed");
        Assert.Equal(desk, (camera.Transform.Position, camera.Transform.Rotation));
        Assert.False(w.Object("CardHint").ActiveSelf);
        // The hold must end with the camera, or the level would stay stopped on a desk where no
        // card can be shown to release it.
        if (scene == "ARMode")
            Assert.False(w.Find<ArLevelHold>("ArLevelHold").Held);
        else
        {
            // The turn hint is read one frame later than the other checks.
            w.Step();
            Assert.Equal(ImageTarget.DeskTurnHint, w.Object("TurnHint").GetComponent<Text>()!.Value);
        }
    }

    /// <summary>
    /// The state shared by both scenes without a camera: no calibration, no background image, the
    /// desk visible and one line giving the reason.
    /// </summary>
    static void AssertVirtualDesk(ShellWorld w, string line)
    {
        var camera = w.World.MainCamera!;
        Assert.False(camera.HasIntrinsics);
        Assert.Null(camera.BackgroundImage);
        Assert.True(camera.ShowsScene);
        Assert.True(w.Object("Desk").ActiveSelf);
        Assert.True(w.Object("CameraProblem").ActiveSelf);
        Assert.Equal(line, w.Find<Text>("CameraProblemText").Value);
        // The card is called Marker in ARMode and Card in ImageTarget, so a name that the loaded
        // scene lacks is skipped.
        foreach (var name in new[] { "Marker", "Card" })
            if (w.World.Find(name) is { } card)
                Assert.True(card.ActiveSelf, name);
    }
}
