using System.Numerics;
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

/// <summary>
/// The line of the well-done popup that tells whether the drop earned points: a clean drop earns
/// them, a drop after a wrong one does not.
/// </summary>
public sealed class PointsNote : Component
{
    public Text message = null!;
    public string earned = "+5";
    public string none = "No points: a wrong drop came before";

    /// <summary>What the line says when a correct drop has no points step at all.</summary>
    public string plain = "Right part, right place.";

    public Vector4 earnedColor = Theme.Accent;
    public Vector4 noneColor = Theme.TextDim;

    /// <summary>Shows the line for a drop that earned points (true), earned none (false) or had no points step (null).</summary>
    public void Show(bool? earnedPoints)
    {
        message.Value = earnedPoints switch { true => earned, false => none, null => plain };
        message.Color = earnedPoints == true ? earnedColor : noneColor;
        message.Bold = earnedPoints == true;
    }
}
