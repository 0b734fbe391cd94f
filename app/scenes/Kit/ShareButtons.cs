using System.Numerics;
using RarUvud.App.Services;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>What <see cref="ShareButtons.Build"/> made: the component and its buttons (no screenshot button when left out).</summary>
public sealed record ShareControls(Share Share, Button ShareButton, Button? ScreenshotButton);

/// <summary>
/// The share controls of a scene: a <see cref="Share"/> component on an object "Share", the button
/// "ClickToShare" that calls its handler and, unless left out, the button "TakeSSAndShare" that starts
/// that routine by its name. The buttons stand side by side from <paramref name="position"/> at
/// <paramref name="anchor"/> (its pivot), the share button first.
/// </summary>
public static class ShareButtons
{
    public const string ShareButtonName = nameof(Share.ClickToShare);
    public const string ScreenshotButtonName = "TakeSSAndShare";
    public static readonly Vector2 ButtonSize = new(250f, UiKit.TouchHeight);
    const float Gap = 20f;

    public static ShareControls Build(Transform canvas, Vector2 anchor, Vector2 position, bool withScreenshot = true)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var share = new SceneObject("Share").AddComponent<Share>();
        var width = withScreenshot ? ButtonSize.X * 2f + Gap : ButtonSize.X;
        var row = UiKit.Element("ShareButtons", canvas, anchor, position, new Vector2(width, ButtonSize.Y));
        var shareButton = UiKit.Button(ShareButtonName, row.Transform, "Share", Icon.Share, share.ClickToShare,
            At.Left, Vector2.Zero, ButtonSize);
        Button? screenshot = null;
        if (withScreenshot)
        {
            screenshot = UiKit.Button(ScreenshotButtonName, row.Transform, "Screenshot", Icon.Camera,
                () => share.StartRoutine(ScreenshotButtonName), At.Right, Vector2.Zero, ButtonSize);
        }
        return new ShareControls(share, shareButton, screenshot);
    }
}
