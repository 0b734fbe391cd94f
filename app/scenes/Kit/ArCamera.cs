using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// The scene camera seen through a webcam: while the world's marker tracker
/// (<see cref="IMarkerTracker"/>) runs and has an image, the camera image is drawn behind the scene,
/// the camera takes the webcam's intrinsics, the virtual desk is hidden (the real bench is the
/// backdrop), and the camera is placed by the pose of the card it follows (<see cref="markerId"/>,
/// printed on <see cref="markerCard"/>), so that the card of the scene lies on the real one and
/// everything on it stands on the real card. The scene's world stays where it is: picking, drops and
/// labels work as on the virtual desk. A card not seen for more than <see cref="GoneAfter"/> seconds
/// is gone (<see cref="CardGone"/>) and the scene is not drawn; a frame or two without it changes
/// nothing. Without a tracker, or with one that does not run, the scene shows its virtual desk, with
/// one line (<see cref="problemText"/>) saying why.
/// <para>The camera's own pose on the virtual desk is kept from its start and comes back whenever
/// the camera image goes. Create this component before those that read <see cref="CardGone"/> in
/// their update, so that they see this frame's state.</para>
/// </summary>
public sealed class ArCamera : Component
{
    /// <summary>Seconds without a sight of the card after which it counts as gone.</summary>
    public const float GoneAfter = 0.3f;

    /// <summary>The line shown where the world has no tracker at all.</summary>
    public const string NoCamera = "No camera found: showing the virtual desk";

    public Camera camera = null!;

    /// <summary>Objects of the virtual desk, hidden while the camera image shows.</summary>
    public List<SceneObject> virtualDesk = new();

    /// <summary>Objects shown only while the camera image shows (backings that keep text readable over it).</summary>
    public List<SceneObject> overCameraImage = new();

    /// <summary>The card (built by <see cref="MarkerCard.Build"/>) whose marker the camera follows, and that marker's id.</summary>
    public SceneObject? markerCard;
    public int markerId;

    /// <summary>The line that says why there is no camera image, and the object that carries it (shown with it).</summary>
    public Text? problemText;
    public SceneObject? problemLine;

    bool _live;
    bool _started;
    Vector3 _deskPosition;
    Quaternion _deskRotation;
    CameraIntrinsics? _intrinsics;
    int _followed = -1;
    double _lastSeen = double.NegativeInfinity;

    /// <summary>The camera image is behind the scene.</summary>
    public bool ShowsCameraImage => _live;

    /// <summary>The followed card was seen within the last <see cref="GoneAfter"/> seconds (always false without a camera image).</summary>
    public bool CardInView { get; private set; }

    /// <summary>The camera image shows, but not the followed card.</summary>
    public bool CardGone => _live && !CardInView;

    protected override void Start()
    {
        _deskPosition = camera.Transform.Position;
        _deskRotation = camera.Transform.Rotation;
        _started = true;
        ShowVirtualDesk(World.Current?.Modules.Get<IMarkerTracker>());
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (!_started)
            return;
        var tracker = World.Current?.Modules.Get<IMarkerTracker>();
        var live = tracker is { IsRunning: true, CameraImage: not null };
        if (!live)
        {
            if (_live)
                ShowVirtualDesk(tracker);
            else
                ShowProblem(tracker);
            return;
        }
        if (!_live)
            ShowCameraImage();

        // New intrinsics are tried once: unusable ones leave the projection as it was, with one error line.
        var intrinsics = tracker!.Intrinsics;
        if (intrinsics != _intrinsics)
        {
            _intrinsics = intrinsics;
            camera.SetIntrinsics(intrinsics.Fx, intrinsics.Fy, intrinsics.Cx, intrinsics.Cy, intrinsics.ImageWidth, intrinsics.ImageHeight);
        }
        camera.BackgroundImage = tracker.CameraImage;

        // Another card must be seen itself before the scene stands on it.
        if (markerId != _followed)
        {
            _followed = markerId;
            _lastSeen = double.NegativeInfinity;
        }
        var now = Time.UnscaledNow;
        if (markerCard != null && tracker.TryGetPose(markerId, out var pose) && Place(pose))
            _lastSeen = now;
        CardInView = now - _lastSeen <= GoneAfter;
        camera.ShowsScene = CardInView;
    }

    /// <summary>
    /// The camera where the card's pose puts it: the pose takes the marker's space to the camera's,
    /// the card takes it to the world's, so camera to world is the pose's inverse, then the card's.
    /// A pose that cannot be inverted or has no finite numbers is ignored.
    /// </summary>
    bool Place(MarkerPose pose)
    {
        if (!Matrix4x4.Invert(pose.ToMatrix(), out var cameraToMarker))
            return false;
        var cameraToWorld = cameraToMarker * MarkerCard.MarkerToWorld(markerCard!);
        if (!Matrix4x4.Decompose(cameraToWorld, out _, out var rotation, out var position)
            || !float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
            return false;
        camera.Transform.Position = position;
        camera.Transform.Rotation = Quaternion.Normalize(rotation);
        return true;
    }

    void ShowCameraImage()
    {
        _live = true;
        _followed = -1;
        SetDesk(false);
        problemLine?.SetActive(false);
    }

    void ShowVirtualDesk(IMarkerTracker? tracker)
    {
        _live = false;
        CardInView = false;
        _intrinsics = null;
        camera.ResetProjection();
        camera.BackgroundImage = null;
        camera.ShowsScene = true;
        camera.Transform.Position = _deskPosition;
        camera.Transform.Rotation = _deskRotation;
        SetDesk(true);
        ShowProblem(tracker);
    }

    void ShowProblem(IMarkerTracker? tracker)
    {
        // A tracker that runs and has no image yet is starting: nothing to tell.
        var text = tracker == null ? NoCamera : tracker.IsRunning ? null : tracker.Problem ?? NoCamera;
        if (problemText != null && text != null && !string.Equals(problemText.Value, text, StringComparison.Ordinal))
            problemText.Value = text;
        problemLine?.SetActive(text != null);
    }

    void SetDesk(bool active)
    {
        foreach (var o in virtualDesk)
            o.SetActive(active);
        foreach (var o in overCameraImage)
            o.SetActive(!active);
    }

    /// <summary>
    /// The line that says why there is no camera image: dimmed text in a small dark card, named
    /// "CameraProblem" (its text "CameraProblemText"), inactive until there is something to say.
    /// A longer reason than <see cref="NoCamera"/> wraps onto a second line: give it room for two.
    /// </summary>
    public static (SceneObject Line, Text Text) ProblemLine(Transform canvas, Vector2 anchor, Vector2 position, Vector2 size)
    {
        const float font = 24f;
        var card = UiKit.Panel("CameraProblem", canvas, anchor, position, size, Theme.Card, 22f);
        UiKit.Picture("Icon", card.Transform, Icon.Camera, At.Left, new Vector2(16f, 0f), new Vector2(28f, 28f), Theme.TextDim);
        var text = UiKit.Label("CameraProblemText", card.Transform, NoCamera, font, At.Left, new Vector2(56f, 0f), new Vector2(size.X - 72f, size.Y - 8f),
            TextAlign.MiddleLeft, color: Theme.TextDim);
        card.Object.SetActive(false);
        return (card.Object, text);
    }

    /// <summary>A hint in the middle of the view, with the camera's picture, inactive at first.</summary>
    public static (SceneObject Hint, Text Text) Hint(string name, Transform canvas, string text, Vector2 position, Vector2 size)
    {
        var card = UiKit.Panel(name, canvas, At.Center, position, size, Theme.Dialog, 28f);
        card.BorderColor = Theme.Accent;
        card.BorderWidth = 3f;
        UiKit.Picture("Icon", card.Transform, Icon.Camera, At.Left, new Vector2(30f, 0f), new Vector2(60f, 60f), Theme.Accent);
        var label = UiKit.Label("Text", card.Transform, text, 34f, At.Left, new Vector2(116f, 0f), new Vector2(size.X - 146f, size.Y - 20f),
            TextAlign.MiddleLeft, bold: true);
        card.Object.SetActive(false);
        return (card.Object, label);
    }
}
