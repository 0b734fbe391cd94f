using RarUvud.Engine;

namespace RarUvud.App.Assembly;

// Only the statics the level manager and the label display share for now; the valve game comes with the valve work.
public class TouchControllerScript : Component
{
    public static bool isMouseDragging;
    public static bool isMoving;
}
