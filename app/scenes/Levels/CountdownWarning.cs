using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Levels;

/// <summary>
/// Turns the countdown's frame and digits to the warning colour for its last three seconds: from
/// the moment it shows "3" until the level ends.
/// </summary>
public sealed class CountdownWarning : Component
{
    /// <summary>The countdown warns once the seconds left round to this or fewer.</summary>
    public const float From = 3.5f;

    public LabelManager level = null!;
    public Image frame = null!;
    public Text digits = null!;
    public Vector4 calm = Theme.Accent;
    public Vector4 warning = Theme.Danger;
    public Vector4 calmDigits = Theme.Text;

    /// <summary>The countdown shows the warning now.</summary>
    public bool Warning { get; private set; }

    protected override void LateUpdate()
    {
        var warn = level.TimeLeft < From && !level.isGameComplete;
        if (warn == Warning)
            return;
        Warning = warn;
        frame.BorderColor = warn ? warning : calm;
        digits.Color = warn ? warning : calmDigits;
    }
}
