using System.Diagnostics.CodeAnalysis;

namespace RarUvud.Engine;

/// <summary>
/// One rendered frame as the screen showed it: <see cref="Width"/> x <see cref="Height"/> pixels,
/// the top row first, each pixel <see cref="Channels"/> bytes (3: red, green, blue; 4: with alpha).
/// The pixels are shared by every request of that frame and cannot be changed.
/// </summary>
public sealed class CapturedFrame
{
    readonly byte[] _pixels;

    /// <summary>Takes <paramref name="pixels"/> as they are (no copy); they must be exactly width x height x channels bytes.</summary>
    public CapturedFrame(int width, int height, int channels, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (channels is not (3 or 4))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a frame has 3 (RGB) or 4 (RGBA) bytes a pixel");
        if (pixels.LongLength != (long)width * height * channels)
            throw new ArgumentException($"{pixels.Length} bytes are not {width} x {height} pixels of {channels} bytes", nameof(pixels));
        Width = width;
        Height = height;
        Channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public int Channels { get; }
    public ReadOnlyMemory<byte> Pixels => _pixels;

    /// <summary>The pixel in column <paramref name="x"/> of row <paramref name="row"/>, counting rows from the top; alpha is 255 for RGB frames.</summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int row)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(row);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(row, Height);
        var i = (row * Width + x) * Channels;
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2], Channels == 4 ? _pixels[i + 3] : (byte)255);
    }

    /// <summary>The frame as a PNG file.</summary>
    public byte[] EncodePng() => Png.Encode(Width, Height, _pixels);
}

/// <summary>What a capture request gets: the frame, or why there is none.</summary>
public readonly struct CaptureResult
{
    CaptureResult(CapturedFrame? frame, string? failure)
    {
        Frame = frame;
        Failure = failure;
    }

    public CapturedFrame? Frame { get; }

    /// <summary>Why no frame came (one line), or null when it did.</summary>
    public string? Failure { get; }

    [MemberNotNullWhen(true, nameof(Frame))]
    [MemberNotNullWhen(false, nameof(Failure))]
    public bool Succeeded => Frame != null;

    public static CaptureResult Of(CapturedFrame frame) => new(frame ?? throw new ArgumentNullException(nameof(frame)), null);

    public static CaptureResult Failed(string reason) => new(null, string.IsNullOrWhiteSpace(reason) ? "the frame could not be captured" : reason);

    public override string ToString() => Succeeded ? $"frame {Frame.Width} x {Frame.Height}" : "no frame: " + Failure;
}

/// <summary>
/// A module that reads rendered frames back (the window has one; a headless world has none).
/// A request made before a frame is drawn gets that frame, after its UI, at the end of that frame;
/// one made later gets the next frame drawn. The callback always runs later on the main thread,
/// never inside <see cref="RequestCapture"/>, and gets a failure when no frame can be had.
/// </summary>
public interface IFrameCapture
{
    void RequestCapture(Action<CaptureResult> done);
}

/// <summary>For components: the rendered frame, through the world's <see cref="IFrameCapture"/> module.</summary>
public static class ScreenCapture
{
    /// <summary>The failure a world without a capture module (a headless one) gives.</summary>
    public const string HeadlessFailure = "headless: this world draws no pixels";

    /// <summary>Asks the current world for its rendered frame (see <see cref="IFrameCapture"/>); like every facade it needs a running world.</summary>
    public static void Request(Action<CaptureResult> done) => Request(World.Require(), done);

    /// <summary>
    /// Asks <paramref name="world"/> for its rendered frame. Without a capture module the callback
    /// gets <see cref="HeadlessFailure"/> at the start of the next frame.
    /// </summary>
    public static void Request(World world, Action<CaptureResult> done)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(done);
        var capture = world.Modules.Get<IFrameCapture>();
        if (capture == null)
        {
            world.MainThread.Post(() => done(CaptureResult.Failed(HeadlessFailure)));
            return;
        }
        try
        {
            capture.RequestCapture(done);
        }
        catch (Exception e)
        {
            world.MainThread.Post(() => done(CaptureResult.Failed($"the capture module failed: {e.GetType().Name}: {e.Message}")));
        }
    }
}
