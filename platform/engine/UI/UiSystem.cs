using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// Lays out the canvases, finds what the pointer is over and delivers button and text-input
/// events. The topmost enabled graphic under the pointer takes the press, and the UI then holds
/// the pointer: the scene's components do not see it (<see cref="InputState.UiHoldsPointer"/>).
/// </summary>
public sealed class UiSystem : IComponentIndex
{
    readonly World _world;
    readonly List<Canvas> _canvases = new(4);
    readonly List<Canvas> _sorted = new(4);
    readonly List<RectTransform> _drawOrder = new(256);
    Button? _pressed;
    Button? _hovered;
    InputField? _focused;
    Scene? _laidOutScene;
    bool _hasLayout;

    internal UiSystem(World world) => _world = world;

    /// <summary>Every laid-out element of the active canvases, back to front, from the last layout pass.</summary>
    public IReadOnlyList<RectTransform> DrawOrder => _drawOrder;

    /// <summary>Canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => _sorted;

    public InputField? Focused => _focused != null && !_focused.IsDestroyed ? _focused : null;

    /// <summary>True while the pointer is over a graphic that takes it.</summary>
    public bool PointerOverUi { get; private set; }

    void IComponentIndex.Register(Component c)
    {
        if (c is Canvas canvas)
            _canvases.Add(canvas);
    }

    void IComponentIndex.RemoveDestroyed()
    {
        _canvases.RemoveAll(c => c.IsDestroyed);
        if (_pressed?.IsDestroyed == true) _pressed = null;
        if (_hovered?.IsDestroyed == true) _hovered = null;
        if (_focused?.IsDestroyed == true)
        {
            _focused = null;
            _world.Input.TextFieldFocused = false;
        }
        // The draw order stays until the next layout; the hit test skips what was destroyed.
    }

    /// <summary>Lays out only if the active scene has no layout yet (its first frame, or a draw outside a frame).</summary>
    public void EnsureLayout()
    {
        if (!_hasLayout || _laidOutScene != _world.ActiveScene)
            Layout();
    }

    /// <summary>Computes every element's screen rectangle, in drawing order; the world does it once a frame.</summary>
    public void Layout()
    {
        _laidOutScene = _world.ActiveScene;
        _hasLayout = true;
        _drawOrder.Clear();
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled)
                _sorted.Add(c);
        // Insertion sort: few canvases, stable, no allocation.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var x = _sorted[i];
            var j = i - 1;
            while (j >= 0 && _sorted[j].SortOrder > x.SortOrder)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = x;
        }
        foreach (var canvas in _sorted)
        {
            var scale = canvas.ScaleFactor;
            var size = canvas.Size;
            var t = canvas.Transform;
            for (var i = 0; i < t.ChildCount; i++)
                LayoutTree(t.GetChild(i), Vector2.Zero, size, new Vector2(scale), Vector2.Zero);
        }
    }

    // parentMin/parentSize: the parent rectangle in the parent's local units; (scale, origin) maps
    // parent-local units to screen pixels.
    void LayoutTree(Transform t, Vector2 parentMin, Vector2 parentSize, Vector2 scale, Vector2 origin)
    {
        var o = t.Object;
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        var rt = o.GetComponent<RectTransform>();
        Vector2 childMin, childSize, childScale, childOrigin;
        if (rt == null)
        {
            childMin = parentMin;
            childSize = parentSize;
            childScale = scale;
            childOrigin = origin;
        }
        else
        {
            var aMin = parentMin + rt.AnchorMin * parentSize;
            var aMax = parentMin + rt.AnchorMax * parentSize;
            var size = (aMax - aMin) + rt.SizeDelta;
            var pivotInParent = Vector2.Lerp(aMin, aMax, rt.Pivot) + rt.AnchoredPosition;
            var ls = t.LocalScale;
            childScale = scale * new Vector2(ls.X, ls.Y);
            childOrigin = origin + scale * pivotInParent;
            childSize = size;
            childMin = -size * rt.Pivot;
            var a = childOrigin + childScale * childMin;
            var b = childOrigin + childScale * (childMin + size);
            rt.ScreenMin = Vector2.Min(a, b);
            rt.ScreenMax = Vector2.Max(a, b);
            rt.ScreenScale = childScale;
            rt.Size = size;
            rt.HasLayout = true;
            _drawOrder.Add(rt);
        }
        for (var i = 0; i < t.ChildCount; i++)
            LayoutTree(t.GetChild(i), childMin, childSize, childScale, childOrigin);
    }

    /// <summary>The topmost graphic under a screen point that takes the pointer, or none.</summary>
    public Graphic? GraphicAt(Vector2 screenPoint)
    {
        for (var i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var rt = _drawOrder[i];
            if (rt.IsDestroyed || !rt.Contains(screenPoint) || !rt.Object.ActiveInHierarchy)
                continue;
            var comps = rt.Object.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                if (comps[k] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled)
                    return g;
            }
        }
        return null;
    }

    internal void SetFocus(InputField? field)
    {
        if (_focused == field)
            return;
        if (_focused != null)
        {
            _focused.IsFocused = false;
            _focused.Deselect();
        }
        _focused = field;
        _world.Input.TextFieldFocused = field != null;
        if (field != null)
        {
            field.IsFocused = true;
            field.CaretTo(field.Text.Length);
            field.CaretSince = _world.Clock.UnscaledTime;
        }
    }

    /// <summary>The UI hit test of the frame, before anything casts a ray: whether the UI holds the pointer.</summary>
    internal void TakePointer()
    {
        EnsureLayout();
        _world.Input.TakePointer(GraphicAt(_world.Input.PointerPosition) != null);
    }

    internal void DispatchPointer()
    {
        // The pointer meets what the last frame showed: the layout of its layout phase. A scene
        // that has not been laid out yet (its first frame) is laid out here.
        EnsureLayout();
        var input = _world.Input;
        var p = input.PointerPosition;
        var g = GraphicAt(p);
        PointerOverUi = g != null;
        var overButton = g?.Object.GetComponentInParent<Button>();
        if (overButton != null && !overButton.IsUsable)
            overButton = null;

        if (_hovered != overButton)
        {
            if (_hovered != null)
                _hovered.IsHovered = false;
            _hovered = overButton;
            if (_hovered != null)
                _hovered.IsHovered = true;
        }

        if (input.PointerWentDown)
        {
            var field = g?.Object.GetComponentInParent<InputField>();
            // A click ends a selection, in the field clicked as much as anywhere else.
            Focused?.Deselect();
            SetFocus(field != null && field.Interactable ? field : null);
            _pressed = overButton;
            if (_pressed != null)
            {
                _pressed.IsPressed = true;
                _pressed.PointerDown();
            }
        }
        if (input.PointerWentUp && _pressed != null)
        {
            var pressed = _pressed;
            _pressed = null;
            pressed.IsPressed = false;
            pressed.PointerUp();
            if (overButton == pressed && !pressed.IsDestroyed)
                pressed.Click();
        }

        var focused = Focused;
        if (focused != null)
        {
            if (!focused.IsActiveAndEnabled)
            {
                SetFocus(null);
            }
            else
            {
                var caret = focused.CaretPosition;
                var text = focused.Text;
                focused.TypeText(input.Typed);
                if (input.GetKeyDown(Key.Backspace)) focused.Backspace();
                if (input.GetKeyDown(Key.Delete)) focused.DeleteForward();
                if (input.GetKeyDown(Key.Left)) focused.MoveCaret(-1);
                if (input.GetKeyDown(Key.Right)) focused.MoveCaret(1);
                if (input.GetKeyDown(Key.Home)) focused.CaretTo(0);
                if (input.GetKeyDown(Key.End)) focused.CaretTo(int.MaxValue);
                // The caret stays lit while one types or moves it.
                if (caret != focused.CaretPosition || !ReferenceEquals(text, focused.Text))
                    focused.CaretSince = _world.Clock.UnscaledTime;
                if (input.GetKeyDown(Key.Enter))
                {
                    // Focus goes first, so that what Enter does may give it back.
                    SetFocus(null);
                    focused.Submit();
                }
            }
        }
    }
}
