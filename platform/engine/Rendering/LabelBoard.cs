using System.Numerics;

namespace RarUvud.Engine;

/// <summary>How label text measures: the window's fonts where it draws, an estimate where nothing draws.</summary>
public interface ILabelTextMetrics
{
    /// <summary>The pixel size that text asked for at <paramref name="pixels"/> is drawn at (a font rasterised at fixed sizes snaps to the nearest).</summary>
    float DrawnSize(float pixels);

    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    float Width(string text, float size);
}

/// <summary>Label text measured without a font, a little wider than the UI font's mean advance, for layouts made where no window draws.</summary>
public sealed class EstimatedLabelMetrics : ILabelTextMetrics
{
    public static readonly EstimatedLabelMetrics Instance = new();

    /// <summary>Width of one character as a share of the text size.</summary>
    public const float Advance = 0.6f;

    public float DrawnSize(float pixels) => pixels;

    public float Width(string text, float size) => text.Length * size * Advance;
}

/// <summary>One label as laid out on the screen (pixels, top-left origin, y down), at its present share of full size.</summary>
public struct LabelCard
{
    public PartLabel Label;

    /// <summary>The part's point, where the leader starts.</summary>
    public Vector2 Anchor;

    /// <summary>Where the leader meets the card.</summary>
    public Vector2 End;

    public Vector2 Min;
    public Vector2 Size;

    /// <summary>The text's size as drawn now, and at full scale (the size its glyphs are made at).</summary>
    public float TextSize;
    public float FullTextSize;

    /// <summary>Distance of the card's point from the camera: nearer cards draw over farther ones.</summary>
    public float Depth;

    public readonly Vector2 Max => Min + Size;
}

/// <summary>
/// Lays the part labels out on the screen. Every card keeps its anchor, the part's point, and sits
/// where its leader points if that spot is free; else at the cheapest free spot round the anchor,
/// the leader turned and stretched as little as will do: inside the window, clear of the UI's
/// panels and of every card laid out before it, with leaders through cards and across other
/// leaders avoided where a spot without them exists. Cards are laid out at full size, so a label
/// that unfolds or folds keeps its spot. A card keeps the spot it had while that stays free and
/// about as good, so a turning view never makes it hop between two equal spots; when nothing has
/// moved, the last layout stands.
/// </summary>
public sealed class LabelBoard
{
    readonly struct Box(float x0, float y0, float x1, float y1)
    {
        public readonly float X0 = x0, Y0 = y0, X1 = x1, Y1 = y1;

        public static Box Of(Vector2 min, Vector2 size) => new(min.X, min.Y, min.X + size.X, min.Y + size.Y);

        public Box Grown(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);

        public bool Overlaps(in Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

        public bool Holds(in Box o) => o.X0 >= X0 && o.Y0 >= Y0 && o.X1 <= X1 && o.Y1 <= Y1;

        public bool Holds(Vector2 p) => p.X > X0 && p.X < X1 && p.Y > Y0 && p.Y < Y1;

        public float Shared(in Box o) =>
            MathF.Max(0f, MathF.Min(X1, o.X1) - MathF.Max(X0, o.X0)) * MathF.Max(0f, MathF.Min(Y1, o.Y1) - MathF.Max(Y0, o.Y0));

        public float Area => (X1 - X0) * (Y1 - Y0);
    }

    struct Item
    {
        public PartLabel Label;
        public Vector2 Anchor;

        /// <summary>The leader at full scale as the part's direction sends it.</summary>
        public Vector2 Offset;
        public Vector2 Card;
        public float Share;
        public float Depth;
        public float FullText;
        public float Text;

        /// <summary>The leader chosen for the card and its box at full size, once laid out.</summary>
        public Vector2 Chosen;
        public Box Placed;
        public bool Laid;

        /// <summary>The card's leader in the last layout, if it had one.</summary>
        public Vector2 Was;
        public bool Had;
    }

    /// <summary>A spot round the anchor: the leader turned by an angle and stretched by a factor, and what that costs.</summary>
    readonly record struct Spot(float Turn, float Reach, float Cost);

    static readonly Spot[] Spots = MakeSpots();

    /// <summary>Cost of turning a leader by a sixteenth of a turn from the part's own heading.</summary>
    const float TurnCost = 0.1f;

    /// <summary>Small slides of a card's leader, in pixels at 1080, first none: a card that must give way tries these before a new spot.</summary>
    static readonly Vector2[] Nudges =
    [
        Vector2.Zero, new(0f, -6f), new(0f, 6f), new(-6f, 0f), new(6f, 0f), new(0f, -14f), new(0f, 14f), new(-14f, 0f), new(14f, 0f),
        new(0f, -28f), new(0f, 28f), new(-28f, 0f), new(28f, 0f),
    ];

    /// <summary>Cost taken off the spot a card had in the last layout, so that it stays unless another is clearly better.</summary>
    const float Keep = 0.3f;

    const float LeaderThroughCard = 1.2f;
    const float LeaderThroughPanel = 0.3f;
    const float LeadersCrossing = 0.6f;
    const float CardOverAnchor = 0.5f;
    const float CardOverLeader = 0.8f;

    /// <summary>Passes after the first in which each card may move to a better spot, now that it knows where all the others went.</summary>
    const int Refinements = 2;

    /// <summary>Cost of moving a card's leader from where it was, per leader's reach: a card that must move goes to a near spot.</summary>
    const float Move = 0.5f;

    /// <summary>Shortest leader a moved card gets, in pixels of a 1080-pixel-high window.</summary>
    const float ShortestReach = 40f;

    /// <summary>Space kept between a card and anything else, and from the window's edge, in pixels at 1080.</summary>
    const float Gap = 6f;
    const float EdgeMargin = 8f;

    readonly List<Item> _items = new(64);
    readonly List<Item> _last = new(64);
    readonly List<Box> _panels = new(32);
    readonly List<Box> _lastPanels = new(32);
    readonly List<LabelCard> _cards = new(64);
    readonly Dictionary<PartLabel, (Vector2 Leader, int Layout)> _leaderOf = new(64);
    int _layouts;
    int _lastWidth;
    int _lastHeight;

    /// <summary>The cards of the last layout, in the order they were laid out.</summary>
    public IReadOnlyList<LabelCard> Cards => _cards;

    /// <summary>The panels the last layout kept the cards clear of, as (min, max) in top-left pixels.</summary>
    public int PanelCount => _panels.Count;

    public (Vector2 Min, Vector2 Max) Panel(int i) => (new Vector2(_panels[i].X0, _panels[i].Y0), new Vector2(_panels[i].X1, _panels[i].Y1));

    /// <summary>
    /// Lays out <paramref name="labels"/> as <paramref name="camera"/> shows them in a window
    /// <paramref name="width"/> by <paramref name="height"/>, clear of the visible panels among
    /// <paramref name="ui"/> (the UI's elements in drawing order, as laid out this frame).
    /// </summary>
    public void Layout(IReadOnlyList<PartLabel> labels, Camera camera, int width, int height, IReadOnlyList<RectTransform> ui,
        ILabelTextMetrics metrics)
    {
        Collect(labels, camera, width, height, metrics);
        CollectPanels(ui, width, height);
        if (width == _lastWidth && height == _lastHeight && Unchanged())
            return;
        var unit = height / 1080f;
        // The last layout is where this one starts: each card that was in it takes its leader
        // again, from its anchor as it is now, and a newcomer (a label that has just unfolded)
        // goes to the cheapest spot free of those.
        for (var i = 0; i < _items.Count; i++)
        {
            if (_leaderOf.TryGetValue(_items[i].Label, out var last) && last.Layout == _layouts)
            {
                var item = _items[i];
                item.Was = last.Leader;
                item.Had = true;
                _items[i] = item;
                Put(i, last.Leader);
            }
        }
        _layouts++;
        for (var i = 0; i < _items.Count; i++)
        {
            if (!_items[i].Laid)
                Choose(i, false, width, height, unit);
        }
        for (var pass = 0; pass < Refinements; pass++)
            for (var i = 0; i < _items.Count; i++)
                Choose(i, true, width, height, unit);
        for (var i = 0; i < _items.Count; i++)
            _leaderOf[_items[i].Label] = (_items[i].Chosen, _layouts);
        Publish();
        Remember(width, height);
    }

    void Collect(IReadOnlyList<PartLabel> labels, Camera camera, int width, int height, ILabelTextMetrics metrics)
    {
        _items.Clear();
        var near = camera.NearClipPlane;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var text = label.Text;
            if (string.IsNullOrEmpty(text))
                continue;
            var t = label.Transform;
            var anchor = t.Position;
            var scaleY = t.LocalScale.Y;
            var (_, share) = LabelLayout.Card(anchor, label.Direction, label.LeaderLength, scaleY);
            if (share <= 0f)
                continue;
            var (end, _) = LabelLayout.Card(anchor, label.Direction, label.LeaderLength, MathF.Sign(scaleY));
            var a = camera.WorldToScreenPoint(anchor);
            var e = camera.WorldToScreenPoint(end);
            if (a.Z <= near || e.Z <= near)
                continue;
            var full = LabelLayout.FullFontSize(label.FontSize, height);
            var drawn = metrics.DrawnSize(full);
            var anchorPx = new Vector2(a.X, height - a.Y);
            _items.Add(new Item
            {
                Label = label,
                Anchor = anchorPx,
                Offset = new Vector2(e.X, height - e.Y) - anchorPx,
                Card = LabelLayout.CardSize(metrics.Width(text, drawn), drawn),
                Share = share,
                Depth = e.Z,
                FullText = full,
                Text = drawn,
            });
        }
    }

    // The visible UI in drawing order; what lies inside a panel already kept adds nothing. A
    // graphic over (nearly) the whole window is a backdrop: what comes after it is drawn over a
    // dimmed view, which the labels need not keep clear of.
    void CollectPanels(IReadOnlyList<RectTransform> ui, int width, int height)
    {
        _panels.Clear();
        for (var i = 0; i < ui.Count; i++)
        {
            var rt = ui[i];
            if (rt.IsDestroyed || !rt.HasLayout || !rt.Object.ActiveInHierarchy || !Shows(rt.Object))
                continue;
            var box = new Box(rt.ScreenMin.X, height - rt.ScreenMax.Y, rt.ScreenMax.X, height - rt.ScreenMin.Y);
            if (box.X1 - box.X0 < 0.5f || box.Y1 - box.Y0 < 0.5f)
                continue;
            if (box.X1 - box.X0 >= width * 0.9f && box.Y1 - box.Y0 >= height * 0.9f)
                break;
            var inside = false;
            for (var k = 0; k < _panels.Count && !inside; k++)
                inside = _panels[k].Holds(box);
            if (!inside)
                _panels.Add(box);
        }
    }

    /// <summary>Whether the object draws something one sees: a coloured image or picture, or a text.</summary>
    public static bool Shows(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img when img.IsActiveAndEnabled:
                    if ((!img.PictureOnly && img.Color.W > 0.02f) || (img.Picture != null && img.PictureColor.W > 0.02f))
                        return true;
                    break;
                case Text text when text.IsActiveAndEnabled:
                    if (text.Value.Length > 0 && text.Color.W > 0.02f)
                        return true;
                    break;
            }
        }
        return false;
    }

    bool Unchanged()
    {
        if (_items.Count != _last.Count || _panels.Count != _lastPanels.Count)
            return false;
        for (var i = 0; i < _items.Count; i++)
        {
            var a = _items[i];
            var b = _last[i];
            if (a.Label != b.Label || a.Share != b.Share || a.Card != b.Card || a.Text != b.Text
                || Vector2.DistanceSquared(a.Anchor, b.Anchor) > 1e-4f || Vector2.DistanceSquared(a.Offset, b.Offset) > 1e-4f)
                return false;
        }
        for (var i = 0; i < _panels.Count; i++)
        {
            var a = _panels[i];
            var b = _lastPanels[i];
            if (a.X0 != b.X0 || a.Y0 != b.Y0 || a.X1 != b.X1 || a.Y1 != b.Y1)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Puts card <paramref name="index"/> at its cheapest free spot: its own leader a little
    /// favoured when it <paramref name="laid"/> has one, and slid a little first, so that a card
    /// that has to give way moves no farther than it must.
    /// </summary>
    void Choose(int index, bool laid, int width, int height, float unit)
    {
        var item = _items[index];
        var (heading, reach) = Leader(item, unit);
        var screen = new Box(EdgeMargin * unit, EdgeMargin * unit, width - EdgeMargin * unit, height - EdgeMargin * unit);
        var gap = Gap * unit;

        var best = Vector2.Zero;
        var bestCost = float.PositiveInfinity;
        if (laid)
        {
            var own = item.Chosen;
            for (var n = 0; n < Nudges.Length; n++)
            {
                var offset = own + Nudges[n] * unit;
                var cost = Try(index, item, offset, CostOf(offset, heading, reach), screen, gap, reach);
                if (n == 0)
                    cost -= Keep;
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = offset;
                }
            }
        }
        for (var s = 0; s < Spots.Length; s++)
        {
            var spot = Spots[s];
            if (spot.Cost - Keep >= bestCost)
                break;
            var offset = OffsetOf(spot, heading, reach);
            var cost = Try(index, item, offset, spot.Cost, screen, gap, reach);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = offset;
            }
        }
        if (float.IsPositiveInfinity(bestCost))
            best = OffsetOf(Spots[LeastCovered(item, heading, reach, screen, index)], heading, reach);
        Put(index, best);
    }

    /// <summary>What the card at this leader costs, or infinity if it leaves the window or covers a panel or another card.</summary>
    float Try(int index, in Item item, Vector2 offset, float cost, in Box screen, float gap, float reach)
    {
        var box = BoxAt(item, offset);
        if (!screen.Holds(box) || Blocked(box.Grown(gap), index))
            return float.PositiveInfinity;
        cost += Penalty(item.Anchor, item.Anchor + offset, box, index);
        if (item.Had)
            cost += Move * Vector2.Distance(item.Was, offset) / reach;
        return cost;
    }

    void Put(int index, Vector2 offset)
    {
        var item = _items[index];
        item.Chosen = offset;
        item.Placed = BoxAt(item, offset);
        item.Laid = true;
        _items[index] = item;
    }

    /// <summary>The heading of the leader the part's direction gives, and the reach a spot's stretch is measured against.</summary>
    static (float Heading, float Reach) Leader(in Item item, float unit)
    {
        var length = item.Offset.Length();
        var reach = MathF.Max(length, ShortestReach * unit);
        var heading = length > 1e-3f ? MathF.Atan2(item.Offset.Y, item.Offset.X) : -MathF.PI / 2f;
        return (heading, reach);
    }

    static Vector2 OffsetOf(Spot spot, float heading, float reach)
    {
        var angle = heading + spot.Turn;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (reach * spot.Reach);
    }

    static Box BoxAt(in Item item, Vector2 offset)
    {
        var (min, size) = LabelLayout.Place(item.Anchor, item.Anchor + offset, item.Card);
        return Box.Of(min, size);
    }

    /// <summary>A spot's cost for any leader: how far it turns from the part's own heading, and how much longer or shorter it is.</summary>
    static float CostOf(Vector2 offset, float heading, float reach)
    {
        var length = offset.Length();
        var turn = length > 1e-3f ? MathF.Abs(MathF.IEEERemainder(MathF.Atan2(offset.Y, offset.X) - heading, 2f * MathF.PI)) : 0f;
        return turn / (MathF.PI / 8f) * TurnCost + StretchCost(length / reach);
    }

    static float StretchCost(float r) => r >= 1f ? (r - 1f) * 0.35f : (1f - r) * 0.6f;

    bool Blocked(in Box box, int index)
    {
        for (var k = 0; k < _panels.Count; k++)
            if (box.Overlaps(_panels[k]))
                return true;
        for (var k = 0; k < _items.Count; k++)
            if (k != index && _items[k].Laid && box.Overlaps(_items[k].Placed))
                return true;
        return false;
    }

    float Penalty(Vector2 anchor, Vector2 end, in Box box, int index)
    {
        var cost = 0f;
        for (var k = 0; k < _panels.Count; k++)
            if (SegmentMeets(anchor, end, _panels[k]))
                cost += LeaderThroughPanel;
        for (var k = 0; k < _items.Count; k++)
        {
            if (k == index)
                continue;
            var other = _items[k];
            if (box.Holds(other.Anchor))
                cost += CardOverAnchor;
            if (!other.Laid)
                continue;
            var otherEnd = other.Anchor + other.Chosen;
            if (SegmentMeets(anchor, end, other.Placed))
                cost += LeaderThroughCard;
            if (SegmentMeets(other.Anchor, otherEnd, box))
                cost += CardOverLeader;
            if (Vector2.DistanceSquared(anchor, other.Anchor) > 1f && Cross(anchor, end, other.Anchor, otherEnd))
                cost += LeadersCrossing;
        }
        return cost;
    }

    // No free spot: the one that covers the least of the panels (which count four times), the
    // other cards and the window's edge.
    int LeastCovered(in Item item, float heading, float reach, in Box screen, int index)
    {
        var best = 0;
        var bestCover = float.PositiveInfinity;
        for (var s = 0; s < Spots.Length; s++)
        {
            var box = BoxAt(item, OffsetOf(Spots[s], heading, reach));
            var cover = (box.Area - screen.Shared(box)) * 4f;
            for (var k = 0; k < _panels.Count; k++)
                cover += box.Shared(_panels[k]) * 4f;
            for (var k = 0; k < _items.Count; k++)
                if (k != index && _items[k].Laid)
                    cover += box.Shared(_items[k].Placed);
            if (cover < bestCover)
            {
                bestCover = cover;
                best = s;
            }
        }
        return best;
    }

    void Publish()
    {
        _cards.Clear();
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var end = item.Anchor + item.Chosen * item.Share;
            var (min, size) = LabelLayout.Place(item.Anchor, end, item.Card * item.Share);
            _cards.Add(new LabelCard
            {
                Label = item.Label,
                Anchor = item.Anchor,
                End = end,
                Min = min,
                Size = size,
                TextSize = item.Text * item.Share,
                FullTextSize = item.FullText,
                Depth = item.Depth,
            });
        }
    }

    void Remember(int width, int height)
    {
        _lastWidth = width;
        _lastHeight = height;
        _last.Clear();
        _last.AddRange(_items);
        _lastPanels.Clear();
        _lastPanels.AddRange(_panels);
        // Labels that have gone (folded, or their scene unloaded) are forgotten now and then, not every frame.
        if (_leaderOf.Count > 4 * _items.Count + 32)
            Forget();
    }

    void Forget()
    {
        var keep = new Dictionary<PartLabel, (Vector2, int)>(_items.Count);
        foreach (var item in _items)
            if (_leaderOf.TryGetValue(item.Label, out var s))
                keep[item.Label] = s;
        _leaderOf.Clear();
        foreach (var (label, s) in keep)
            _leaderOf[label] = s;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box's inside.</summary>
    static bool SegmentMeets(Vector2 a, Vector2 b, in Box box)
    {
        var t0 = 0f;
        var t1 = 1f;
        var d = b - a;
        return Clip(-d.X, a.X - box.X0, ref t0, ref t1) && Clip(d.X, box.X1 - a.X, ref t0, ref t1)
            && Clip(-d.Y, a.Y - box.Y0, ref t0, ref t1) && Clip(d.Y, box.Y1 - a.Y, ref t0, ref t1) && t1 - t0 > 1e-4f;
    }

    static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-9f)
            return q > 0f;
        var r = q / p;
        if (p < 0f)
        {
            if (r > t1)
                return false;
            if (r > t0)
                t0 = r;
        }
        else
        {
            if (r < t0)
                return false;
            if (r < t1)
                t1 = r;
        }
        return true;
    }

    static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        var d1 = Side(c, d, a);
        var d2 = Side(c, d, b);
        var d3 = Side(a, b, c);
        var d4 = Side(a, b, d);
        return d1 * d2 < 0f && d3 * d4 < 0f;
    }

    // Sixteen headings round the anchor, from the leader's own outwards, at reaches from a little
    // shorter than its own to a few times longer; the cheapest first.
    static Spot[] MakeSpots()
    {
        float[] reaches = [1f, 0.65f, 1.4f, 1.9f, 2.6f, 3.4f, 4.4f, 5.6f];
        var spots = new List<Spot>();
        for (var k = -7; k <= 8; k++)
        {
            foreach (var r in reaches)
            {
                spots.Add(new Spot(k * MathF.PI / 8f, r, Math.Abs(k) * TurnCost + StretchCost(r)));
            }
        }
        spots.Sort(static (a, b) => a.Cost != b.Cost ? a.Cost.CompareTo(b.Cost)
            : Math.Abs(a.Turn) != Math.Abs(b.Turn) ? Math.Abs(a.Turn).CompareTo(Math.Abs(b.Turn)) : a.Turn.CompareTo(b.Turn));
        return spots.ToArray();
    }
}
