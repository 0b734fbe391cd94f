using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Draws part labels over the 3D view: a thin leader from the part to a rounded card with the
/// name, upright and facing the viewer whatever the camera does. The card's reach and size follow
/// the object's Y scale, which is how the app folds and unfolds labels.
/// </summary>
internal sealed class LabelPainter
{
    struct Placed
    {
        public PartLabel Label;
        public Vector2 Anchor;
        public Vector2 End;
        public float Depth;
        public float Share;
    }

    static readonly Comparison<Placed> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    static readonly Color Card = new(24, 29, 36, 230);
    static readonly Color Edge = new(255, 184, 64, 255);
    static readonly Color Leader = new(235, 238, 242, 220);
    static readonly Color Ink = new(244, 246, 248, 255);

    const float MinFontSize = 12f;

    readonly List<Placed> _placed = new(64);
    readonly FontSet _fonts;

    public LabelPainter(FontSet fonts) => _fonts = fonts;

    public void Draw(List<PartLabel> labels, Camera camera, int width, int height)
    {
        _placed.Clear();
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.Text))
                continue;
            var t = label.Transform;
            var anchor = t.Position;
            var (end, share) = LabelLayout.Card(anchor, label.Direction, label.LeaderLength, t.LocalScale.Y);
            if (share <= 0f)
                continue;
            var a = camera.WorldToScreenPoint(anchor);
            var e = camera.WorldToScreenPoint(end);
            var near = camera.NearClipPlane;
            if (a.Z <= near || e.Z <= near)
                continue;
            _placed.Add(new Placed
            {
                Label = label,
                Anchor = new Vector2(a.X, height - a.Y),
                End = new Vector2(e.X, height - e.Y),
                Depth = e.Z,
                Share = share,
            });
        }
        if (_placed.Count == 0)
            return;
        // Nearer cards cover farther ones.
        _placed.Sort(FarFirst);
        var unit = height / 1080f;
        for (var i = 0; i < _placed.Count; i++)
        {
            var p = _placed[i];
            // Small windows still get labels one can read. A folding card scales the glyphs of
            // its full size rather than rasterise every size it passes through.
            var full = MathF.Max(p.Label.FontSize * unit, MinFontSize);
            var face = _fonts.Get(false, full);
            var size = face.Fit(full) * p.Share;
            if (size < 2f)
                continue;
            var text = p.Label.Text;
            var textWidth = TextPainter.Measure(face, text, 0, text.Length, size);
            var card = new Vector2(textWidth + size * 0.9f, size * 1.45f);
            var (min, cardSize) = LabelLayout.Place(p.Anchor, p.End, card);
            var line = MathF.Max(1f, 2f * unit);
            Gpu.Line(p.Anchor, p.End, line, Leader);
            Gpu.Circle(p.Anchor, line * 1.8f, Leader);
            var rec = new Rectangle(min.X, min.Y, cardSize.X, cardSize.Y);
            var radius = cardSize.Y * 0.3f;
            RoundShapes.RoundedRect(rec, radius, Card);
            RoundShapes.RoundedFrame(rec, radius, MathF.Max(1f, 1.5f * unit), Edge);
            TextPainter.DrawRun(face, text, 0, text.Length, new Vector2(min.X + size * 0.45f, min.Y + (cardSize.Y - size) * 0.5f), size, Ink);
        }
    }
}
