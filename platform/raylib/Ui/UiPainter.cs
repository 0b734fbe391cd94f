/*
 * Walks the laid-out elements in the order given, which is also the paint order, so later elements
 * cover earlier ones. Draw first stores the screen height and the picture table that its helpers
 * read, then turns each element's bounds into a raylib rectangle and paints image, input field and
 * text into it. Colours pass through Tint, which reads the state of the button above the element.
 * FindModelPictures makes the same size request as the later drawing, but ahead of it, so named
 * pictures can be ready in time.
 */
using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using EngineImage = RarUvud.Engine.Image;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Draws the UI from the last layout pass, back to front: per element its image (rounded
/// rectangle, border, fill, picture), its input field and its text. Button states tint the
/// button's graphics: lighter under the pointer, darker while pressed, faded when it cannot be used.
/// <para>
/// Fill: <see cref="FillMethod.Horizontal"/> reveals the element from the left;
/// <see cref="FillMethod.Radial360"/> draws the colour as a pie clockwise from the top, or as a
/// ring of the border's width when the image has a border width.
/// </para>
/// </summary>
internal sealed class UiPainter
{
    readonly TextPainter _text;
    readonly SpriteTextures _sprites;
    readonly ModelPictureRenderer _models;
    /// <summary>
    /// Names already reported as missing. Add returns false for a repeat, so a missing picture is
    /// logged once instead of on each frame; icons and named pictures share the set.
    /// </summary>
    readonly HashSet<string> _unknownPictures = new(StringComparer.Ordinal);
    readonly DebugLog _log;
    /// <summary>
    /// Set at the start of Draw; ToScreen needs it to flip y, so it must be current before an
    /// element is converted.
    /// </summary>
    int _height;
    ModelPictures? _pictures;

    public UiPainter(TextPainter text, SpriteTextures sprites, ModelPictureRenderer models, DebugLog log)
    {
        _text = text;
        _sprites = sprites;
        _models = models;
        _log = log;
    }

    /// <summary>Queues the model pictures the UI shows and does not have yet, so they can be rendered before the frame.</summary>
    public void FindModelPictures(IReadOnlyList<RectTransform> order, ModelPictures pictures)
    {
        for (var i = 0; i < order.Count; i++)
        {
            var rt = order[i];
            var image = rt.Object.GetComponent<EngineImage>();
            // Only sprites known by name alone go on: the pattern rejects a null picture, one with
            // its own pixels and one that names an icon, the same precedence DrawPicture follows.
            if (image == null || !image.Enabled || image.Picture is not { Pixels: null, Icon: Icon.None } sprite)
                continue;
            if (pictures.TryGet(sprite.Name, out var entry))
            {
                var size = rt.ScreenSize;
                // Padding of both sides together, to match the inner box DrawImage computes. With
                // width 100, padding 5 and scale 2 this asks for 100 - 20 = 80, as DrawImage does;
                // change both together or the sizes requested and drawn will differ.
                var pad = image.PicturePadding * ScaleOf(rt) * 2f;
                _models.TryGet(sprite.Name, entry, MathF.Abs(size.X) - pad, MathF.Abs(size.Y) - pad, out _);
            }
        }
    }

    public void Draw(IReadOnlyList<RectTransform> order, int screenHeight, ModelPictures pictures)
    {
        _height = screenHeight;
        _pictures = pictures;
        for (var i = 0; i < order.Count; i++)
        {
            var rt = order[i];
            if (!rt.HasLayout || rt.IsDestroyed)
                continue;
            var o = rt.Object;
            if (!o.ActiveInHierarchy)
                continue;
            var rec = ToScreen(rt);
            // Also drops rectangles whose width or height came out negative, and with them the
            // element's field and text.
            if (rec.Width < 0.5f || rec.Height < 0.5f)
                continue;
            var button = o.GetComponentInParent<Button>();
            // Whatever order the components were added in, the panel goes under its text.
            var image = o.GetComponent<EngineImage>();
            if (image != null && image.Enabled)
                DrawImage(image, rt, rec, button);
            var field = o.GetComponent<InputField>();
            if (field != null && field.Enabled)
                DrawField(field, rt, rec);
            var text = o.GetComponent<Text>();
            // Called for empty strings too, because that is when TextPainter gives back the quads
            // it holds for the text.
            if (text != null && text.Enabled)
                _text.Draw(text, rec, text.FontSize * MathF.Abs(rt.ScreenScale.Y), Tint(text.Color, button));
        }
    }

    /// <summary>
    /// Layout y grows upwards and raylib's downwards, so the top edge comes from max.Y: at height
    /// 720, an element from y 100 to 150 starts at 570 and is 50 high.
    /// </summary>
    Rectangle ToScreen(RectTransform rt)
    {
        var min = rt.ScreenMin;
        var max = rt.ScreenMax;
        return new Rectangle(min.X, _height - max.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// The smaller axis keeps corners, borders and padding even when an element is stretched one
    /// way; the absolute values keep a mirrored element from getting negative sizes.
    /// </summary>
    static float ScaleOf(RectTransform rt) => MathF.Min(MathF.Abs(rt.ScreenScale.X), MathF.Abs(rt.ScreenScale.Y));

    /// <summary>
    /// The order of the tests is the priority: unusable beats pressed, and pressed beats hovered. A
    /// disabled button component leaves the colour alone.
    /// </summary>
    static Vector4 Tint(Vector4 color, Button? button)
    {
        if (button == null || !button.Enabled)
            return color;
        if (!button.Interactable)
            return Colors.Faded(Colors.Darker(color, 0.85f), 0.5f);
        if (button.IsPressed)
            return Colors.Darker(color, 0.8f);
        if (button.IsHovered)
            return Colors.Lighter(color, 0.14f);
        return color;
    }

    void DrawImage(EngineImage image, RectTransform rt, Rectangle rec, Button? button)
    {
        var fill = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
        if (fill <= 0f)
            return;
        var scale = ScaleOf(rt);
        // A horizontal fill clips the full-size drawing, so corners, border and picture are cut
        // off rather than squeezed. The extra row covers a fractional top: y 10.6 and height 20
        // end at 30.6, and the clip spans 10 to 31.
        var clipped = image.FillMethod == FillMethod.Horizontal && fill < 1f;
        if (clipped)
            Gpu.Scissor((int)MathF.Floor(rec.X), (int)MathF.Floor(rec.Y), (int)MathF.Ceiling(rec.Width * fill), (int)MathF.Ceiling(rec.Height) + 1);

        if (!image.PictureOnly)
        {
            var color = Tint(image.Color, button);
            if (image.FillMethod == FillMethod.Radial360)
                DrawRadial(image, rec, scale, fill, color);
            else
                DrawPanel(image, rec, scale, color, Tint(image.BorderColor, button));
        }

        if (image.Picture != null)
        {
            var pad = image.PicturePadding * scale;
            var inner = new Rectangle(rec.X + pad, rec.Y + pad, rec.Width - 2 * pad, rec.Height - 2 * pad);
            if (inner.Width > 0.5f && inner.Height > 0.5f)
                DrawPicture(image.Picture, inner, Tint(image.PictureColor, button));
        }

        // Must mirror the condition that opened the clip, so no return may be added in between.
        if (clipped)
            Gpu.EndScissor();
    }

    static void DrawPanel(EngineImage image, Rectangle rec, float scale, Vector4 color, Vector4 border)
    {
        var radius = MathF.Max(0f, image.CornerRadius * scale);
        if (color.W > 0f)
            RoundShapes.RoundedRect(rec, radius, Colors.From(color));
        var bw = image.BorderWidth * scale;
        if (bw > 0.01f && border.W > 0f)
            RoundShapes.RoundedFrame(rec, radius, bw, Colors.From(border));
    }

    /// <summary>
    /// Angles are in degrees with -90 at the top, so a fill of 0.25 ends at 0, pointing right. A
    /// ring wider than the radius has its inner radius held at 0 and becomes a full pie.
    /// </summary>
    static void DrawRadial(EngineImage image, Rectangle rec, float scale, float fill, Vector4 color)
    {
        if (color.W <= 0f)
            return;
        var centre = new Vector2(rec.X + rec.Width * 0.5f, rec.Y + rec.Height * 0.5f);
        var outer = MathF.Min(rec.Width, rec.Height) * 0.5f;
        var from = -90f;
        var to = -90f + 360f * fill;
        var ring = image.BorderWidth * scale;
        if (ring > 0.01f)
            RoundShapes.Ring(centre, MathF.Max(0f, outer - ring), outer, from, to, Colors.From(color));
        else
            RoundShapes.Sector(centre, outer, from, to, Colors.From(color));
    }

    /// <summary>
    /// Tries pixels, then icon, then name. Each branch returns even when nothing could be drawn, so
    /// a sprite never falls through to another source.
    /// </summary>
    void DrawPicture(Sprite sprite, Rectangle box, Vector4 color)
    {
        if (color.W <= 0f)
            return;
        if (sprite.Pixels != null)
        {
            if (_sprites.TryGet(sprite, out var tex))
                Gpu.Quad(tex, new Rectangle(0, 0, tex.Width, tex.Height), Fit(box, tex.Width, tex.Height), Colors.From(color));
            return;
        }

        if (sprite.Icon != Icon.None)
        {
            if (!Icons.Draw(sprite.Icon, box, Colors.From(color)) && _unknownPictures.Add(sprite.Name))
                _log.Info($"No icon {sprite.Name}; the image shows none.");
            return;
        }

        var name = sprite.Name;
        if (_pictures != null && _pictures.TryGet(name, out var entry))
        {
            // A known picture with no texture to give is skipped without a log line; only unknown
            // names are reported.
            if (_models.TryGet(name, entry, box.Width, box.Height, out var tex))
            {
                // Render textures are stored bottom row first, and their pixels are premultiplied.
                Gpu.Blend(BlendMode.AlphaPremultiply);
                // Premultiplied blending adds the colour as it stands, so alpha must be multiplied
                // in here: white at 0.5 becomes 0.5 in all four channels. Otherwise a faded
                // picture would keep its full brightness.
                var tint = Colors.From(new Vector4(color.X * color.W, color.Y * color.W, color.Z * color.W, color.W));
                // The negative source height makes raylib flip the picture upright; Fit still
                // takes the positive one.
                Gpu.Quad(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Fit(box, tex.Width, tex.Height), tint);
                Gpu.EndBlend();
            }
            return;
        }

        if (name.Length > 0 && _unknownPictures.Add(name))
            _log.Info($"No picture named \"{name}\"; the image shows none.");
    }

    /// <summary>The largest rectangle of the picture's shape centred in the box.</summary>
    internal static Rectangle Fit(Rectangle box, float width, float height)
    {
        if (width <= 0f || height <= 0f)
            return box;
        // The tighter axis decides: a 200 by 200 picture in a 100 by 50 box gets scale 0.25, so it
        // is 50 by 50 and sits 25 in from the left.
        var s = MathF.Min(box.Width / width, box.Height / height);
        var w = width * s;
        var h = height * s;
        return new Rectangle(box.X + (box.Width - w) * 0.5f, box.Y + (box.Height - h) * 0.5f, w, h);
    }

    void DrawField(InputField field, RectTransform rt, Rectangle rec)
    {
        var size = field.FontSize * MathF.Abs(rt.ScreenScale.Y);
        if (size < 1f)
            return;
        var face = _text.Fonts.Get(false, size);
        // Measuring and drawing below must both use this fitted size, or the caret would drift
        // from the letters.
        size = face.Fit(size);
        var pad = MathF.Max(4f, size * 0.35f);
        var inner = new Rectangle(rec.X + pad, rec.Y, rec.Width - 2 * pad, rec.Height);
        if (inner.Width < 1f)
            return;
        var value = field.Text;
        var empty = value.Length == 0;
        var shown = empty ? field.Placeholder : value;
        var color = empty ? Colors.Faded(field.TextColor, 0.45f) : field.TextColor;
        if (!field.Interactable)
            color = Colors.Faded(color, 0.6f);
        var caret = Math.Clamp(field.CaretPosition, 0, value.Length);
        // Scrolling follows from this offset alone, with nothing kept between frames: in an inner
        // width of 100, a caret at 130 scrolls by 32, leaving 2 pixels for the caret itself.
        var caretX = empty ? 0f : TextPainter.Measure(face, value, 0, caret, size);
        // Scroll just enough that the caret stays in view.
        var scroll = MathF.Max(0f, caretX - (inner.Width - 2f));
        var y = rec.Y + (rec.Height - size) * 0.5f;

        // Keeps scrolled text inside the field. The early returns all come before this point, so
        // the clip is always closed.
        Gpu.Scissor((int)MathF.Floor(inner.X), (int)MathF.Floor(rec.Y), (int)MathF.Ceiling(inner.Width) + 1, (int)MathF.Ceiling(rec.Height));
        if (field.IsFocused && field.IsAllSelected && !empty)
        {
            // The selection as a band of the caret's colour behind the text, faint enough to read through.
            var band = new Rectangle(inner.X - scroll - 2f, y, TextPainter.Measure(face, value, 0, value.Length, size) + 4f, size * 1.05f);
            var tint = Colors.From(field.CaretColor with { W = field.CaretColor.W * 0.38f });
            Gpu.Rect(band, tint);
        }
        if (!string.IsNullOrEmpty(shown))
            TextPainter.DrawRun(face, shown, 0, shown.Length, new Vector2(inner.X - scroll, y), size, Colors.From(color));
        if (field.CaretVisible)
        {
            var x = MathF.Round(inner.X - scroll + caretX);
            var w = MathF.Max(2f, size * 0.07f);
            Gpu.Rect(new Rectangle(x, y + size * 0.1f, w, size * 0.85f), Colors.From(field.CaretColor));
        }
        Gpu.EndScissor();
    }
}
