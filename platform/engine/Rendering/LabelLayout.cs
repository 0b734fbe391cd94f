using System.Numerics;

namespace RarUvud.Engine;

/// <summary>Where a part label's card goes, in the world and then on the screen.</summary>
public static class LabelLayout
{
    /// <summary>Below this share of its full height a label is folded away.</summary>
    public const float FoldedBelow = 0.01f;

    /// <summary>Small windows still get labels one can read: text never below this many pixels.</summary>
    public const float MinFontSize = 12f;

    /// <summary>The text size of a label at full scale, in pixels of a window <paramref name="screenHeight"/> high.</summary>
    public static float FullFontSize(float fontSize, int screenHeight) => MathF.Max(fontSize * screenHeight / 1080f, MinFontSize);

    /// <summary>The card round text <paramref name="textWidth"/> wide drawn at <paramref name="size"/> pixels: a margin either side, room above and below.</summary>
    public static Vector2 CardSize(float textWidth, float size) => new(textWidth + size * 0.9f, size * 1.45f);

    /// <summary>
    /// The end of the leader line for an object at <paramref name="anchor"/> with local Y scale
    /// <paramref name="scaleY"/>, and the card's size as a share of full size (0 = folded).
    /// </summary>
    public static (Vector3 CardPoint, float Share) Card(Vector3 anchor, Vector3 direction, float leaderLength, float scaleY)
    {
        if (!float.IsFinite(scaleY) || !float.IsFinite(leaderLength))
            return (anchor, 0f);
        var share = MathF.Min(1f, MathF.Abs(scaleY));
        if (share < FoldedBelow)
            return (anchor, 0f);
        return (anchor + direction * (leaderLength * scaleY), share);
    }

    /// <summary>
    /// The card's rectangle on the screen (top-left origin, y down), placed beyond the end of the
    /// leader so that the line meets the middle of the card's nearest edge.
    /// </summary>
    public static (Vector2 Min, Vector2 Size) Place(Vector2 anchorPx, Vector2 endPx, Vector2 cardSize)
    {
        var half = cardSize * 0.5f;
        var d = endPx - anchorPx;
        var len = d.Length();
        // A leader seen end-on has no screen direction: the card sits above its point.
        var u = len > 1e-3f ? d / len : new Vector2(0f, -1f);
        // Push the card along the leader until the line leaves it exactly at the end point.
        var tx = MathF.Abs(u.X) > 1e-6f ? half.X / MathF.Abs(u.X) : float.MaxValue;
        var ty = MathF.Abs(u.Y) > 1e-6f ? half.Y / MathF.Abs(u.Y) : float.MaxValue;
        var centre = endPx + u * MathF.Min(tx, ty);
        return (centre - half, cardSize);
    }
}
