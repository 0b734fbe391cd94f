using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Scenes.Levels;
using RarUvud.App.Services;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// The valve level on its printed marker: the valve stands with parts 1 to 8 in place, the
/// deflector, vent tube, clamp and pressure spring wait on the tray to its right, the valve
/// block's parts on the tray to its left for extra points. The clamp completes the level; its
/// points go to the leaderboard when the complete popup shows. A right-click or a long press on a
/// part shows its name.
/// <para>With a running camera (<see cref="ArCamera"/>) the level stands on the real marker 0: the
/// camera image behind it, the virtual desk and card hidden; while the card is out of view the level
/// is held (<see cref="ArLevelHold"/>). Without one the virtual desk shows, with a line saying why.</para>
/// </summary>
public static class ARMode
{
    static readonly LevelCopy Copy = new("With AR: the filling valve", "Right-click a part to read its name", "Valve assembled",
        "The clamp holds the vent tube: the valve is complete. Your {0} points go to the leaderboard.", ValveStage.Goal);

    public static void Build(Scene scene)
    {
        // Before the level manager: the card's state of a frame is known before its countdown runs.
        var ar = new SceneObject("ArCamera").AddComponent<ArCamera>();
        var hold = new SceneObject("ArLevelHold").AddComponent<ArLevelHold>();
        var (lm, _) = LevelUi.Build(Copy, (lm, nav) =>
        [
            new PopupAction("OnReplay", "Replay", Icon.Replay, nav.OnReplay, ButtonLook.Primary),
            new PopupAction("BacktoHome", "Home", Icon.Home, nav.BacktoHome),
        ]);
        lm.ScorePoint = 0;
        // The level posts its points when the complete popup shows, which sets them back to 0: the
        // attempt is kept at the end of the frame that completes it, with the points it ended with.
        AttemptRecorder.Attach(lm, TimedLevels.Valve, () => lm.ScorePoint);
        new SceneObject("PlayGamesController").AddComponent<PlayGamesController>();
        new SceneObject("PostHighScoreScript", lm.CompletePopup.Transform).AddComponent<PostHighScoreScript>();

        // The feedback goes under the points, clear of every way from a tray to the valve.
        foreach (var popup in new[] { lm.welldone, lm.tryagain })
        {
            var card = popup.Transform.Children.First(c => c.Object.Name == "Card").Object.GetComponent<RectTransform>()!;
            card.AnchorMin = card.AnchorMax = card.Pivot = At.TopRight;
            card.AnchoredPosition = new Vector2(-24f, -190f);
        }

        var camera = ValveStage.Camera();
        camera.Object.AddComponent<ZoomController>().mainCamera = camera;
        ValveStage.Desk();
        ar.camera = camera;
        ar.markerId = 0;
        ar.markerCard = scene.Find("Marker");
        ar.virtualDesk.AddRange([scene.Find("Desk")!, ar.markerCard!]);
        Stage.ContactShadow(null, new Vector3(0f, 0.06f, 0f), 3.4f);
        Stage.ContactShadow(null, new Vector3(ValveStage.HolderAt.X, 0f, ValveStage.HolderAt.Y), 2.2f, strength: 0.7f);
        var game = new SceneObject("TouchControllerScript").AddComponent<TouchControllerScript>();
        ValveStage.Build(game, lm, camera);
        var tap = new SceneObject("LabelTap").AddComponent<LabelTap>();
        tap.labels = lm;
        // Bottom right, right of the tray: no drag from a tray to the valve passes there.
        var canvas = lm.backBtn.Transform.Parent!;
        VoiceBar.BuildCompact(canvas, At.BottomRight, new Vector2(-24f, 24f));

        // Bottom right, under the valve tray and left of the voice bar: no control and no drag there.
        (ar.problemLine, ar.problemText) = ArCamera.ProblemLine(canvas, At.BottomRight, new Vector2(-268f, 24f), new Vector2(600f, 76f));
        // Over a camera image the heading needs a backing of its own, under the level's canvas.
        var backing = UiKit.Canvas("CameraImageBacking", sortOrder: -1);
        UiKit.Panel("HeadingBacking", backing.Transform, At.TopLeft, new Vector2(352f, -14f), new Vector2(500f, 104f), Theme.Card, 24f);
        backing.SetActive(false);
        ar.overCameraImage.Add(backing);
        hold.ar = ar;
        hold.level = lm;
        hold.stopped.AddRange([game, tap]);
        (hold.hint, _) = ArCamera.Hint("CardHint", canvas, ArLevelHold.Hint, new Vector2(0f, 40f), new Vector2(640f, 120f));
    }
}
