using RarUvud.App.Levels;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Levels;

/// <summary>
/// Holds a level while the camera image shows but not the level's card (<see cref="ArCamera.CardGone"/>):
/// the countdown stands still, the components in <see cref="stopped"/> (the drag game, the tap on parts)
/// take no input, and the <see cref="hint"/> asks for the card; all of it lifts when the card is back.
/// A level that is over or complete is not held. The hint gives way to the pause popup.
/// Create it after the <see cref="ArCamera"/> and before the level manager, so the countdown of
/// the frame already knows.
/// </summary>
public sealed class ArLevelHold : Component
{
    public const string Hint = "Show the card to the camera";

    public ArCamera ar = null!;
    public LabelManager level = null!;
    public List<Component> stopped = new();
    public SceneObject hint = null!;

    /// <summary>The level is held now.</summary>
    public bool Held { get; private set; }

    protected override void Update()
    {
        var held = ar.CardGone && !level.isGameOver && !level.isGameComplete;
        if (held != Held)
        {
            Held = held;
            level.HoldCountdown = held;
            foreach (var c in stopped)
                c.Enabled = !held;
        }
        var hintShown = held && !level.PausePopup.ActiveSelf;
        if (hint.ActiveSelf != hintShown)
            hint.SetActive(hintShown);
    }
}
