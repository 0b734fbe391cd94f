using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// Turns its own object (typically the viewer's camera rig) by dragging the primary pointer, with
/// inertia that fades out after the drag; keeps the object inside a fixed box and lets Q and E
/// raise and lower it. While a part's label is selected (<see cref="LabelManager.ishit"/>) the
/// whole rig holds still, inertia included, and carries on where it stopped once the label goes.
/// <para>A scene gives it: the object to turn (the one it is added to, which turns about its own
/// pivot, wherever a <see cref="ViewPan"/> has slid it) and <see cref="target"/>, any live
/// transform: without it the rig still keeps to its box
/// and obeys Q and E, but does not turn. The start angles are read from the object when it
/// starts; a pitch that reads above 90 (a slight upward tilt reads as 350) is clamped to
/// <see cref="yMaxLimit"/> in the first frame, so a scene tilts its rig within the limits as they
/// read, or not at all.</para>
/// </summary>
public sealed class DragMouseOrbit : Component
{
    public Transform? target;

    /// <summary>The rig's pan, if it has one: a drag that pans does not also turn the rig.</summary>
    public ViewPan? pan;
    public float distance = 2f;
    public float xSpeed = 20f;
    public float ySpeed = 20f;
    public float yMinLimit = -90f;
    public float yMaxLimit = 90f;
    public float smoothTime = 2f;
    float rotationYAxis;
    float rotationXAxis;
    float velocityX;
    float velocityY;

    static readonly Vector3 BoxMin = new(-1000f, 0f, -1500f);
    static readonly Vector3 BoxMax = new(1000f, 98f, 1500f);
    static readonly Vector3 KeyStep = new(0f, 0.5f, 0f);

    internal float RotationYAxis => rotationYAxis;
    internal float RotationXAxis => rotationXAxis;
    internal Vector2 Velocity => new(velocityX, velocityY);

    protected override void Start() => Restart();

    /// <summary>
    /// Takes the object's present angles as the start again and drops any inertia: a scene that puts
    /// its rig back where it began (a reset of the view) calls it after turning the rig.
    /// </summary>
    public void Restart()
    {
        var angles = Transform.EulerAngles;
        rotationXAxis = angles.X;
        rotationYAxis = angles.Y;
        velocityX = 0f;
        velocityY = 0f;
    }

    protected override void LateUpdate()
    {
        if (LabelManager.ishit)
            return;

        Transform.Position = Vector3.Clamp(Transform.Position, BoxMin, BoxMax);
        // The keys act after the clamp: the next frame's clamp takes back what passed the box.
        if (Input.GetKey(Key.Q))
            Transform.Position += KeyStep;
        if (Input.GetKey(Key.E))
            Transform.Position -= KeyStep;

        if (target == null || target.Object.IsDestroyed)
            return;

        if (Input.GetMouseButton(0) && (pan == null || !pan.Panning))
        {
            velocityX += xSpeed * Input.GetAxis("Mouse X") * distance * 0.02f;
            velocityY += ySpeed * Input.GetAxis("Mouse Y") * 0.02f;
        }
        rotationYAxis += velocityX;
        rotationXAxis = ClampAngle(rotationXAxis - velocityY, yMinLimit, yMaxLimit);
        Transform.EulerAngles = new Vector3(rotationXAxis, rotationYAxis, 0f);

        var t = Math.Clamp(Time.DeltaTime * smoothTime, 0f, 1f);
        velocityX *= 1f - t;
        velocityY *= 1f - t;
    }

    /// <summary>Brings an angle back by one turn at most (below -360 or above 360), then clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
            angle += 360f;
        if (angle > 360f)
            angle -= 360f;
        // Lower bound first, so that limits set the wrong way round give the lower one, not a fault.
        if (angle < min)
            return min;
        return angle > max ? max : angle;
    }
}
