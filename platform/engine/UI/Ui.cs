using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// The root of a UI tree: a reference size of 1920 x 1080 units scaled to fit the screen (the
/// smaller of the two ratios, so nothing designed for the reference size leaves the screen).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The smallest text of the program, in canvas units.</summary>
    public const float SmallestText = 24f;

    /// <summary>The smallest screen text one can read at a desk, in pixels.</summary>
    public const float SmallestReadable = 12f;

    /// <summary>
    /// The smallest window the program allows: at this size the canvas scale leaves
    /// <see cref="SmallestText"/> at <see cref="SmallestReadable"/> pixels.
    /// </summary>
    public const int MinWindowWidth = (int)(1920f * SmallestReadable / SmallestText);

    /// <inheritdoc cref="MinWindowWidth"/>
    public const int MinWindowHeight = (int)(1080f * SmallestReadable / SmallestText);

    public float ReferenceWidth { get; set; } = 1920f;
    public float ReferenceHeight { get; set; } = 1080f;

    /// <summary>Higher orders draw on top and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var w = Object.World.ScreenWidth;
            var h = Object.World.ScreenHeight;
            return MathF.Max(0.01f, MathF.Min(w / ReferenceWidth, h / ReferenceHeight));
        }
    }

    /// <summary>The canvas size in its own units: the reference size, widened or heightened to the screen's shape.</summary>
    public Vector2 Size => new(Object.World.ScreenWidth / ScaleFactor, Object.World.ScreenHeight / ScaleFactor);
}

/// <summary>
/// The layout rectangle of a UI element, relative to its parent's rectangle: anchors (0-1 of the
/// parent), a pivot (0-1 of its own size), the pivot's position from the anchors, and a size
/// added to the anchors' span. The object's local scale scales it about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>Screen rectangle (pixels, origin bottom-left) from the last layout pass.</summary>
    public Vector2 ScreenMin { get; internal set; }
    public Vector2 ScreenMax { get; internal set; }
    public Vector2 ScreenSize => ScreenMax - ScreenMin;
    public Vector2 ScreenCenter => (ScreenMin + ScreenMax) * 0.5f;

    /// <summary>Screen pixels per local unit, from the canvas scale and every local scale above.</summary>
    public Vector2 ScreenScale { get; internal set; } = Vector2.One;

    /// <summary>The element's size in its own units.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Set once the element is in a layout pass (under an active canvas).</summary>
    public bool HasLayout { get; internal set; }

    public bool Contains(Vector2 screenPoint) =>
        HasLayout && screenPoint.X >= ScreenMin.X && screenPoint.X <= ScreenMax.X && screenPoint.Y >= ScreenMin.Y && screenPoint.Y <= ScreenMax.Y;

    /// <summary>Stretches over the whole parent.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0-1 each), at an offset, with a size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }
}

/// <summary>Something the UI draws: an image or a text. It can take the pointer unless told not to.</summary>
public abstract class Graphic : Component
{
    /// <summary>RGBA 0-1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Whether the pointer can land on it (and so on the button it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? Rect => Object.GetComponent<RectTransform>();
}

public enum FillMethod
{
    /// <summary>Drawn whole.</summary>
    None,

    /// <summary>Fills from the left edge to the right.</summary>
    Horizontal,

    /// <summary>Fills clockwise from the top, as a pie.</summary>
    Radial360,
}

/// <summary>
/// A picture for an <see cref="Image"/>: one of the renderer's own icons (<see cref="Icon"/>), a
/// model picture by name (<see cref="ModelPictures"/>), or pixels of our own. Pixels may change
/// from frame to frame (a video frame, a camera image): every change bumps <see cref="Version"/>
/// and the renderer uploads the new pixels before it next draws the sprite. Change them on the
/// main thread, between frames.
/// </summary>
public sealed class Sprite
{
    public Sprite(Icon icon)
    {
        Icon = icon;
        Name = icon == Icon.None ? "" : icon.ToString();
    }

    /// <summary>A model picture registered under <paramref name="name"/>: made by <see cref="ModelPictures.Sprite"/>.</summary>
    internal Sprite(string name) => Name = name ?? "";

    /// <summary>Pixels of our own: RGBA8, top row first, <c>width * height * 4</c> bytes.</summary>
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        Name = name ?? "";
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>The picture's name for messages (the icon's name for an icon).</summary>
    public string Name { get; }

    /// <summary>The renderer's icon this sprite shows; <see cref="Icon.None"/> for model pictures and pixels.</summary>
    public Icon Icon { get; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>
    /// RGBA8 pixels, top row first; none for icons and model pictures. Code that writes into the
    /// array itself calls <see cref="MarkChanged"/> afterwards.
    /// </summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>Counts the changes of the pixels; the renderer compares it with the one it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Copies new pixels of the same size over the old ones; false, and nothing changes, when the length differs.</summary>
    public bool Update(ReadOnlySpan<byte> rgba)
    {
        if (Pixels == null || rgba.Length != Pixels.Length)
            return false;
        rgba.CopyTo(Pixels);
        MarkChanged();
        return true;
    }

    /// <summary>
    /// Takes new pixels of any size (the sprite keeps the array); false, and nothing changes, for an
    /// icon or model picture or when the array does not hold <c>width * height</c> RGBA pixels.
    /// </summary>
    public bool Update(int width, int height, byte[] rgba)
    {
        if (Pixels == null || rgba == null || width <= 0 || height <= 0 || (long)width * height * 4 != rgba.Length)
            return false;
        Width = width;
        Height = height;
        Pixels = rgba;
        MarkChanged();
        return true;
    }

    /// <summary>Tells the renderer the pixels changed in place.</summary>
    public void MarkChanged() => Version = unchecked(Version + 1);
}

/// <summary>A filled, optionally rounded rectangle, optionally with a picture drawn over it.</summary>
public sealed class Image : Graphic
{
    float _fill = 1f;

    public Sprite? Picture { get; set; }

    /// <summary>Colour of the picture (the rectangle uses <see cref="Graphic.Color"/>).</summary>
    public Vector4 PictureColor { get; set; } = Vector4.One;

    /// <summary>Share of the picture or rectangle drawn, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fill;
    }

    public FillMethod FillMethod { get; set; }

    /// <summary>Corner radius in the element's units; 0 draws square corners.</summary>
    public float CornerRadius { get; set; }

    public Vector4 BorderColor { get; set; }
    public float BorderWidth { get; set; }

    /// <summary>Picture inset from the rectangle's edges, in the element's units.</summary>
    public float PicturePadding { get; set; }

    /// <summary>Draws only the picture, not the rectangle behind it.</summary>
    public bool PictureOnly { get; set; }
}

public enum TextAlign
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A UI text in the vendored font.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
    }

    public string Value { get; set; } = "";

    /// <summary>Text size in the element's units.</summary>
    public float FontSize { get; set; } = 32f;

    public bool Bold { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Extra space between lines, as a share of the font size.</summary>
    public float LineSpacing { get; set; } = 0.25f;
}

/// <summary>
/// A button: click, pointer-down and pointer-up listeners. A click is a press and a release over
/// the button while it is enabled and interactable.
/// </summary>
public sealed class Button : Component
{
    readonly List<Action> _click = new(2);
    readonly List<Action> _down = new(1);
    readonly List<Action> _up = new(1);

    public bool Interactable { get; set; } = true;

    /// <summary>The pointer is over the button (for the renderer's hover look).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the button and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Names of the handlers bound to the click, for scripted runs and diagnostics.</summary>
    public List<string> HandlerNames { get; } = new(2);

    public void AddClickListener(Action handler, string? name = null)
    {
        _click.Add(handler);
        if (name != null)
            HandlerNames.Add(name);
    }

    public void AddPointerDownListener(Action handler) => _down.Add(handler);
    public void AddPointerUpListener(Action handler) => _up.Add(handler);

    public bool IsUsable => IsActiveAndEnabled && Interactable;

    /// <summary>Runs the click listeners as a click on the button would.</summary>
    public void Click()
    {
        if (!IsUsable)
            return;
        Invoke(_click, "click");
    }

    internal void PointerDown() => Invoke(_down, "pointer-down");
    internal void PointerUp() => Invoke(_up, "pointer-up");

    void Invoke(List<Action> list, string what)
    {
        // Index loop: a listener may add another.
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Error($"Button \"{Object.Name}\" {what} listener failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

/// <summary>
/// A one-line text input: focus by click, typing, backspace, caret. It edits by characters as a
/// reader sees them (text elements): an emoji with its skin tone, a flag or a letter with its
/// accents is moved over, deleted and counted against <see cref="CharacterLimit"/> as one, and
/// never cut in half. Half a surrogate pair is no character and is left out.
/// </summary>
public sealed class InputField : Component
{
    string _text = "";
    int _caret;
    int _limit = 200;

    public string Text
    {
        get => _text;
        set
        {
            var v = Cut(WithoutLoneSurrogates(value ?? ""), _limit);
            if (v == _text)
                return;
            _text = v;
            _caret = IsFocused ? _text.Length : Snap(_text, _caret);
            IsAllSelected = false;
            ValueChanged?.Invoke(_text);
        }
    }

    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 30f;
    public Vector4 TextColor { get; set; } = Theme.FieldText;
    public Vector4 CaretColor { get; set; } = Theme.Caret;

    /// <summary>How many characters (text elements) the field holds; a longer text is cut to it.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            Text = _text;
        }
    }

    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; internal set; }

    /// <summary>The caret as an index into <see cref="Text"/>, always between two text elements.</summary>
    public int CaretPosition => _caret;

    /// <summary>
    /// Whether the caret is drawn now: always while focused, blinking 0.53 s on and 0.53 s off from the
    /// moment of focus or the last key, so that it shows from the first frame and while one types.
    /// </summary>
    public bool CaretVisible => IsFocused && ((Object.World.Clock.UnscaledTime - CaretSince) % 1.06) < 0.53;

    /// <summary>When the caret's blink last started (unscaled seconds).</summary>
    internal double CaretSince { get; set; }

    public event Action<string>? ValueChanged;

    /// <summary>Enter in the focused field; the field keeps its focus.</summary>
    public event Action<string>? Submitted;

    internal void Submit() => Submitted?.Invoke(_text);

    public void Focus()
    {
        var ui = Object.World.Ui;
        ui.SetFocus(this);
    }

    /// <summary>
    /// Whether the whole text is selected: what is typed next replaces it and Backspace or Delete clears
    /// it, so a suggestion can be taken with Enter or typed over at once. Moving the caret, a new text or
    /// losing the focus ends the selection.
    /// </summary>
    public bool IsAllSelected { get; private set; }

    /// <summary>Focuses the field with its whole text selected (nothing to select in an empty field).</summary>
    public void FocusAndSelectAll()
    {
        Focus();
        IsAllSelected = IsFocused && _text.Length > 0;
    }

    internal void Deselect() => IsAllSelected = false;

    // A selection typed over or deleted goes first; the edit then works on the empty text.
    bool ClearSelection()
    {
        if (!IsAllSelected)
            return false;
        IsAllSelected = false;
        _text = "";
        _caret = 0;
        return true;
    }

    /// <summary>Inserts typed text at the caret, as much of it as the limit leaves room for, in whole characters.</summary>
    internal void TypeText(ReadOnlySpan<char> chars)
    {
        if (chars.IsEmpty)
            return;
        if (ClearSelection())
            ValueChanged?.Invoke(_text);
        var add = WithoutLoneSurrogates(chars.ToString());
        var caret = _caret;
        var before = _text[..caret];
        var after = _text[caret..];
        // Drop whole characters from the end of what was typed until the text fits.
        var keep = add.Length;
        while (keep > 0 && Elements(string.Concat(before, add.AsSpan(0, keep), after)) > _limit)
            keep = Snap(add, keep - 1);
        if (keep == 0)
            return;
        _text = string.Concat(before, add.AsSpan(0, keep), after);
        // What was typed can join the character after it (a second flag half): the caret goes past that.
        _caret = SnapForward(_text, caret + keep);
        ValueChanged?.Invoke(_text);
    }

    /// <summary>Deletes the character before the caret.</summary>
    internal void Backspace()
    {
        if (ClearSelection())
        {
            ValueChanged?.Invoke(_text);
            return;
        }
        if (_caret == 0)
            return;
        var from = Snap(_text, _caret - 1);
        _text = _text.Remove(from, _caret - from);
        _caret = from;
        ValueChanged?.Invoke(_text);
    }

    /// <summary>Deletes the character after the caret.</summary>
    internal void DeleteForward()
    {
        if (ClearSelection())
        {
            ValueChanged?.Invoke(_text);
            return;
        }
        if (_caret >= _text.Length)
            return;
        var to = SnapForward(_text, _caret + 1);
        _text = _text.Remove(_caret, to - _caret);
        ValueChanged?.Invoke(_text);
    }

    /// <summary>Moves the caret by <paramref name="by"/> characters (negative: to the left).</summary>
    internal void MoveCaret(int by)
    {
        // As in any text box: an arrow over a selection lands at that end of it.
        if (IsAllSelected)
        {
            IsAllSelected = false;
            _caret = by < 0 ? 0 : _text.Length;
            return;
        }
        for (; by > 0 && _caret < _text.Length; by--)
            _caret = SnapForward(_text, _caret + 1);
        for (; by < 0 && _caret > 0; by++)
            _caret = Snap(_text, _caret - 1);
    }

    /// <summary>Puts the caret at an index, or at the start of the character that index falls in.</summary>
    internal void CaretTo(int at)
    {
        IsAllSelected = false;
        _caret = Snap(_text, at);
    }

    static int Elements(string s)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i += System.Globalization.StringInfo.GetNextTextElementLength(s, i))
            n++;
        return n;
    }

    // The index after the first `count` text elements.
    static string Cut(string s, int count)
    {
        var end = 0;
        for (var kept = 0; kept < count && end < s.Length; kept++)
            end += System.Globalization.StringInfo.GetNextTextElementLength(s, end);
        return end >= s.Length ? s : s[..end];
    }

    // The last text-element boundary at or before `at`.
    static int Snap(string s, int at)
    {
        if (at <= 0)
            return 0;
        if (at >= s.Length)
            return s.Length;
        var b = 0;
        while (true)
        {
            var next = b + System.Globalization.StringInfo.GetNextTextElementLength(s, b);
            if (next > at)
                return b;
            b = next;
        }
    }

    // The first text-element boundary at or after `at`.
    static int SnapForward(string s, int at)
    {
        var b = Snap(s, at);
        return b == at || b >= s.Length ? b : b + System.Globalization.StringInfo.GetNextTextElementLength(s, b);
    }

    static string WithoutLoneSurrogates(string s)
    {
        var lone = false;
        for (var i = 0; i < s.Length && !lone; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                i++;
            else if (char.IsSurrogate(s[i]))
                lone = true;
        }
        if (!lone)
            return s;
        var b = new System.Text.StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                b.Append(s[i]).Append(s[++i]);
            else if (!char.IsSurrogate(s[i]))
                b.Append(s[i]);
        }
        return b.ToString();
    }
}
