using System.Numerics;

namespace RarUvud.Engine;

/// <summary>
/// The one look of every screen, the overlays and dialogs included (RGBA 0-1): dark slate, light
/// text, one amber accent.
/// </summary>
public static class Theme
{
    /// <summary>Camera clear; the renderer paints the vertical gradient from it.</summary>
    public static readonly Vector4 Background = new(0.105f, 0.125f, 0.155f, 1f);

    /// <summary>Cards and bars over the 3D view; a little see-through so the scene stays present.</summary>
    public static readonly Vector4 Card = new(0.150f, 0.176f, 0.216f, 0.94f);

    /// <summary>Popups and dialogs: opaque, so a dialog over another shows nothing of it; a shade lighter than the cards.</summary>
    public static readonly Vector4 Dialog = new(0.17f, 0.20f, 0.245f, 1f);

    /// <summary>Buttons and tiles, a step lighter than the cards they sit on.</summary>
    public static readonly Vector4 Raised = new(0.215f, 0.250f, 0.305f, 1f);

    /// <summary>Outlines of buttons and fields that are not the main action.</summary>
    public static readonly Vector4 Border = new(0.32f, 0.37f, 0.44f, 1f);

    /// <summary>The one accent: primary actions, highlights, loading fills.</summary>
    public static readonly Vector4 Accent = new(1.00f, 0.722f, 0.204f, 1f);

    /// <summary>Text and icons on the accent colour.</summary>
    public static readonly Vector4 OnAccent = new(0.13f, 0.10f, 0.05f, 1f);

    public static readonly Vector4 Text = new(0.94f, 0.95f, 0.97f, 1f);

    /// <summary>Captions, headings of columns, secondary lines.</summary>
    public static readonly Vector4 TextDim = new(0.70f, 0.74f, 0.80f, 1f);

    /// <summary>Behind popups, over everything else.</summary>
    public static readonly Vector4 Dim = new(0.02f, 0.03f, 0.05f, 0.62f);

    /// <summary>A faint lightening behind every other line of a list or table.</summary>
    public static readonly Vector4 Row = new(1f, 1f, 1f, 0.04f);

    public static readonly Vector4 Success = new(0.36f, 0.80f, 0.50f, 1f);
    public static readonly Vector4 Danger = new(0.92f, 0.36f, 0.33f, 1f);

    /// <summary>Stage surfaces: a turntable or desk that reads as a surface without drawing the eye.</summary>
    public static readonly Vector4 StageTop = new(0.26f, 0.29f, 0.34f, 1f);
    public static readonly Vector4 StageEdge = new(0.18f, 0.20f, 0.24f, 1f);

    /// <summary>Text input fields: a well darker than the card around it, so the field reads as a place to type.</summary>
    public static readonly Vector4 Field = new(0.075f, 0.090f, 0.115f, 1f);

    /// <summary>Typed text on <see cref="Field"/>.</summary>
    public static readonly Vector4 FieldText = Text;

    /// <summary>The caret in a focused field.</summary>
    public static readonly Vector4 Caret = Accent;
}
