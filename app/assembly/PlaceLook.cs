using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// What shows a place on the screen: the renderers of its ghost or shell, which brighten while a
/// dragged part is over the place, and the renderer of the real part that fills it. A place with no
/// such component shows itself by every renderer under its object.
/// </summary>
public sealed class PlaceLook : Component
{
    public List<MeshRenderer> renderers = new();

    /// <summary>The real part drawn once the place is filled; a filled place is no longer marked.</summary>
    public MeshRenderer? filledBy;

    /// <summary>The place still waits for its part and something of it shows.</summary>
    public bool IsOpen
    {
        get
        {
            if (filledBy != null && filledBy.Enabled && filledBy.Object.ActiveInHierarchy)
                return false;
            for (var i = 0; i < renderers.Count; i++)
            {
                if (renderers[i].Enabled && renderers[i].Object.ActiveInHierarchy)
                    return true;
            }
            return false;
        }
    }
}
