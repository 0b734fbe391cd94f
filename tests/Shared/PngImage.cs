/*
 * Turns the bytes of a PNG into a flat array of pixels that tests can sample or count colours in.
 * Read walks the chunks in file order, checking CRCs and collecting the IDAT data, and inflates
 * that data only when the walk is over, because one compressed stream may be spread over several
 * chunks. Unfilter then undoes the per-row prediction, with Paeth as one of its predictors. The
 * constructor is private and Read checks the row data's size before calling it, so Pixels fits
 * Width, Height and Channels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace RarUvud.Tests.Shared;

/// <summary>
/// An 8-bit RGB or RGBA PNG file (what the engine's encoder and the window write, no interlace),
/// read back to its pixels. The file's structure is checked on the way (signature, chunk CRCs,
/// IHDR first, IEND last, nothing after it), so a test that reads a file also finds a broken one.
/// </summary>
public sealed class PngImage
{
    PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public int Channels { get; }

    /// <summary>Top row first, <see cref="Channels"/> bytes a pixel.</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// Pixel (2, 1) of an RGBA image 10 wide starts at byte (1 * 10 + 2) * 4 = 48. The caller keeps
    /// x below Width, since a larger x lands in the next row; alpha is not returned.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = (y * Width + x) * Channels;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        // Packs the three colour bytes into one int as the set's key. Alpha is skipped, so pixels
        // that differ only in alpha count as one colour.
        for (var i = 0; i < Pixels.Length; i += Channels)
            seen.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return seen.Count;
    }

    public static PngImage Read(byte[] file)
    {
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < signature.Length || !file.AsSpan(0, signature.Length).SequenceEqual(signature))
            throw new InvalidDataException("no PNG signature");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var pos = signature.Length;
        var chunks = new List<string>();
        while (pos < file.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, with numbers
            // big-endian. The length counts the data alone; if it runs past the end of the file,
            // the slicing below throws.
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length));
            // The CRC covers the type and the data but not the length, hence the start at pos + 4
            // and the 4 extra bytes.
            if (crc != Crc(file.AsSpan(pos + 4, length + 4)))
                throw new InvalidDataException($"bad CRC in {type}");
            chunks.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // These header bytes are the bit depth, compression, filter method and
                // interlacing. Unfilter handles only whole-byte samples in plain row order, so
                // other files are refused here.
                if (data[8] != 8 || data[10] != 0 || data[11] != 0 || data[12] != 0)
                    throw new InvalidDataException("not 8-bit deflate, adaptive, progressive");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
            }
            else if (type == "IDAT")
            {
                // Chunk borders may fall anywhere in the compressed stream, so the pieces are
                // joined before any is inflated.
                idat.Write(data);
            }
            // The 12 bytes are the length, type and CRC fields: an IHDR with 13 bytes of data
            // moves pos on by 25.
            pos += 12 + length;
        }
        if (chunks.Count < 3 || chunks[0] != "IHDR" || chunks[^1] != "IEND")
            throw new InvalidDataException("chunks: " + string.Join(", ", chunks));
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var stride = width * channels;
        // Every row carries one filter byte ahead of its pixels: 10 x 2 in RGB must inflate to (30
        // + 1) * 2 = 62 bytes. The product is taken in long so that a large height cannot overflow
        // it.
        if (raw.Length != (long)(stride + 1) * height)
            throw new InvalidDataException($"{raw.Length} bytes of rows for {width} x {height}");
        return new PngImage(width, height, channels, Unfilter(raw.ToArray(), stride, height, channels));
    }

    static byte[] Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var output = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var dst = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // The neighbours to the left, above, and above-left are taken from output, not
                // raw, because filters predict from restored bytes; rows and bytes must therefore
                // be handled in order. Neighbours outside the image count as 0.
                int a = x >= bpp ? output[dst + x - bpp] : 0;
                int b = y > 0 ? output[dst + x - stride] : 0;
                int c = x >= bpp && y > 0 ? output[dst + x - stride - bpp] : 0;
                // The switch binds tighter than the plus, and the cast keeps the low 8 bits, as
                // the format's arithmetic is modulo 256: 250 + 10 becomes 4. The average is taken
                // in int, so a + b does not wrap before it is halved.
                output[dst + x] = (byte)(raw[src + x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
        }
        return output;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c: for 100, 50 and 60 that is 90, so a wins. Ties go
    /// to a, then b; another order would restore wrong bytes.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // Bit by bit, unlike the engine's encoder and its table: the two must agree.
    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            // Works from the lowest bit up, so the polynomial is the bit-reversed form of CRC-32's
            // and the register shifts right.
            c ^= b;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
