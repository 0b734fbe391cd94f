using System.Buffers.Binary;

namespace RarUvud.Vision;

/// <summary>
/// The width and height a PNG, JPEG or BMP file gives in its header (IHDR, the first SOF marker, the
/// bitmap header), read before the picture is decoded, so that a picture too big to decode, or a header
/// that lies about its size, is turned away at the cost of its first bytes. The format is told by the
/// file's first bytes, as the decoder tells it, not by the name.
/// </summary>
internal static class PictureHeader
{
    /// <summary>Wider or taller than this is no camera's picture.</summary>
    public const int MaxSide = 8192;

    /// <summary>24 megapixels (6000 x 4000), a large camera's picture; more would take gigabytes once decoded and converted.</summary>
    public const long MaxPixels = 24_000_000;

    static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Null when the picture may be decoded; otherwise why not, as a phrase after its name ("says it is
    /// 65535 x 65535 pixels, more than ..."), for a size over the limits, a header cut short or a format
    /// that is none of the three.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> file)
    {
        if (!TryRead(file, out var format, out var width, out var height, out var problem))
            return problem;
        if (width <= 0 || height <= 0)
            return $"is a {format} whose header gives no size ({width} x {height})";
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            return $"is a {format} of {width} x {height} pixels, more than a camera's picture may be ({MaxSide} on a side, {MaxPixels / 1_000_000} megapixels)";
        return null;
    }

    /// <summary>The format's name and the size its header gives; false with why when there is none to read.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out string format, out long width, out long height, out string problem)
    {
        (format, width, height, problem) = ("", 0, 0, "");
        if (file.StartsWith(PngSignature))
        {
            format = "PNG";
            // The signature, then the IHDR chunk: length, "IHDR", width and height (big-endian).
            if (file.Length < 24 || !file.Slice(12, 4).SequenceEqual("IHDR"u8))
            {
                problem = "is a PNG without its IHDR header";
                return false;
            }
            width = BinaryPrimitives.ReadUInt32BigEndian(file[16..]);
            height = BinaryPrimitives.ReadUInt32BigEndian(file[20..]);
            return true;
        }
        if (file.Length >= 2 && file[0] == 0xFF && file[1] == 0xD8)
        {
            format = "JPEG";
            return TryReadJpeg(file, out width, out height, out problem);
        }
        if (file.Length >= 2 && file[0] == (byte)'B' && file[1] == (byte)'M')
        {
            format = "BMP";
            // The file header (14 bytes), then the bitmap header, whose size tells its kind.
            if (file.Length < 26)
            {
                problem = "is a BMP without its bitmap header";
                return false;
            }
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[14..]);
            if (size == 12)
            {
                width = BinaryPrimitives.ReadUInt16LittleEndian(file[18..]);
                height = BinaryPrimitives.ReadUInt16LittleEndian(file[20..]);
                return true;
            }
            // A negative height is a picture stored top row first.
            width = BinaryPrimitives.ReadInt32LittleEndian(file[18..]);
            height = Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(file[22..]));
            return true;
        }
        problem = "is not a PNG, JPEG or BMP picture";
        return false;
    }

    // Marker segments up to the first start of frame (SOF0 to SOF15 but for DHT, JPG and DAC),
    // which holds the precision, the height and the width.
    static bool TryReadJpeg(ReadOnlySpan<byte> file, out long width, out long height, out string problem)
    {
        (width, height) = (0, 0);
        var at = 2;
        while (at + 4 <= file.Length)
        {
            if (file[at] != 0xFF)
                break;
            var marker = file[at + 1];
            if (marker == 0xFF)
            {
                // Fill bytes before a marker.
                at++;
                continue;
            }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }
            if (marker is 0xD9 or 0xDA)
                break;
            var length = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 2)..]);
            if (length < 2)
                break;
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 7 || at + 9 > file.Length)
                    break;
                height = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 7)..]);
                problem = "";
                return true;
            }
            at += 2 + length;
        }
        problem = "is a JPEG without a frame header before its picture data";
        return false;
    }
}
