using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Viewer;

/// <summary>
/// The strip over the viewer's 3D view with the tools that look inside the assemblies: the X-ray
/// toggle and the section view (its toggle, the X, Y and Z switch of the plane's axis, and the
/// slider that moves the plane).
/// </summary>
public static class InsideBar
{
    /// <summary>The strip's centre over the view: between the parts list and the actions card, under the title bar.</summary>
    public static readonly Vector2 Position = new(-12f, -166f);

    const float XRayWidth = 200f;
    const float Gap = 30f;
    const float Padding = 10f;

    public static readonly Vector2 Size = new(Padding * 2f + XRayWidth + Gap + SectionControls.Width, 108f);

    public static RectTransform Build(Transform canvas, ViewerControls controls, SectionView section)
    {
        var bar = UiKit.Panel("InsideBar", canvas, At.Top, Position, Size);
        var xray = UiKit.Button("XRay", bar.Transform, "X-ray", Icon.Layers, controls.ToggleXRay, At.Left, new Vector2(Padding, 0f),
            new Vector2(XRayWidth, UiKit.TouchHeight)).Object.GetComponent<Image>()!;
        controls.xrayChanged = on => Toggles.Light(xray, on);
        SectionControls.Build(bar.Transform, new Vector2(Padding + XRayWidth + Gap, 0f), section);
        controls.section = section;
        return bar.Rect!;
    }
}
