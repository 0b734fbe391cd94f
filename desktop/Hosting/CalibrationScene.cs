using System.Numerics;
using RarUvud.App;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;
using RarUvud.Vision;

namespace RarUvud.Desktop.Hosting;

/// <summary>
/// The --calibrate mode's one scene: the webcam's picture (with the board's corners drawn in
/// where it is found) and a line of progress, "Calibration: 7 of 15 views", then where the
/// calibration was saved. "Done" (or Escape, or closing the window) ends it.
/// </summary>
public static class CalibrationScene
{
    public const string Name = "Calibration";

    public static void Build(Scene scene)
    {
        Stage.MainCamera(new Vector3(0f, 10f, -40f), Vector3.Zero);
        var canvas = UiKit.Canvas();
        var picture = UiKit.Picture("CameraPicture", canvas.Transform, new Sprite(Icon.None), At.Center, new Vector2(0f, 40f), new Vector2(1120f, 840f));
        picture.Enabled = false;
        UiKit.Label("Hint", canvas.Transform, "Hold the printed calibration board in front of the camera: near and far, tilted, and in every part of the picture.",
            UiKit.BodySize, At.Top, new Vector2(0f, -20f), new Vector2(1400f, 60f), TextAlign.UpperCenter, pivot: new Vector2(0.5f, 1f));
        var status = UiKit.Label("Status", canvas.Transform, "Calibration: starting the camera", UiKit.HeadingSize, At.Bottom, new Vector2(0f, 30f),
            new Vector2(1600f, 70f), TextAlign.MiddleCenter, bold: true, pivot: new Vector2(0.5f, 0f));
        UiKit.Button("CalibrationDone", canvas.Transform, "Done", Icon.Check, Application.Quit, At.TopLeft, new Vector2(24f, -20f),
            new Vector2(180f, UiKit.TouchHeight));
        var view = canvas.AddComponent<CalibrationView>();
        view.Picture = picture;
        view.Status = status;
    }
}

/// <summary>Shows the camera module's picture and calibration progress each frame.</summary>
public sealed class CalibrationView : Component
{
    public Image? Picture { get; set; }

    public Text? Status { get; set; }

    const float PictureHeight = 840f;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Input.UseKey(Key.Escape);
            Application.Quit();
            return;
        }
        var tracker = World.Current?.Modules.Get<CameraTracker>();
        if (tracker == null || Picture == null || Status == null)
            return;
        if (tracker.CameraImage is { } image && Picture.Picture != image)
        {
            Picture.Picture = image;
            Picture.Enabled = true;
            // The picture's own shape, as tall as the room between the hint and the progress line.
            Picture.Rect?.Place(At.Center, new Vector2(0f, 40f), new Vector2(PictureHeight * image.Width / Math.Max(1, image.Height), PictureHeight));
        }
        Status.Value = tracker.Problem ?? tracker.CalibrationStatus ?? "Calibration: starting the camera";
    }
}
