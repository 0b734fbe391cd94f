using System.Diagnostics;
using RarUvud.Engine;

namespace RarUvud.Desktop.Soak;

/// <summary>
/// Resources the window holds on the GPU, counted where it keeps them. Model pictures are made
/// when a model is first shown and kept for the run, one per registered model: they are reported,
/// not checked for growth.
/// </summary>
public readonly record struct GpuCounts(int Meshes, int Textures, int FontAtlases, int ModelPictures = 0);

/// <summary>A window that can say how many GPU resources it holds (read only; for the soak).</summary>
public interface IGpuResourceCounter
{
    GpuCounts GpuCounts { get; }
}

/// <summary>One sample point: managed memory after a full collection, and the resources alive then.</summary>
public readonly record struct SoakSample(int Frame, double WallSeconds, long ManagedBytes, GpuCounts Gpu, int Components)
{
    /// <summary>
    /// Takes a sample. With a window, its GPU counts; headless, what the GPU would hold: the
    /// distinct meshes and pixel pictures of the live objects.
    /// </summary>
    public static SoakSample Take(World world, int frame, double wall, IGpuResourceCounter? window)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var bytes = GC.GetTotalMemory(forceFullCollection: true);
        var gpu = window?.GpuCounts ?? EngineCounts(world);
        return new SoakSample(frame, wall, bytes, gpu, world.LiveComponentCount);
    }

    static GpuCounts EngineCounts(World world)
    {
        var meshes = new HashSet<MeshData>(ReferenceEqualityComparer.Instance);
        var sprites = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var o in world.AllObjects())
        {
            foreach (var c in o.Components)
            {
                if (c is MeshRenderer mr)
                {
                    for (var k = 0; k < mr.Meshes.Count; k++)
                    {
                        if (mr.Meshes[k] != null)
                            meshes.Add(mr.Meshes[k]);
                    }
                }
                else if (c is Image { Picture.Pixels: not null } image)
                {
                    sprites.Add(image.Picture!);
                }
            }
        }
        // No font atlases without a window: text is laid out, never rasterised.
        return new GpuCounts(meshes.Count, sprites.Count, 0);
    }
}

/// <summary>Frame times in buckets an eighth of an octave wide, from 1 us to about 1,000 s: nothing allocated per frame.</summary>
internal sealed class FrameTimes
{
    const int PerOctave = 8;
    readonly long[] _buckets = new long[30 * PerOctave];
    long _count;
    double _maxMs;

    public long Count => _count;

    public double MaxMs => _maxMs;

    public void Add(long stopwatchTicks)
    {
        var us = stopwatchTicks * 1e6 / Stopwatch.Frequency;
        var b = us <= 1 ? 0 : Math.Min(_buckets.Length - 1, (int)(Math.Log2(us) * PerOctave));
        _buckets[b]++;
        _count++;
        _maxMs = Math.Max(_maxMs, us / 1000.0);
    }

    /// <summary>The frame time at quantile <paramref name="q"/> (0.5 the median), in ms: the upper edge of its bucket.</summary>
    public double QuantileMs(double q)
    {
        if (_count == 0)
            return 0;
        var rank = (long)Math.Ceiling(q * _count);
        long seen = 0;
        for (var b = 0; b < _buckets.Length; b++)
        {
            seen += _buckets[b];
            if (seen >= rank)
                return Math.Min(_maxMs, Math.Pow(2, (b + 1) / (double)PerOctave) / 1000.0);
        }
        return _maxMs;
    }
}

/// <summary>
/// Every error line the log receives, from any thread, kept until the soak looks at them after
/// the frame. Few lines are errors, so the queue stays short.
/// </summary>
internal sealed class ErrorWatch : ILogSink
{
    readonly Lock _gate = new();
    readonly Queue<string> _lines = new();

    public void Write(LogLevel level, string line)
    {
        if (level != LogLevel.Error)
            return;
        lock (_gate)
            _lines.Enqueue(line);
    }

    public bool TryTake(out string line)
    {
        lock (_gate)
            return _lines.TryDequeue(out line!);
    }

    public void Flush()
    {
    }
}
