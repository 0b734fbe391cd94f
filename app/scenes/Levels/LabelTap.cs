using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Levels;

/// <summary>
/// Runs the level manager's tap test of the part labels on a right-click, or on a press held
/// still for <see cref="HoldSeconds"/> (once per press).
/// </summary>
public sealed class LabelTap : Component
{
    public LabelManager labels = null!;

    public const float HoldSeconds = 0.5f;

    /// <summary>How far, in pixels, a held pointer may wander and still count as held still.</summary>
    public const float StillPixels = 8f;

    float _held;
    Vector2 _pressedAt;
    bool _done;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(1))
            labels.HitCast();

        var p = Input.MousePosition;
        var at = new Vector2(p.X, p.Y);
        if (Input.GetMouseButtonDown(0))
        {
            _held = 0f;
            _pressedAt = at;
            _done = false;
            return;
        }
        if (!Input.GetMouseButton(0) || _done)
            return;
        if (Vector2.Distance(at, _pressedAt) > StillPixels)
        {
            _done = true;
            return;
        }
        _held += Time.DeltaTime;
        if (_held < HoldSeconds)
            return;
        _done = true;
        labels.HitCast();
    }
}
