using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Scenes.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// The player's progress: for each timed level the score and the time of every attempt as a small
/// bar chart, the newest at the right and the best marked, and the parts most often dropped wrong.
/// It reads the attempts when it opens and says so while they come; with none yet it says what to
/// play first, and when they cannot be read, that the board does not answer now.
/// </summary>
public static class Progress
{
    public const string SceneName = "Progress";

    public const string Title = "Your progress";
    public const string Subtitle = "Your latest attempts at the timed levels, the newest at the right";

    public static void Build(Scene scene)
    {
        Stage.MainCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);

        var canvas = UiKit.Canvas();
        var nav = UiKit.Navigation();
        UiKit.TitleBar(canvas.Transform, Title, Subtitle);
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);

        var view = new SceneObject("ProgressView").AddComponent<ProgressView>();
        ProgressView.Layout(view, canvas.Transform, nav);
        VoiceBar.BuildCompact(canvas.Transform, At.BottomRight, new Vector2(-24f, 24f));
    }
}
