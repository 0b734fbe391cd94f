using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>
/// The line of the well-done popup that tells whether the drop earned points: a clean drop earns
/// them, a drop after a wrong one does not.
/// </summary>
public sealed class PointsNote : Component
{
    public Text message = null!;
    public string earned = "+5";
    public string none = "No points: a wrong drop came before";

    public Vector4 earnedColor = Theme.Accent;
    public Vector4 noneColor = Theme.TextDim;

    /// <summary>Shows the line for a drop that earned points (true) or earned none (false).</summary>
    public void Show(bool earnedPoints)
    {
        message.Value = earnedPoints ? earned : none;
        message.Color = earnedPoints ? earnedColor : noneColor;
        message.Bold = earnedPoints;
    }
}
