using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// Turns its own object in steps of exactly <see cref="angle"/> degrees: a drag to the left or
/// right starts a step about the world's vertical axis, a drag down or up one about the world's x
/// axis, and the step runs on, <see cref="angle"/> times the physics step length per frame, only
/// while the button stays held (letting go pauses it, the next press carries it on). A new drag
/// during a step changes nothing. When it starts, the object shrinks to its display size 0.1 over
/// 0.7 s, 0.2 s after the start.
/// <para>A scene gives it: the object to turn (about its own pivot) and <see cref="angle"/>, the
/// step size between 0 and 360 (90 for quarter turns).</para>
/// </summary>
public sealed class SmoothRotation : Component
{
    public float angle;
    float tempAngle;
    bool horizontalFlag;
    bool verticalFlag;
    bool isRotating;
    int Direction;

    const float ReachedTolerance = 1e-4f;

    internal bool IsRotating => isRotating;
    internal int StepDirection => Direction;

    protected override void Start()
    {
        isRotating = false;
        horizontalFlag = false;
        verticalFlag = false;
        StartRoutine(WaitForBotel());
    }

    protected override void Update()
    {
        if (!Input.GetMouseButton(0))
            return;
        CheckForHorizontalInput();
        CheckForVerticalInput();
        if (horizontalFlag)
            HorizontalRotation();
        if (verticalFlag)
            VerticalRotation();
    }

    void CheckForHorizontalInput()
    {
        var x = Input.GetAxis("Mouse X");
        if (x == 0f || isRotating)
            return;
        isRotating = true;
        horizontalFlag = true;
        tempAngle = 0f;
        Direction = x < 0f ? 1 : -1;
    }

    void CheckForVerticalInput()
    {
        var y = Input.GetAxis("Mouse Y");
        if (y == 0f || isRotating)
            return;
        isRotating = true;
        verticalFlag = true;
        tempAngle = 0f;
        Direction = y < 0f ? -1 : 1;
    }

    void HorizontalRotation()
    {
        if (Turn(Vector3.UnitY))
            horizontalFlag = false;
    }

    void VerticalRotation()
    {
        if (Turn(Vector3.UnitX))
            verticalFlag = false;
    }

    /// <summary>One frame of the running step about a world axis; true when the step has ended.</summary>
    bool Turn(Vector3 worldAxis)
    {
        var s = Time.FixedDeltaTime;
        Transform.Rotate(worldAxis, angle * s * Direction, Space.World);
        tempAngle += angle * s;
        // Summing fifty steps of 0.02 in floats may fall a hair short of the angle (10 or 270
        // degrees do): that hair is no reason for a 51st frame that turns 2% too far.
        if (tempAngle < angle * (1f - ReachedTolerance))
            return false;
        isRotating = false;
        tempAngle = 0f;
        return true;
    }

    IEnumerator<Wait> WaitForBotel()
    {
        yield return Wait.Seconds(0.2f);
        Tween.Scale(Object, 0.1f, 0.7f);
    }
}
