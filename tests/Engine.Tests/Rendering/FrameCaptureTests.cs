/*
 * Checks the path from raw pixels to PNG bytes and from a capture request to its result. The PNG
 * tests encode generated patterns, decode them with PngImage and compare every byte. The capture
 * tests step a world to have the callback answered, including when no picture can be made, and
 * check the size rules and row order of a captured frame.
 */
using System.Text;

namespace RarUvud.Engine.Tests;

public class PngTests
{
    public static TheoryData<string, int, int, int> Images => new()
    {
        // pattern, width, height, bytes a pixel
        { "noise", 1, 1, 3 },
        { "noise", 37, 23, 4 },
        { "gradient", 64, 48, 3 },
        { "gradient", 5, 200, 4 },
        { "flat", 300, 7, 3 },
        { "stripes", 31, 31, 4 },
    };

    /// <summary>
    /// Fills rows from the top with interleaved channels. The random seed comes from the size, so a
    /// given case has the same noise on each run.
    /// </summary>
    static byte[] Pattern(string name, int width, int height, int channels)
    {
        var pixels = new byte[width * height * channels];
        var random = new Random(width * 31 + height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                for (var c = 0; c < channels; c++)
                {
                    // The byte casts wrap: in the 64 x 48 gradient the last value is 63 * 7 + 47 *
                    // 3 + 2 * 50 = 682, stored as 170.
                    pixels[(y * width + x) * channels + c] = name switch
                    {
                        "noise" => (byte)random.Next(256),
                        "gradient" => (byte)(x * 7 + y * 3 + c * 50),
                        "flat" => (byte)(40 + c),
                        _ => (byte)((x + c) % 3 == 0 ? 250 : y * 5),
                    };
                }
            }
        }
        return pixels;
    }

    [Theory]
    [MemberData(nameof(Images))]
    public void Encoded_pixels_decode_back_exactly(string pattern, int width, int height, int channels)
    {
        var pixels = Pattern(pattern, width, height, channels);

        // Encode gets no channel count, so the 3 or 4 that comes back has to follow from the
        // array's length.
        var decoded = PngImage.Read(Png.Encode(width, height, pixels));

        Assert.Equal((width, height, channels), (decoded.Width, decoded.Height, decoded.Channels));
        Assert.Equal(pixels, decoded.Pixels);
    }

    [Fact]
    public void The_chunk_checksum_is_the_standard_crc_32() =>
        Assert.Equal(0xCBF43926u, Png.Crc32(Encoding.ASCII.GetBytes("123456789")));

    /// <summary>
    /// A 4 x 4 image needs 48 bytes at three a pixel, so 47 is one short and 49 one over. The first
    /// two cases fail on the size itself.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(4, -1, 0)]
    [InlineData(4, 4, 47)]
    [InlineData(4, 4, 16 * 3 + 1)]
    public void Pixels_that_do_not_fit_the_size_are_refused(int width, int height, int bytes) =>
        Assert.ThrowsAny<ArgumentException>(() => Png.Encode(width, height, new byte[bytes]));
}

public class ScreenCaptureTests
{
    [Fact]
    public void A_headless_world_answers_a_capture_with_a_failure_on_the_next_frame()
    {
        using var w = new TestWorld();
        w.Load("s", _ => { });
        var results = new List<(int Frame, CaptureResult Result)>();
        w.Step();

        // Requested between two steps: the callback must not run inside Request, and the second
        // step delivers it, hence frame 2.
        ScreenCapture.Request(r => results.Add((Time.FrameCount, r)));

        Assert.Empty(results);
        w.Step();
        var (frame, result) = Assert.Single(results);
        Assert.Equal(2, frame);
        Assert.False(result.Succeeded);
        Assert.Null(result.Frame);
        Assert.Equal("headless: this world draws no pixels", result.Failure);
    }

    sealed class ThrowingCapture : IFrameCapture
    {
        /// <summary>
        /// Throws without calling done, so the caller gets an answer only if the engine turns the
        /// exception into a failed result.
        /// </summary>
        public void RequestCapture(Action<CaptureResult> done) => throw new InvalidOperationException("no GPU");
    }

    [Fact]
    public void A_capture_module_that_throws_gives_a_failure_instead()
    {
        using var w = new TestWorld();
        w.World.Modules.Add(new ThrowingCapture());
        CaptureResult? got = null;

        ScreenCapture.Request(w.World, r => got = r);
        w.Step();

        Assert.NotNull(got);
        Assert.Contains("no GPU", got!.Value.Failure);
    }

    /// <summary>
    /// 2 x 2 x 3 needs 12 bytes, not 11, and 2 x 2 x 5 needs 20, not 16. In the last case zero
    /// bytes do match the product, so the zero width alone must be refused.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3, 11)]
    [InlineData(2, 2, 5, 16)]
    [InlineData(0, 2, 4, 0)]
    public void A_frame_whose_pixels_do_not_fit_its_size_is_refused(int width, int height, int channels, int bytes) =>
        Assert.ThrowsAny<ArgumentException>(() => new CapturedFrame(width, height, channels, new byte[bytes]));

    [Fact]
    public void A_frame_reads_its_rows_from_the_top_and_encodes_itself()
    {
        // 2 x 2 RGB: top row red, green; bottom row blue, white.
        var frame = new CapturedFrame(2, 2, 3, [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255]);
        // Pixel (1, 0) starts at byte (0 * 2 + 1) * 3 = 3. The data has no alpha, so Pixel reports
        // 255 for it.
        Assert.Equal((0, 255, 0, 255), ((int, int, int, int))frame.Pixel(1, 0));
        Assert.Equal((0, 0, 255, 255), ((int, int, int, int))frame.Pixel(0, 1));
        Assert.Equal(frame.Pixels.ToArray(), PngImage.Read(frame.EncodePng()).Pixels);
    }
}
