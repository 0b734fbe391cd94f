using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// The showcase filler: turns the carousel about its vertical axis, and fills each bottle by
/// where it is on the round, so the fill level always matches the carousel's position, however it
/// is turned. A fresh bottle comes in at the back, fills on the way round and leaves full of foam.
/// </summary>
public sealed class FillerCarousel : Component
{
    /// <summary>Degrees per second; 0 when something else turns the carousel.</summary>
    public float spinSpeed = 9f;

    /// <summary>The liquid column of each bottle: a unit-high cylinder standing on the bottle's floor.</summary>
    public List<Transform> liquids = new();

    /// <summary>The foam cap of each bottle: a unit-high cylinder kept on top of its liquid.</summary>
    public List<Transform> foams = new();

    /// <summary>Liquid height of a full bottle, in the bottles' own units.</summary>
    public float fullHeight = 1f;

    /// <summary>Foam thickness while the bottle fills fastest, in the bottles' own units.</summary>
    public float foamHeight = 0.1f;

    // The share of a round spent taking a bottle in, and where it is full.
    const float EmptyUntil = 0.06f;
    const float FullFrom = 0.72f;

    // The bottles show their levels from the very first picture, before any frame has run.
    protected override void Created() => FillAll();

    protected override void Update()
    {
        if (spinSpeed != 0f)
            Transform.Rotate(Vector3.UnitY, spinSpeed * Time.DeltaTime, Space.Self);
        FillAll();
    }

    void FillAll()
    {
        var centre = Transform.Position;
        var n = Math.Min(liquids.Count, foams.Count);
        for (var i = 0; i < n; i++)
        {
            var d = liquids[i].Position - centre;
            var round = MathF.Atan2(d.X, d.Z) / (2f * MathF.PI);
            if (round < 0f)
                round += 1f;
            SetFill(liquids[i], foams[i], round);
        }
    }

    /// <summary>Level (0-1 of full) and foam (0-1 of the fill foam) at a point of the round (0-1, from the back).</summary>
    public static (float Level, float Foam) FillAt(float round)
    {
        if (round < EmptyUntil)
            return (0f, 0f);
        if (round < FullFrom)
        {
            var u = (round - EmptyUntil) / (FullFrom - EmptyUntil);
            // Quick at first, slowing as the valve's return gas meets the rising level.
            var level = 1f - (1f - u) * (1f - u);
            return (level, 0.35f + 0.65f * u);
        }
        var settle = (round - FullFrom) / (1f - FullFrom);
        return (1f, 1f - 0.5f * settle);
    }

    void SetFill(Transform liquid, Transform foam, float round)
    {
        var (level, foamShare) = FillAt(round);
        var height = level * fullHeight;
        var visible = height > 0.002f;
        if (liquid.Object.ActiveSelf != visible)
        {
            liquid.Object.SetActive(visible);
            foam.Object.SetActive(visible);
        }
        if (!visible)
            return;
        var s = liquid.LocalScale;
        liquid.LocalScale = new Vector3(s.X, height, s.Z);
        var f = foam.LocalScale;
        foam.LocalScale = new Vector3(f.X, MathF.Max(0.002f, foamShare * foamHeight), f.Z);
        var p = liquid.LocalPosition;
        foam.LocalPosition = new Vector3(p.X, p.Y + height, p.Z);
    }
}
