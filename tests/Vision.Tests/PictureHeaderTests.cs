/*
 * Checks that a picture's size is read from its first bytes alone, and that the size decides
 * whether it may be decoded. One test reads files made by OpenCV's encoder, so the parser is held
 * to real output. The other feeds hand-built headers through TryRead and Check, which lets it
 * claim sizes no test could afford to allocate. The Png, Jpeg and Bmp helpers fill in just the
 * header fields and carry no pixel data.
 */
using System.Buffers.Binary;
using OpenCvSharp;

namespace RarUvud.Vision.Tests;

public class PictureHeaderTests
{
    [Theory]
    [InlineData(".png")]
    [InlineData(".jpg")]
    [InlineData(".bmp")]
    public void The_size_of_a_picture_the_encoder_wrote_is_read_from_its_header(string format)
    {
        // Mat takes rows before columns, so this is 37 wide and 23 high; unequal sides expose a
        // swap.
        using var picture = new Mat(23, 37, MatType.CV_8UC3, new Scalar(10, 200, 30));
        Cv2.ImEncode(format, picture, out var file);

        Assert.True(PictureHeader.TryRead(file, out _, out var width, out var height, out var problem), problem);
        Assert.Equal((37L, 23L), (width, height));
        Assert.Null(PictureHeader.Check(file));
    }

    /// <summary>
    /// Two limits are probed separately: 8193 x 10 is only 81,930 pixels, so its width alone
    /// refuses it, while 6000 x 4001 is 24,006,000 pixels at an allowed width. Sizes are long
    /// because a PNG side can exceed an int.
    /// </summary>
    public static TheoryData<string, byte[], long, long, bool> Headers => new()
    {
        // row, the file's first bytes, the size read (0 x 0: none), whether it may be decoded
        { "a PNG as wide as allowed", Png(8192, 2000), 8192, 2000, true },
        { "a PNG of 24 megapixels", Png(6000, 4000), 6000, 4000, true },
        { "a PNG a pixel too wide", Png(8193, 10), 8193, 10, false },
        { "a PNG a row past 24 megapixels", Png(6000, 4001), 6000, 4001, false },
        { "a PNG that claims 65535 x 65535", Png(65535, 65535), 65535, 65535, false },
        { "a PNG that claims 4 billion pixels a side", Png(uint.MaxValue, 1), uint.MaxValue, 1, false },
        { "a PNG of no width", Png(0, 480), 0, 480, false },
        { "a PNG cut off in its header", Png(640, 480)[..20], 0, 0, false },
        { "a JPEG whose frame comes after its tables", Jpeg(0xC0, 640, 480), 640, 480, true },
        { "a progressive JPEG that claims 65535 x 65535", Jpeg(0xC2, 65535, 65535), 65535, 65535, false },
        { "a JPEG without a frame", [0xFF, 0xD8, 0xFF, 0xD9], 0, 0, false },
        { "a BMP stored top row first", Bmp(640, -480), 640, 480, true },
        { "a BMP that claims 60000 x 60000", Bmp(60000, 60000), 60000, 60000, false },
        { "a GIF, which is none of the three", "GIF89a\u0010\u0000\u0010\u0000"u8.ToArray(), 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Only_a_picture_of_a_size_a_camera_gives_may_be_decoded(string row, byte[] file, long width, long height, bool accepted)
    {
        // The result is ignored because some rows are unreadable; those must leave both sizes at
        // 0.
        PictureHeader.TryRead(file, out _, out var w, out var h, out _);
        var refusal = PictureHeader.Check(file);

        Assert.True((width, height) == (w, h), $"{row}: read {w} x {h}");
        Assert.True(accepted == (refusal == null), $"{row}: {refusal ?? "accepted"}");
    }

    static byte[] Png(uint width, uint height)
    {
        // 33 bytes are the 8-byte signature, then length, type, 13 data bytes and a checksum,
        // which stays zero. Cutting at 20 keeps the width but loses the height.
        var file = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(20), height);
        file[24] = 8;
        return file;
    }

    // Start of image, an APP0 segment, a table segment (DHT, whose marker sits among the frame markers),
    // then the frame of the given kind.
    static byte[] Jpeg(byte frame, ushort width, ushort height)
    {
        // Segment lengths count their own two bytes: 16 is 2 + 14, and 5 is 2 + 3. A reader skips
        // by them to reach the frame.
        byte[] start = [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, .. "JFIF\0"u8, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0xFF, 0xC4, 0, 5, 0, 0, 0];
        var sof = new byte[] { 0xFF, frame, 0, 11, 8, 0, 0, 0, 0, 1, 1, 0x11, 0 };
        // A JPEG frame stores height before width, unlike PNG and BMP.
        BinaryPrimitives.WriteUInt16BigEndian(sof.AsSpan(5), height);
        BinaryPrimitives.WriteUInt16BigEndian(sof.AsSpan(7), width);
        return [.. start, .. sof, 0xFF, 0xDA];
    }

    static byte[] Bmp(int width, int height)
    {
        var file = new byte[54];
        file[0] = (byte)'B';
        file[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(18), width);
        // A negative height marks rows stored top first; -480 must be read as 480.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(22), height);
        return file;
    }
}
