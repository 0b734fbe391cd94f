/*
 * Checks where a part's label card goes: Card gives its world point and its share of full size
 * under a vertical scale, and Place gives its screen rectangle from the two ends of the leader.
 * The tests call these pure functions with fixed numbers, so they need no window.
 */
using System.Numerics;

namespace RarUvud.Engine.Tests;

public class LabelLayoutTests
{
    [Theory]
    // Y scale, expected card point (anchor at 1,2,3; leader 2 along +y), expected share of full size
    [InlineData(1f, 4f, 1f)]
    [InlineData(-1f, 0f, 1f)]
    [InlineData(0.5f, 3f, 0.5f)]
    [InlineData(-0.25f, 1.5f, 0.25f)]
    [InlineData(0f, 2f, 0f)]
    [InlineData(0.004f, 2f, 0f)]
    [InlineData(float.NaN, 2f, 0f)]
    public void Card_follows_the_y_scale(float scaleY, float cardY, float share)
    {
        // The sign of the scale turns the leader while the share drops it: -0.25 gives y 2 - 2 *
        // 0.25 = 1.5 and share 0.25.
        var (point, s) = LabelLayout.Card(new Vector3(1, 2, 3), Vector3.UnitY, 2f, scaleY);
        Assert.Equal(share, s, 1e-5f);
        // A card of share 0 has no point worth holding, so those rows check the share alone.
        if (s > 0f)
            Assert.Equal(new Vector3(1, cardY, 3), point);
    }

    [Theory]
    // Leader end relative to the anchor (screen pixels, y down) and which edge's middle it must meet.
    [InlineData(0f, -80f, "bottom")]
    [InlineData(0f, 80f, "top")]
    [InlineData(120f, 0f, "left")]
    [InlineData(-120f, 0f, "right")]
    public void Leader_meets_the_middle_of_the_nearest_card_edge(float dx, float dy, string edge)
    {
        var anchor = new Vector2(400, 300);
        var end = anchor + new Vector2(dx, dy);
        var size = new Vector2(160, 40);
        var (min, got) = LabelLayout.Place(anchor, end, size);
        Assert.Equal(size, got);
        // Screen y grows downward, so the bottom edge is min.Y + size.Y. The end (400, 220) of the
        // first row needs a card from (320, 180).
        var meet = edge switch
        {
            "bottom" => new Vector2(min.X + size.X / 2, min.Y + size.Y),
            "top" => new Vector2(min.X + size.X / 2, min.Y),
            "left" => new Vector2(min.X, min.Y + size.Y / 2),
            _ => new Vector2(min.X + size.X, min.Y + size.Y / 2),
        };
        Assert.Equal(end.X, meet.X, 0.01f);
        Assert.Equal(end.Y, meet.Y, 0.01f);
    }

    [Fact]
    public void A_slanted_leader_ends_on_the_card_outline_and_the_card_lies_beyond_it()
    {
        var anchor = new Vector2(100, 500);
        var end = new Vector2(160, 420);
        var size = new Vector2(200, 40);
        var (min, _) = LabelLayout.Place(anchor, end, size);
        var onEdge = MathF.Abs(end.Y - (min.Y + size.Y)) < 0.01f && end.X >= min.X && end.X <= min.X + size.X;
        Assert.True(onEdge, $"end {end} is not on the bottom edge of the card at {min}");
        var centre = min + size / 2;
        // The leader is 100 pixels long (60 across, 80 up); the centre must be farther off.
        Assert.True(Vector2.Distance(centre, anchor) > Vector2.Distance(end, anchor));
    }
}
