/*
 * Each icon is a recipe of strokes, dots, boxes and arcs given in fractions of a unit square, and
 * drawing it turns those fractions into pixels for the square that fits the caller's rectangle.
 * Draw builds a Pen holding the square's corner, side and colour, then the switch hands it to one
 * recipe. Filled shapes and stroke bodies are issued at once, while round stroke ends collect in
 * static arrays and are drawn after the recipe returns. Those arrays are shared by all calls
 * without a lock, so icons must be drawn one at a time, on one thread.
 */
using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The program's own pictograms, drawn from raylib shapes in a unit square (x right, y down), so
/// they stay crisp at any size and take the picture colour.
/// </summary>
internal static class Icons
{
    // Round line ends wait here until the icon's other shapes are drawn (see Pen.Segment).
    static Vector2[] s_caps = new Vector2[64];
    /// <summary>
    /// Runs parallel to s_caps: entry i holds the radius, in pixels, of the cap centred at
    /// s_caps[i], so the two arrays must keep equal lengths.
    /// </summary>
    static float[] s_capRadii = new float[64];
    /// <summary>
    /// Only entries below this count belong to the icon being drawn; the arrays themselves are kept
    /// and reused from one icon to the next.
    /// </summary>
    static int s_capCount;

    /// <summary>Draws the icon in the largest square centred in the rectangle (raylib's screen space); false for none or an unknown value.</summary>
    public static bool Draw(Icon icon, Rectangle box, Color color)
    {
        var side = MathF.Min(box.Width, box.Height);
        // At half a pixel or less nothing is drawn, yet a known icon still answers true, so a tiny
        // or collapsed box is not mistaken for a missing picture.
        if (side <= 0.5f)
            return IsKnown(icon);
        // Half of the spare length goes on each side: a 40 x 24 box gives a side of 24, moved 8
        // pixels right and 0 down.
        var p = new Pen(box.X + (box.Width - side) * 0.5f, box.Y + (box.Height - side) * 0.5f, side, color);
        // Starting from zero also drops caps left by an earlier draw that threw before its own
        // were flushed.
        s_capCount = 0;
        switch (icon)
        {
            case Icon.Home: Home(p); break;
            case Icon.Back: Back(p); break;
            case Icon.Close: Cross(p, 0.26f); break;
            case Icon.Cross: Cross(p, 0.22f, 0.11f); break;
            case Icon.Pause: Pause(p); break;
            case Icon.Play: Play(p); break;
            case Icon.Replay: Replay(p); break;
            case Icon.Next: Next(p); break;
            case Icon.Share: Share(p); break;
            case Icon.Camera: CameraIcon(p); break;
            case Icon.Mic: Mic(p); break;
            case Icon.Speaker: Speaker(p); break;
            case Icon.Stop: p.Box(0.24f, 0.24f, 0.76f, 0.76f, 0.08f); break;
            case Icon.Leaderboard: Leaderboard(p); break;
            case Icon.Trophy: Trophy(p); break;
            case Icon.Info: Info(p); break;
            case Icon.Book: Book(p); break;
            case Icon.Question: Question(p); break;
            case Icon.Cube: Cube(p, 0.5f, 0.5f, 0.4f); break;
            case Icon.AR: Ar(p); break;
            case Icon.Target: Target(p); break;
            case Icon.Video: Video(p); break;
            case Icon.Beer: Beer(p); break;
            case Icon.Check: p.Polyline(0.095f, (0.2f, 0.53f), (0.42f, 0.74f), (0.81f, 0.3f)); break;
            case Icon.Hand: Hand(p); break;
            case Icon.Globe: Globe(p); break;
            case Icon.Star: Star(p); break;
            case Icon.Gear: Gear(p); break;
            case Icon.Layers: Layers(p); break;
            case Icon.Rotate: Rotate(p); break;
            case Icon.Section: Section(p); break;
            // Leaves before the flush, which is harmless because no recipe has run and no cap is
            // waiting.
            default: return false;
        }
        // Flushing here, once the recipe is done, keeps the circles in one run. A recipe called
        // from outside Draw would lose its round ends.
        for (var i = 0; i < s_capCount; i++)
            RoundShapes.Circle(s_caps[i], s_capRadii[i], color);
        s_capCount = 0;
        return true;
    }

    /// <summary>
    /// Takes pixels, not unit coordinates: callers have already applied the Pen's offset and scale.
    /// </summary>
    static void Cap(Vector2 centre, float radius)
    {
        if (s_capCount == s_caps.Length)
        {
            // Both arrays double together to stay the same length. The Globe queues the most of
            // the icons here, 47 (41 for its ellipse, 6 for its lines), so the starting 64 is
            // enough until a busier icon is added.
            Array.Resize(ref s_caps, s_caps.Length * 2);
            Array.Resize(ref s_capRadii, s_capRadii.Length * 2);
        }
        s_caps[s_capCount] = centre;
        s_capRadii[s_capCount++] = radius;
    }

    /// <summary>Every value of <see cref="Icon"/> but <see cref="Icon.None"/> has a drawing here.</summary>
    public static bool IsKnown(Icon icon) => icon != Icon.None && Enum.IsDefined(icon);

    static void Home(Pen p)
    {
        p.Polyline(0.085f, (0.12f, 0.5f), (0.5f, 0.15f), (0.88f, 0.5f));
        p.Polyline(0.085f, (0.24f, 0.42f), (0.24f, 0.85f), (0.76f, 0.85f), (0.76f, 0.42f));
        p.Box(0.42f, 0.6f, 0.58f, 0.85f, 0.02f);
    }

    static void Back(Pen p)
    {
        // The shaft stops at 0.24, just short of the head's point at 0.21, so its round end stays
        // inside the head's strokes.
        p.Line(0.8f, 0.5f, 0.24f, 0.5f, 0.09f);
        p.Polyline(0.09f, (0.47f, 0.25f), (0.21f, 0.5f), (0.47f, 0.75f));
    }

    /// <summary>
    /// The inset is where the strokes' centre lines end; the round ends reach half a width further
    /// out. A larger inset therefore gives a smaller cross.
    /// </summary>
    static void Cross(Pen p, float inset, float width = 0.095f)
    {
        p.Line(inset, inset, 1 - inset, 1 - inset, width);
        p.Line(1 - inset, inset, inset, 1 - inset, width);
    }

    static void Pause(Pen p)
    {
        p.Box(0.26f, 0.2f, 0.42f, 0.8f, 0.05f);
        p.Box(0.58f, 0.2f, 0.74f, 0.8f, 0.05f);
    }

    static void Play(Pen p) => p.Triangle(0.3f, 0.18f, 0.3f, 0.82f, 0.82f, 0.5f);

    static void Replay(Pen p)
    {
        // Counter-clockwise arrow round a small play mark.
        p.Arc(0.5f, 0.5f, 0.32f, -60f, 220f, 0.085f);
        // The arc runs clockwise from -60 (upper right) round the bottom to 220 (upper left). The
        // head sits on its starting end, so it has to point against the growing angle.
        p.ArrowAtAngle(0.5f, 0.5f, 0.32f, -60f, clockwise: false, 0.2f);
        p.Triangle(0.44f, 0.38f, 0.44f, 0.62f, 0.62f, 0.5f);
    }

    static void Next(Pen p)
    {
        p.Triangle(0.22f, 0.22f, 0.22f, 0.78f, 0.64f, 0.5f);
        p.Box(0.68f, 0.22f, 0.8f, 0.78f, 0.03f);
    }

    static void Share(Pen p)
    {
        p.Line(0.7f, 0.24f, 0.3f, 0.5f, 0.07f);
        p.Line(0.3f, 0.5f, 0.7f, 0.76f, 0.07f);
        p.Dot(0.72f, 0.23f, 0.12f);
        p.Dot(0.28f, 0.5f, 0.12f);
        p.Dot(0.72f, 0.77f, 0.12f);
    }

    static void CameraIcon(Pen p)
    {
        p.Box(0.34f, 0.2f, 0.66f, 0.34f, 0.04f);
        p.Frame(0.1f, 0.3f, 0.9f, 0.82f, 0.08f, 0.08f);
        p.Ring(0.5f, 0.56f, 0.15f, 0.075f);
        p.Dot(0.77f, 0.42f, 0.04f);
    }

    static void Mic(Pen p)
    {
        p.Box(0.37f, 0.1f, 0.63f, 0.6f, 0.13f);
        // With y down, 0 to 180 degrees is the lower half of the circle: a cradle whose lowest
        // point, 0.45 + 0.25 = 0.7, is where the stand begins.
        p.Arc(0.5f, 0.45f, 0.25f, 0f, 180f, 0.07f);
        p.Line(0.5f, 0.7f, 0.5f, 0.86f, 0.07f);
        p.Line(0.34f, 0.87f, 0.66f, 0.87f, 0.07f);
    }

    static void Speaker(Pen p)
    {
        p.Box(0.1f, 0.38f, 0.3f, 0.62f, 0.02f);
        p.Quad((0.28f, 0.38f), (0.52f, 0.16f), (0.52f, 0.84f), (0.28f, 0.62f));
        // Both waves share a centre on the cone's wide edge at x = 0.52, so they stay concentric;
        // move them together with the cone.
        p.Arc(0.52f, 0.5f, 0.17f, -45f, 45f, 0.07f);
        p.Arc(0.52f, 0.5f, 0.32f, -48f, 48f, 0.07f);
    }

    static void Leaderboard(Pen p)
    {
        p.Box(0.12f, 0.5f, 0.35f, 0.86f, 0.03f);
        p.Box(0.385f, 0.22f, 0.615f, 0.86f, 0.03f);
        p.Box(0.65f, 0.62f, 0.88f, 0.86f, 0.03f);
    }

    static void Trophy(Pen p)
    {
        p.Box(0.28f, 0.14f, 0.72f, 0.34f, 0.02f);
        p.Sector(0.5f, 0.33f, 0.22f, 0f, 180f);
        // 90 to 270 degrees is the left half of a circle and -90 to 90 the right half, so each
        // handle bulges away from the cup.
        p.Arc(0.26f, 0.34f, 0.11f, 90f, 270f, 0.06f);
        p.Arc(0.74f, 0.34f, 0.11f, -90f, 90f, 0.06f);
        p.Box(0.455f, 0.5f, 0.545f, 0.72f, 0.01f);
        p.Box(0.3f, 0.72f, 0.7f, 0.86f, 0.04f);
    }

    static void Info(Pen p)
    {
        p.Ring(0.5f, 0.5f, 0.4f, 0.07f);
        p.Dot(0.5f, 0.3f, 0.055f);
        p.Line(0.5f, 0.45f, 0.5f, 0.72f, 0.09f);
    }

    static void Book(Pen p)
    {
        p.Polyline(0.065f, (0.5f, 0.3f), (0.1f, 0.2f), (0.1f, 0.78f), (0.5f, 0.86f), (0.9f, 0.78f), (0.9f, 0.2f), (0.5f, 0.3f), (0.5f, 0.86f));
    }

    static void Question(Pen p)
    {
        p.Ring(0.5f, 0.5f, 0.4f, 0.07f);
        // Runs from the left over the top to 400, which is 40 degrees past the right. It ends at
        // about (0.6, 0.47), where the next line picks up the stroke.
        p.Arc(0.5f, 0.39f, 0.13f, 180f, 400f, 0.08f);
        p.Line(0.6f, 0.47f, 0.5f, 0.55f, 0.08f);
        p.Line(0.5f, 0.55f, 0.5f, 0.6f, 0.08f);
        p.Dot(0.5f, 0.73f, 0.055f);
    }

    static void Cube(Pen p, float cx, float cy, float r, float width = 0.07f)
    {
        // 0.866 is the cosine of 30 degrees, which makes the outline a regular hexagon with all
        // corners r from the centre. The three inner strokes meeting at the centre turn it into a
        // cube seen corner on.
        var h = r * 0.866f;
        (float, float) top = (cx, cy - r), ur = (cx + h, cy - r * 0.5f), lr = (cx + h, cy + r * 0.5f);
        (float, float) bottom = (cx, cy + r), ll = (cx - h, cy + r * 0.5f), ul = (cx - h, cy - r * 0.5f), c = (cx, cy);
        p.Polyline(width, top, ur, lr, bottom, ll, ul, top);
        p.Polyline(width, ul, c, ur);
        p.Polyline(width, c, bottom);
    }

    static void Ar(Pen p)
    {
        // The brackets' corners lie a from the edges and their arms end at b; 1 - a and 1 - b
        // mirror them to the other sides, so changing one constant changes all four alike.
        const float w = 0.07f, a = 0.1f, b = 0.3f;
        p.Polyline(w, (a, b), (a, a), (b, a));
        p.Polyline(w, (1 - b, a), (1 - a, a), (1 - a, b));
        p.Polyline(w, (1 - a, 1 - b), (1 - a, 1 - a), (1 - b, 1 - a));
        p.Polyline(w, (b, 1 - a), (a, 1 - a), (a, 1 - b));
        Cube(p, 0.5f, 0.5f, 0.22f, 0.06f);
    }

    static void Target(Pen p)
    {
        p.Ring(0.5f, 0.5f, 0.34f, 0.07f);
        p.Ring(0.5f, 0.5f, 0.17f, 0.07f);
        p.Dot(0.5f, 0.5f, 0.05f);
        // Each tick's inner end lies on the outer ring's centre line (0.5 - 0.34 = 0.16), so ticks
        // and ring join without a gap.
        p.Line(0.5f, 0.04f, 0.5f, 0.16f, 0.07f);
        p.Line(0.5f, 0.84f, 0.5f, 0.96f, 0.07f);
        p.Line(0.04f, 0.5f, 0.16f, 0.5f, 0.07f);
        p.Line(0.84f, 0.5f, 0.96f, 0.5f, 0.07f);
    }

    static void Video(Pen p)
    {
        p.Box(0.08f, 0.26f, 0.64f, 0.74f, 0.08f);
        p.Triangle(0.68f, 0.5f, 0.92f, 0.28f, 0.92f, 0.72f);
    }

    static void Beer(Pen p)
    {
        p.Box(0.22f, 0.3f, 0.64f, 0.87f, 0.05f);
        p.Arc(0.64f, 0.55f, 0.14f, -80f, 80f, 0.07f);
        p.Dot(0.29f, 0.27f, 0.09f);
        p.Dot(0.43f, 0.22f, 0.1f);
        p.Dot(0.57f, 0.27f, 0.09f);
    }

    static void Hand(Pen p)
    {
        // A raised hand, palm towards the viewer.
        p.Box(0.29f, 0.5f, 0.77f, 0.9f, 0.14f);
        p.Box(0.29f, 0.26f, 0.39f, 0.62f, 0.05f);
        p.Box(0.41f, 0.12f, 0.51f, 0.6f, 0.05f);
        p.Box(0.53f, 0.14f, 0.63f, 0.6f, 0.05f);
        p.Box(0.65f, 0.24f, 0.75f, 0.62f, 0.05f);
        p.Line(0.33f, 0.74f, 0.15f, 0.48f, 0.11f);
    }

    static void Globe(Pen p)
    {
        p.Ring(0.5f, 0.5f, 0.4f, 0.065f);
        p.Ellipse(0.5f, 0.5f, 0.17f, 0.4f, 0.06f);
        p.Line(0.1f, 0.5f, 0.9f, 0.5f, 0.06f);
        // The ends at 0.17 and 0.83 fall within the ring's own stroke, about 0.386 from the
        // centre, so they neither stick out nor leave a gap.
        p.Line(0.17f, 0.3f, 0.83f, 0.3f, 0.05f);
        p.Line(0.17f, 0.7f, 0.83f, 0.7f, 0.05f);
    }

    static void Star(Pen p)
    {
        // The centre sits below the middle because a star reaches further up than down: its top
        // point is at 0.09 and its two lowest at about 0.886, which leaves similar margins.
        const float outer = 0.44f, inner = 0.18f, cx = 0.5f, cy = 0.53f;
        // Each pass draws one point and the slice of the inner pentagon beneath it. Neighbouring
        // passes share the inner corners 36 degrees to either side, so five passes close the
        // shape.
        for (var i = 0; i < 5; i++)
        {
            var a = (-90f + i * 72f) * MathF.PI / 180f;
            var l = (-90f + i * 72f - 36f) * MathF.PI / 180f;
            var r = (-90f + i * 72f + 36f) * MathF.PI / 180f;
            p.Triangle(cx + MathF.Cos(a) * outer, cy + MathF.Sin(a) * outer, cx + MathF.Cos(l) * inner, cy + MathF.Sin(l) * inner, cx + MathF.Cos(r) * inner, cy + MathF.Sin(r) * inner);
            p.Triangle(cx, cy, cx + MathF.Cos(l) * inner, cy + MathF.Sin(l) * inner, cx + MathF.Cos(r) * inner, cy + MathF.Sin(r) * inner);
        }
    }

    static void Gear(Pen p)
    {
        // The ring covers radii 0.145 to 0.295 and the teeth 0.25 to 0.41, so each tooth is rooted
        // in the ring; keep that overlap when changing either.
        p.Ring(0.5f, 0.5f, 0.22f, 0.15f);
        for (var i = 0; i < 8; i++)
            p.RotatedBox(0.5f, 0.5f, 0.33f, i * 45f + 22.5f, 0.15f, 0.16f);
    }

    static void Layers(Pen p)
    {
        // An exploded stack: the top plate lifted off two outlined ones.
        p.Quad((0.5f, 0.1f), (0.9f, 0.3f), (0.5f, 0.5f), (0.1f, 0.3f));
        // The lower plates show only their front edges, as the plate above would hide the rest.
        p.Polyline(0.07f, (0.1f, 0.52f), (0.5f, 0.71f), (0.9f, 0.52f));
        p.Polyline(0.07f, (0.1f, 0.7f), (0.5f, 0.89f), (0.9f, 0.7f));
    }

    static void Section(Pen p)
    {
        // A cube whose right front face is the cut, filled.
        Cube(p, 0.5f, 0.5f, 0.4f);
        // These corners repeat what Cube computes for a radius of 0.4 (0.5 + 0.4 * 0.866 = 0.846),
        // so they must change with it.
        p.Quad((0.5f, 0.5f), (0.846f, 0.3f), (0.846f, 0.7f), (0.5f, 0.9f));
    }

    static void Rotate(Pen p)
    {
        p.Line(0.5f, 0.12f, 0.5f, 0.88f, 0.05f);
        // The gap from 40 to 120 degrees contains the ellipse's lowest point at 90, so the orbit
        // leaves the axis uncovered there. 400 is 40 degrees after a full turn, and the arrowhead
        // below must use the same angle.
        p.EllipseArc(0.5f, 0.55f, 0.4f, 0.17f, 120f, 400f, 0.075f);
        p.EllipseArrow(0.5f, 0.55f, 0.4f, 0.17f, 400f, 0.2f);
    }

    /// <summary>Maps the unit square to the icon's pixels and draws with one colour.</summary>
    readonly struct Pen(float x0, float y0, float side, Color color)
    {
        /// <summary>
        /// Only positions go through here; widths and radii are lengths and are multiplied by the
        /// side alone, without the offset.
        /// </summary>
        Vector2 P(float u, float v) => new(x0 + u * side, y0 + v * side);

        public void Line(float u0, float v0, float u1, float v1, float width) => Segment(P(u0, v0), P(u1, v1), width * side);

        // A line's round ends are drawn after the icon's other shapes: raylib's batch starts a new
        // draw wherever lines (triangles) and circles (quads) alternate. The whole icon is one
        // colour and every pixel is covered as many times in any order, so it comes out the same.
        void Segment(Vector2 a, Vector2 b, float w)
        {
            Gpu.Line(a, b, w, color);
            Cap(a, w * 0.5f);
            Cap(b, w * 0.5f);
        }

        /// <summary>
        /// Each inner point ends one segment and starts the next, so its caps form a round joint. A
        /// closed outline must repeat its first point, and fewer than two points draw nothing.
        /// </summary>
        public void Polyline(float width, params ReadOnlySpan<(float U, float V)> points)
        {
            for (var i = 1; i < points.Length; i++)
                Segment(P(points[i - 1].U, points[i - 1].V), P(points[i].U, points[i].V), width * side);
        }

        public void Dot(float u, float v, float radius) => RoundShapes.Circle(P(u, v), radius * side, color);

        /// <summary>
        /// The radius is that of the stroke's middle: 0.4 with a width of 0.07 covers 0.365 to
        /// 0.435.
        /// </summary>
        public void Ring(float u, float v, float radius, float width) =>
            RoundShapes.Ring(P(u, v), (radius - width * 0.5f) * side, (radius + width * 0.5f) * side, 0f, 360f, color);

        /// <summary>An arc with round ends; angles in degrees, 0 = right, growing clockwise on screen.</summary>
        public void Arc(float u, float v, float radius, float from, float to, float width)
        {
            var c = P(u, v);
            var r = radius * side;
            var w = width * side;
            RoundShapes.Ring(c, r - w * 0.5f, r + w * 0.5f, from, to, color);
            // The round ends reach half a width beyond the two angles, so a gap looks narrower
            // than the angles say.
            Cap(c + Polar(r, from), w * 0.5f);
            Cap(c + Polar(r, to), w * 0.5f);
        }

        public void Sector(float u, float v, float radius, float from, float to) =>
            RoundShapes.Sector(P(u, v), radius * side, from, to, color);

        public void ArrowAtAngle(float u, float v, float radius, float angle, bool clockwise, float size)
        {
            var a = angle * MathF.PI / 180f;
            var tip = P(u, v) + Polar(radius * side, angle);
            // (-sin, cos) is the direction in which the angle grows, clockwise on screen; the sign
            // turns it round for the other way.
            var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (clockwise ? 1f : -1f);
            Arrowhead(tip, tangent, size * side);
        }

        /// <summary>
        /// Only the direction's heading counts, not its length, but it must not be zero, as
        /// normalising would then give no usable numbers. The head reaches 0.55 of its size ahead
        /// of the point and 0.3 behind, so it covers the end of the stroke it sits on.
        /// </summary>
        void Arrowhead(Vector2 at, Vector2 direction, float size)
        {
            var d = Vector2.Normalize(direction);
            var n = new Vector2(-d.Y, d.X);
            var tip = at + d * size * 0.55f;
            var back = at - d * size * 0.3f;
            Tri(tip, back + n * size * 0.5f, back - n * size * 0.5f);
        }

        public void Ellipse(float u, float v, float rx, float ry, float width) => EllipseArc(u, v, rx, ry, 0f, 360f, width);

        public void EllipseArc(float u, float v, float rx, float ry, float from, float to, float width)
        {
            // The count is fixed whatever the angle or size: a full turn takes steps of 9 degrees,
            // the Rotate icon's 280 degrees steps of 7.
            const int steps = 40;
            var w = width * side;
            var prev = EllipsePoint(u, v, rx, ry, from);
            Cap(prev, w * 0.5f);
            for (var i = 1; i <= steps; i++)
            {
                var next = EllipsePoint(u, v, rx, ry, from + (to - from) * i / steps);
                // Joints share one cap here: 41 for the whole curve, where Segment would queue two
                // for each of the 40 pieces. The caps also fill the notches between pieces that
                // meet at an angle.
                Gpu.Line(prev, next, w, color);
                Cap(next, w * 0.5f);
                prev = next;
            }
        }

        public void EllipseArrow(float u, float v, float rx, float ry, float angle, float size)
        {
            var at = EllipsePoint(u, v, rx, ry, angle);
            // A point two degrees further on stands in for the tangent, so the head always points
            // the way the angle grows.
            var ahead = EllipsePoint(u, v, rx, ry, angle + 2f);
            Arrowhead(at, ahead - at, size * side);
        }

        /// <summary>
        /// The degrees are the ellipse's parameter, not the angle seen from its centre: with radii
        /// 0.4 and 0.17, 45 gives an offset of (0.283, 0.12), seen at about 23 degrees.
        /// </summary>
        Vector2 EllipsePoint(float u, float v, float rx, float ry, float degrees)
        {
            var a = degrees * MathF.PI / 180f;
            return P(u + MathF.Cos(a) * rx, v + MathF.Sin(a) * ry);
        }

        /// <summary>
        /// Takes two corners, not a size, and needs u0 &lt; u1 and v0 &lt; v1. RoundedRect limits
        /// the radius to half the shorter side, so a box 0.26 wide with radius 0.13, like the
        /// microphone's, has fully round ends.
        /// </summary>
        public void Box(float u0, float v0, float u1, float v1, float radius) =>
            RoundShapes.RoundedRect(new Rectangle(x0 + u0 * side, y0 + v0 * side, (u1 - u0) * side, (v1 - v0) * side), radius * side, color);

        public void Frame(float u0, float v0, float u1, float v1, float radius, float width) =>
            RoundShapes.RoundedFrame(new Rectangle(x0 + u0 * side, y0 + v0 * side, (u1 - u0) * side, (v1 - v0) * side), radius * side, width * side, color);

        public void RotatedBox(float u, float v, float distance, float degrees, float width, float height)
        {
            var c = P(u, v) + Polar(distance * side, degrees);
            // The height is passed as the rectangle's width because, at 0 degrees, outwards is to
            // the right; turning by the same angle keeps that side along the radius.
            var rec = new Rectangle(c.X, c.Y, height * side, width * side);
            Gpu.RectPro(rec, new Vector2(rec.Width * 0.5f, rec.Height * 0.5f), degrees, color);
        }

        public void Triangle(float u0, float v0, float u1, float v1, float u2, float v2) => Tri(P(u0, v0), P(u1, v1), P(u2, v2));

        /// <summary>
        /// The corners must follow the outline in order, either way round, since the shape is split
        /// along the diagonal from a to c; Tri settles each half's winding by itself.
        /// </summary>
        public void Quad((float U, float V) a, (float U, float V) b, (float U, float V) c, (float U, float V) d)
        {
            Tri(P(a.U, a.V), P(b.U, b.V), P(c.U, c.V));
            Tri(P(a.U, a.V), P(c.U, c.V), P(d.U, d.V));
        }

        void Tri(Vector2 a, Vector2 b, Vector2 c)
        {
            // Raylib culls triangles that do not run counter-clockwise on the screen.
            var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // With y down, a positive cross product means clockwise: (0,0), (1,0), (0,1) gives 1,
            // so the last two corners swap. Recipes can thus list corners in either order.
            if (cross > 0)
                (b, c) = (c, b);
            Gpu.Triangle(a, b, c, color);
        }

        /// <summary>
        /// Gives an offset in pixels to add to a centre, not a position. Negative angles and angles
        /// past 360 work as they are.
        /// </summary>
        static Vector2 Polar(float r, float degrees)
        {
            var a = degrees * MathF.PI / 180f;
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
