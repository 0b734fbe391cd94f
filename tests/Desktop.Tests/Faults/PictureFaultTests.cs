using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using RarUvud.Engine;
using RarUvud.Vision;

namespace RarUvud.Desktop.Tests.Faults;

/// <summary>
/// A folder of camera pictures with one that must not be decoded among good ones: the camera plays
/// the good ones on, and the bad one costs one error line however often the folder comes round.
/// </summary>
public sealed class PictureFaultTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "raruvud-pictures-" + Guid.NewGuid().ToString("N"));

    public PictureFaultTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    public static TheoryData<string, int, int, bool> Pictures => new()
    {
        // row, the size in the picture's header, whether its pixels are all there
        { "a real 12000 x 12000 picture", 12000, 12000, true },
        { "a header that claims 65535 x 65535 over a few bytes", 65535, 65535, false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void One_picture_too_big_is_left_out_and_the_others_play_on(string row, int width, int height, bool whole)
    {
        // The bad one first in name order, so that it is met before any good frame and again at each round.
        var bad = Path.Combine(_folder, "a-bad.png");
        WriteGreyPng(bad, width, height, whole);
        var pixels = new byte[64 * 48 * 3];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i * 7);
        File.WriteAllBytes(Path.Combine(_folder, "b-good.png"), Png.Encode(64, 48, pixels));
        File.WriteAllBytes(Path.Combine(_folder, "c-good.png"), Png.Encode(64, 48, pixels));
        using var log = new DebugLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);

        using (var tracker = new CameraTracker(new CameraTrackerOptions { Source = _folder, RealTime = false, Loop = true }, log))
        {
            // Three rounds of the folder; a limit so generous that only a stuck camera reaches it.
            var clock = Stopwatch.StartNew();
            while (tracker.FramesHandled < 6 && !tracker.HasFailed && clock.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(5);
            tracker.TakeLatest();

            Assert.False(tracker.HasFailed, $"{row}: {string.Join('\n', lines.Recent.Select(l => l.Line))}");
            Assert.True(tracker.FramesHandled >= 6, $"{row}: {tracker.FramesHandled} frames");
            Assert.Equal((64, 48), (tracker.CameraImage!.Width, tracker.CameraImage.Height));
        }
        var line = Assert.Single(lines.Recent, l => l.Line.Contains(bad, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
    }

    // An 8-bit grey PNG: all its rows of black when whole, else the header alone over a scrap of data.
    static void WriteGreyPng(string path, int width, int height, bool whole)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        Chunk(file, "IHDR", header);
        var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            var rowBytes = new byte[width + 1];
            for (var y = 0; y < (whole ? height : 1); y++)
                z.Write(rowBytes);
        }
        Chunk(file, "IDAT", data.ToArray());
        Chunk(file, "IEND", []);
    }

    static void Chunk(Stream file, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        file.Write(head);
        file.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head.AsSpan(4), .. body]));
        file.Write(crc);
    }

    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
