using RarUvud.Engine;

namespace RarUvud.App.Viewing;

/// <summary>
/// Publishes the primary pointer's movement ("Mouse X", "Mouse Y") once a frame, while its button
/// is held, as the process-wide event <see cref="MouseMoved"/>; <see cref="CameraController"/>
/// listens to it. The event outlives scenes; only subscribed handlers are called, in the order they
/// subscribed.
/// <para>A scene gives it: one object to live on. One per scene is enough: a second one would
/// publish every movement twice.</para>
/// </summary>
public sealed class InputManager : Component
{
    float _xMovement;
    float _yMovement;
    static Action<float, float>? _mouseMoved;

    /// <summary>The pointer moved with its button held: horizontal and vertical movement of the frame.</summary>
    public static event Action<float, float> MouseMoved
    {
        add => _mouseMoved += value;
        remove => _mouseMoved -= value;
    }

    protected override void Update() => InvokeActionOnInput();

    void InvokeActionOnInput()
    {
        if (!Input.GetMouseButton(0))
            return;
        _xMovement = Input.GetAxis("Mouse X");
        _yMovement = Input.GetAxis("Mouse Y");
        OnMouseMoved(_xMovement, _yMovement);
    }

    static void OnMouseMoved(float xmovement, float ymovement) => _mouseMoved?.Invoke(xmovement, ymovement);
}
