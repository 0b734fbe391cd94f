using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Draws part labels over the 3D view: a thin leader from the part to a rounded card with the
/// name, upright and facing the viewer whatever the camera does. Where each card goes is the
/// <see cref="LabelBoard"/>'s call, measured with the fonts the cards are drawn in; the card's
/// reach and size follow the object's Y scale, which is how the app folds and unfolds labels.
/// </summary>
internal sealed class LabelPainter : ILabelTextMetrics
{
    static readonly Comparison<LabelCard> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    static readonly Color Card = new(24, 29, 36, 230);
    static readonly Color Edge = new(255, 184, 64, 255);
    static readonly Color Leader = new(235, 238, 242, 220);
    static readonly Color Ink = new(244, 246, 248, 255);

    readonly LabelBoard _board = new();
    readonly List<LabelCard> _order = new(64);
    readonly FontSet _fonts;

    public LabelPainter(FontSet fonts) => _fonts = fonts;

    public float DrawnSize(float pixels) => _fonts.Get(false, pixels).Fit(pixels);

    public float Width(string text, float size) => TextPainter.Measure(_fonts.Get(false, size), text, 0, text.Length, size);

    public void Draw(List<PartLabel> labels, Camera camera, int width, int height, IReadOnlyList<RectTransform> ui)
    {
        _board.Layout(labels, camera, width, height, ui, this);
        var cards = _board.Cards;
        if (cards.Count == 0)
            return;
        _order.Clear();
        for (var i = 0; i < cards.Count; i++)
            _order.Add(cards[i]);
        // Nearer cards cover farther ones.
        _order.Sort(FarFirst);
        var unit = height / 1080f;
        for (var i = 0; i < _order.Count; i++)
        {
            var c = _order[i];
            // A folding card scales the glyphs of its full size rather than rasterise every size it passes through.
            var size = c.TextSize;
            if (size < 2f)
                continue;
            var face = _fonts.Get(false, c.FullTextSize);
            var text = c.Label.Text;
            var line = MathF.Max(1f, 2f * unit);
            Gpu.Line(c.Anchor, c.End, line, Leader);
            Gpu.Circle(c.Anchor, line * 1.8f, Leader);
            var rec = new Rectangle(c.Min.X, c.Min.Y, c.Size.X, c.Size.Y);
            var radius = c.Size.Y * 0.3f;
            RoundShapes.RoundedRect(rec, radius, Card);
            RoundShapes.RoundedFrame(rec, radius, MathF.Max(1f, 1.5f * unit), Edge);
            TextPainter.DrawRun(face, text, 0, text.Length, new Vector2(c.Min.X + size * 0.45f, c.Min.Y + (c.Size.Y - size) * 0.5f), size, Ink);
        }
    }
}
