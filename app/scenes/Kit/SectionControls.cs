using System.Numerics;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// The section view's controls in one row: the "SectionView" toggle, the X, Y and Z switch of the
/// plane's axis ("SectionX", "SectionY", "SectionZ") and the "SectionSlider" that moves it.
/// </summary>
public static class SectionControls
{
    const float ToggleWidth = 220f;
    const float AxisWidth = 76f;
    const float SliderWidth = 300f;
    const float Gap = 14f;

    /// <summary>The row's width in canvas units.</summary>
    public const float Width = ToggleWidth + Gap + 3f * AxisWidth + 2f * 6f + Gap + SliderWidth;

    /// <summary>Builds the row with its left end at <paramref name="left"/> (from the parent's left middle) and binds it to <paramref name="view"/>.</summary>
    public static void Build(Transform parent, Vector2 left, SectionView view)
    {
        var height = UiKit.TouchHeight;
        var x = left.X;
        view.toggle = UiKit.Button("SectionView", parent, "Section", Icon.Section, view.Toggle, At.Left, new Vector2(x, left.Y),
            new Vector2(ToggleWidth, height)).Object.GetComponent<Image>()!;
        x += ToggleWidth + Gap;
        for (var i = 0; i < 3; i++)
        {
            var index = i;
            var name = i switch { 0 => "X", 1 => "Y", _ => "Z" };
            view.axisButtons[i] = UiKit.Button("Section" + name, parent, name, Icon.None, () => view.SetAxis(index), At.Left,
                new Vector2(x, left.Y), new Vector2(AxisWidth, height)).Object.GetComponent<Image>()!;
            x += AxisWidth + 6f;
        }
        x += Gap - 6f;
        view.slider = UiKit.Slider("SectionSlider", parent, At.Left, new Vector2(x, left.Y), new Vector2(SliderWidth, height), view.SetAmount, 0.5f);
        view.slider.released = view.LogAmount;
    }
}
