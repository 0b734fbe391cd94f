using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// A popup that is on its way out: the pause card stays up for the half second after Resume, until
/// the level runs again. From the click on it fades and lets the pointer through to the scene, so
/// a trainee who heads straight for a part is not held back by a card that is already going. Once
/// the popup is hidden it looks and takes the pointer as before, for the next time it shows.
/// </summary>
public sealed class ClosingPopup : Component
{
    /// <summary>How long the fade takes, in seconds of game time: the wait before the popup goes.</summary>
    public float duration = 0.5f;

    readonly List<(Graphic Graphic, Vector4 Color, bool Target)> _looks = new();
    bool _closing;

    /// <summary>Starts the fade; a second call while it runs does nothing.</summary>
    public void Close()
    {
        if (_closing || !Object.ActiveInHierarchy)
            return;
        _closing = true;
        _looks.Clear();
        Collect(Object.Transform);
        foreach (var (graphic, _, _) in _looks)
            graphic.RaycastTarget = false;
        StartRoutine(DelayForFade());
    }

    IEnumerator<Wait> DelayForFade()
    {
        var t = 0f;
        while (Object.ActiveInHierarchy && !IsDestroyed)
        {
            t += Time.DeltaTime;
            var left = MathF.Max(0f, 1f - t / duration);
            foreach (var (graphic, color, _) in _looks)
                graphic.Color = color with { W = color.W * left };
            yield return Wait.Frame;
        }
        foreach (var (graphic, color, target) in _looks)
        {
            graphic.Color = color;
            graphic.RaycastTarget = target;
        }
        _closing = false;
    }

    void Collect(Transform t)
    {
        foreach (var c in t.Object.Components)
        {
            if (c is Graphic g)
                _looks.Add((g, g.Color, g.RaycastTarget));
        }
        for (var i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i));
    }
}
