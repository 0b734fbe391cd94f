using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Levels;

/// <summary>Writes the level's points into the complete popup's message when the popup first shows.</summary>
public sealed class CompleteSummary : Component
{
    public Text message = null!;

    /// <summary>The message, with {0} where the points go.</summary>
    public string template = "{0}";

    protected override void Start()
    {
        var lm = LabelManager.labelManager;
        var points = lm != null && !lm.IsDestroyed ? lm.score.Value : "";
        message.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, template, points);
    }
}
