using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// Spins its own rigid body by torque while a drag that began on the body lasts (the pointer may
/// leave the body meanwhile): a horizontal drag about the world's vertical axis, a vertical one
/// about the world's x axis. After the button is let go the body coasts and slows by its own
/// angular drag.
/// <para>A scene gives it, on the same object: a <see cref="Rigidbody"/> (its mass, angular drag
/// and free axes decide how it spins and coasts) and a <see cref="BoxCollider"/> for the press to
/// land on; and <see cref="rotationSpeed"/>, the torque gain (700 by default).</para>
/// </summary>
public sealed class SpinLogic : Component
{
    public float rotationSpeed = 700f;
    bool dragging;
    Rigidbody? rb;

    internal bool Dragging => dragging;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    protected override void OnPointerDrag() => dragging = true;

    protected override void Update()
    {
        if (Input.GetMouseButtonUp(0))
            dragging = false;
    }

    protected override void PhysicsStep()
    {
        // A release this component did not see (its object was inactive then) ends the drag too:
        // otherwise a pointer moved with no button held would spin the body.
        if (dragging && !Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0))
            dragging = false;
        if (!dragging || rb == null)
            return;
        var s = Time.FixedDeltaTime;
        rb.AddTorque(new Vector3(0f, -Input.GetAxis("Mouse X") * rotationSpeed * s, 0f));
        rb.AddTorque(new Vector3(Input.GetAxis("Mouse Y") * rotationSpeed * s, 0f, 0f));
    }
}
