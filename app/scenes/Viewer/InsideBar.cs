using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Viewer;

/// <summary>
/// The strip over the viewer's 3D view with the tools that look inside the assemblies: the X-ray
/// toggle and the section view (its toggle, the X, Y and Z switch of the plane's axis, and the
/// slider that moves the plane).
/// </summary>
public static class InsideBar
{
    public static readonly Vector2 Size = new(1080f, 108f);

    /// <summary>The strip's centre over the view: between the parts list and the actions card, under the title bar.</summary>
    public static readonly Vector2 Position = new(-12f, -166f);

    public static RectTransform Build(Transform canvas, ViewerControls controls)
    {
        var bar = UiKit.Panel("InsideBar", canvas, At.Top, Position, Size);
        var xray = UiKit.Button("XRay", bar.Transform, "X-ray", Icon.Layers, controls.ToggleXRay, At.Left, new Vector2(10f, 0f),
            new Vector2(200f, UiKit.TouchHeight)).Object.GetComponent<Image>()!;
        controls.xrayChanged = on => LightToggle(xray, on);
        return bar.Rect!;
    }

    /// <summary>A toggle button lit in the accent colour while on, as the parts list's "All labels" is.</summary>
    public static void LightToggle(Image button, bool on)
    {
        button.Color = on ? Theme.Accent : Theme.Raised;
        var ink = on ? Theme.OnAccent : Theme.Text;
        var caption = button.Transform.Find("Caption")?.Object.GetComponent<Text>();
        if (caption != null)
            caption.Color = ink;
        var icon = button.Transform.Find("Icon")?.Object.GetComponent<Image>();
        if (icon != null)
            icon.PictureColor = ink;
    }
}
