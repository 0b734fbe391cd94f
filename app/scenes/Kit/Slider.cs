using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// A horizontal slider from 0 at the left to 1 at the right: a press anywhere on it puts the knob
/// under the pointer and a drag moves it on; the value follows the pointer until it lets go, also
/// off the slider. The whole row takes the press (its button), so the thin track is easy to hit.
/// Built by <see cref="UiKit.Slider"/>.
/// </summary>
public sealed class Slider : Component
{
    /// <summary>The row that takes the press and the track the value is read along.</summary>
    public Button button = null!;
    public RectTransform track = null!;
    public Image fill = null!;
    public RectTransform knob = null!;

    /// <summary>Told each new value the user gives (not the ones set with <see cref="SetValue"/>).</summary>
    public Action<float>? changed;

    /// <summary>Told the value where the user let go of the knob.</summary>
    public Action<float>? released;

    float _value;
    bool _wasDragging;

    public float Value => _value;

    /// <summary>Whether the user is dragging the knob now.</summary>
    public bool Dragging => button != null && button.IsPressed;

    public bool Interactable
    {
        get => button.Interactable;
        set
        {
            button.Interactable = value;
            var alpha = value ? 1f : 0.4f;
            fill.Color = fill.Color with { W = alpha };
            var k = knob.Object.GetComponent<Image>();
            if (k != null)
                k.Color = k.Color with { W = alpha };
        }
    }

    /// <summary>Moves the knob without telling <see cref="changed"/>: the scene shows a value it set itself.</summary>
    public void SetValue(float value)
    {
        _value = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        Show();
    }

    /// <summary>The value under a screen point: its share of the way along the track.</summary>
    public float ValueAt(Vector2 screenPoint)
    {
        var min = track.ScreenMin.X;
        var width = track.ScreenMax.X - min;
        return width <= 0f ? _value : Math.Clamp((screenPoint.X - min) / width, 0f, 1f);
    }

    protected override void Start() => Show();

    protected override void Update()
    {
        var dragging = Dragging;
        if (_wasDragging && !dragging)
            released?.Invoke(_value);
        _wasDragging = dragging;
        if (!dragging || !track.HasLayout)
            return;
        var p = Input.MousePosition;
        var v = ValueAt(new Vector2(p.X, p.Y));
        if (v == _value)
            return;
        _value = v;
        Show();
        changed?.Invoke(v);
    }

    void Show()
    {
        if (fill != null)
            fill.FillAmount = _value;
        if (knob != null && track != null)
        {
            // The knob's centre on the track: anchored at the share of the track's width.
            var at = new Vector2(_value, 0.5f);
            knob.AnchorMin = at;
            knob.AnchorMax = at;
        }
    }
}
