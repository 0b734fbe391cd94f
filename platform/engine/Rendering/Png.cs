/*
 * Builds a whole PNG in memory from raw pixel rows: signature, header chunk, one compressed data
 * chunk, end chunk. Encode checks the size, then passes each row with the unfiltered row above it
 * to BestFilter, which tries the Filter variants in scratch buffers and returns the winner for the
 * zlib stream. WriteChunk frames each chunk with its length and checksum. The static tables are
 * filled once and then only read, and the scratch buffers belong to a single Encode call.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace RarUvud.Engine;

/// <summary>
/// Writes 8-bit RGB or RGBA PNG files. Each row gets the filter (none, sub, up, average, Paeth)
/// whose output has the smallest sum of magnitudes, the usual cheap guess at what deflates best.
/// </summary>
public static class Png
{
    static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Encodes <paramref name="width"/> x <paramref name="height"/> pixels, top row first; 3 bytes
    /// a pixel (RGB) or 4 (RGBA), told apart by the length of <paramref name="pixels"/>.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> pixels, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // Multiplied as long, since 50000 x 50000 would overflow an int. A span's length is an
        // int, so passing the check below also keeps stride and y * stride in range.
        var count = (long)width * height;
        var channels = pixels.Length == count * 4 ? 4 : pixels.Length == count * 3 ? 3
            : throw new ArgumentException($"{pixels.Length} bytes are neither {width} x {height} RGB nor RGBA pixels", nameof(pixels));
        var stride = width * channels;

        using var file = new MemoryStream(pixels.Length / 4 + 1024);
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;                               // bits per channel
        header[9] = (byte)(channels == 4 ? 6 : 2);   // colour type: RGBA or RGB
        // header[10..12]: deflate, adaptive filters, no interlace (all 0).
        WriteChunk(file, "IHDR"u8, header);

        using (var compressed = new MemoryStream(pixels.Length / 4 + 1024))
        {
            // Must be disposed before the chunk is written, because closing it flushes the last
            // deflate block and the zlib checksum; leaveOpen keeps the memory stream readable
            // afterwards.
            using (var z = new ZLibStream(compressed, level, leaveOpen: true))
            {
                // One buffer per filter, reused for every row; the extra byte in front holds the
                // filter number the decoder reads.
                var candidates = new byte[5][];
                for (var f = 0; f < 5; f++)
                    candidates[f] = new byte[stride + 1];
                var none = ReadOnlySpan<byte>.Empty;
                for (var y = 0; y < height; y++)
                {
                    var row = pixels.Slice(y * stride, stride);
                    var above = y > 0 ? pixels.Slice((y - 1) * stride, stride) : none;
                    z.Write(BestFilter(row, above, channels, candidates));
                }
            }
            // GetBuffer exposes the whole backing array, so it is cut to the length really
            // written.
            WriteChunk(file, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    /// <summary>The CRC-32 that PNG chunks carry (over the chunk type and data).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        crc = ~crc;
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    /// <summary>
    /// The returned array is one of the candidates and is overwritten by the next call, so write it
    /// out first.
    /// </summary>
    static byte[] BestFilter(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, int bpp, byte[][] candidates)
    {
        var best = 0;
        var bestSum = long.MaxValue;
        for (var f = 0; f < 5; f++)
        {
            // The first row has nothing above: up is none and Paeth is sub there.
            if (above.IsEmpty && f is 2 or 4)
                continue;
            var output = candidates[f].AsSpan(1);
            candidates[f][0] = (byte)f;
            Filter(f, row, above, bpp, output);
            long sum = 0;
            // Bytes count as signed differences: 255 means -1 and adds 1, 128 adds 128.
            foreach (var v in output)
                sum += v < 128 ? v : 256 - v;
            // Strictly less, so a tie keeps the lower filter number.
            if (sum < bestSum)
            {
                bestSum = sum;
                best = f;
            }
        }
        return candidates[best];
    }

    /// <summary>
    /// Differences wrap modulo 256 (3 - 5 gives 254) and the decoder's addition wraps back.
    /// Neighbours are bpp bytes apart, so each channel is compared with itself.
    /// </summary>
    static void Filter(int filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, int bpp, Span<byte> output)
    {
        var n = row.Length;
        switch (filter)
        {
            case 0:
                row.CopyTo(output);
                break;
            case 1:
                row[..bpp].CopyTo(output);
                for (var x = bpp; x < n; x++)
                    output[x] = (byte)(row[x] - row[x - bpp]);
                break;
            case 2:
                for (var x = 0; x < n; x++)
                    output[x] = (byte)(row[x] - above[x]);
                break;
            case 3:
                for (var x = 0; x < n; x++)
                {
                    int a = x >= bpp ? row[x - bpp] : 0;
                    int b = above.IsEmpty ? 0 : above[x];
                    // The sum is taken in ints, as it can reach 510.
                    output[x] = (byte)(row[x] - ((a + b) >> 1));
                }
                break;
            default:
                // The first pixel has no left neighbours; with those as 0 the predictor always
                // yields the byte above.
                for (var x = 0; x < bpp; x++)
                    output[x] = (byte)(row[x] - above[x]);
                for (var x = bpp; x < n; x++)
                    output[x] = (byte)(row[x] - Paeth(row[x - bpp], above[x], above[x - bpp]));
                break;
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c: for 10, 20, 12 the estimate is 18, so 20 wins.
    /// Ties go to a, then b, an order decoders repeat.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream file, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        file.Write(type);
        file.Write(data);
        // The checksum covers type and data but not the length; passing the type's CRC as the seed
        // continues it as if both were one run.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(data, Crc32(type)));
        file.Write(word);
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight steps, one per bit of the index: 128 shifts down to 1 in seven, and the eighth
            // gives 0xEDB88320.
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
