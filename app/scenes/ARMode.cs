using System.Numerics;
using RarUvud.App.Assembly;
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
/// </summary>
public static class ARMode
{
    static readonly LevelCopy Copy = new("With AR: the filling valve", "Right-click a part to read its name", "Valve assembled",
        "The clamp holds the vent tube: the valve is complete. Your {0} points go to the leaderboard.");

    public static void Build(Scene scene)
    {
        var (lm, _) = LevelUi.Build(Copy, (lm, nav) =>
        [
            new PopupAction("OnReplay", "Replay", Icon.Replay, nav.OnReplay, ButtonLook.Primary),
            new PopupAction("BacktoHome", "Home", Icon.Home, nav.BacktoHome),
        ]);
        lm.ScorePoint = 0;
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
        Stage.ContactShadow(null, new Vector3(0f, 0.06f, 0f), 3.4f);
        Stage.ContactShadow(null, new Vector3(ValveStage.HolderAt.X, 0f, ValveStage.HolderAt.Y), 2.2f, strength: 0.7f);
        var game = new SceneObject("TouchControllerScript").AddComponent<TouchControllerScript>();
        ValveStage.Build(game, lm, camera);
        new SceneObject("LabelTap").AddComponent<LabelTap>().labels = lm;
        // Bottom right, right of the tray: no drag from a tray to the valve passes there.
        VoiceBar.BuildCompact(lm.backBtn.Transform.Parent!, At.BottomRight, new Vector2(-24f, 24f));
    }
}
