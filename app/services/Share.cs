using RarUvud.Engine;
using EngineServices = RarUvud.Engine.Services;

namespace RarUvud.App.Services;

/// <summary>
/// Sends a picture to another program through the share sheet. <see cref="ClickToShare"/> (the share
/// button) writes the "FillingValve" picture to "RarUvud.png" in the cache folder and shares it with
/// a subject and a text; the routine <c>TakeSSAndShare</c>, which a scene starts by name, writes the
/// rendered screen to "Filling Valve.png" there and shares that file alone. Each run replaces its
/// file. A file that cannot be written stops the routine before the share, with one error line and
/// a notice for the user where the share bridge gives one.
/// </summary>
public sealed class Share : Component
{
    public const string PictureName = PictureResources.FillingValve;
    public const string PictureFileName = "RarUvud.png";
    public const string ScreenshotFileName = "Filling Valve.png";
    public const string Subject = "Nut Bolt";
    public const string Body = "This is the Nut Bolt and Washer Augmented reality image.";

    /// <summary>Where <see cref="ClickToShare"/> writes its file.</summary>
    public static string PicturePath => Path.Combine(AppFolders.CacheDir, PictureFileName);

    /// <summary>Where <c>TakeSSAndShare</c> writes its file.</summary>
    public static string ScreenshotPath => Path.Combine(AppFolders.CacheDir, ScreenshotFileName);

    // The picture is drawn on a worker from the scene's start, so the first press does not wait for it.
    protected override void Start() => PictureResources.Prepare(PictureName);

    public void ClickToShare() => StartRoutine(LoadImageAndShare());

    IEnumerator<Wait> LoadImageAndShare()
    {
        var image = PictureResources.Load(PictureName);
        yield return Wait.Frame;
        var path = PicturePath;
        if (image == null)
            yield break;
        if (!TryWrite(path, image))
            yield break;
        var sheet = Sheet();
        sheet?.NewRequest().AddFile(path).SetSubject(Subject).SetText(Body).Share();
    }

    IEnumerator<Wait> TakeSSAndShare()
    {
        // Asked for before this frame is drawn, the capture gets this frame, after its UI.
        CaptureResult? shot = null;
        ScreenCapture.Request(result => shot = result);
        yield return Wait.EndOfFrame;
        while (shot == null)
            yield return Wait.Frame;
        var result = shot.Value;
        if (!result.Succeeded)
        {
            Log.Error("The screen could not be captured for sharing: " + result.Failure);
            yield break;
        }
        var path = ScreenshotPath;
        if (!TryWrite(path, WithoutAlpha(result.Frame)))
            yield break;
        Sheet()?.NewRequest().AddFile(path).Share();
    }

    static CapturedFrame WithoutAlpha(CapturedFrame frame)
    {
        if (frame.Channels == 3)
            return frame;
        var rgba = frame.Pixels.Span;
        var rgb = new byte[frame.Width * frame.Height * 3];
        for (int i = 0, o = 0; o < rgb.Length; i += 4, o += 3)
        {
            rgb[o] = rgba[i];
            rgb[o + 1] = rgba[i + 1];
            rgb[o + 2] = rgba[i + 2];
        }
        return new CapturedFrame(frame.Width, frame.Height, 3, rgb);
    }

    bool TryWrite(string path, CapturedFrame image)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, image.EncodePng());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            var reason = e.Message;
            Log.Error($"The picture to share could not be written to \"{path}\": {reason}");
            EngineServices.Get<IShareNotices>()?.CannotWrite(path, reason);
            return false;
        }
    }

    IShareSheet? Sheet()
    {
        var sheet = EngineServices.ShareSheet;
        if (sheet == null)
            Log.Error("Sharing is not available in this run: there is no share sheet.");
        return sheet;
    }
}
