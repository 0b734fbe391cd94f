using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>The look of a toggle button: lit in the accent colour while on, as the parts list's "All labels" is.</summary>
public static class Toggles
{
    public static void Light(Image button, bool on)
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
