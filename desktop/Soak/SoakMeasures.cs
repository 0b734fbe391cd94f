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

/// <summary>
/// One sample point: managed memory after a full collection, the resources alive then, the
/// process's resident memory and the native part of it (the resident memory less what the
/// managed heap has committed: native libraries' allocations, thread stacks, the code).
/// </summary>
public readonly record struct SoakSample(int Frame, double WallSeconds, long ManagedBytes, GpuCounts Gpu, int Components, long ResidentBytes = 0, long NativeBytes = 0)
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
        var committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var resident = ResidentBytesNow();
        var gpu = window?.GpuCounts ?? EngineCounts(world);
        return new SoakSample(frame, wall, bytes, gpu, world.LiveComponentCount, resident, Math.Max(0, resident - committed));
    }

    /// <summary>The process's resident memory: VmRSS of /proc/self/status, or the working set where there is none.</summary>
    public static long ResidentBytesNow()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                // "VmRSS:     145276 kB"
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)
                    && long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kb))
                    return kb * 1024;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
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

/// <summary>
/// The samples of a stretch of the run, in an array made at its full size beforehand so that the
/// soak's own bookkeeping adds nothing to the memory it measures; samples past it are left out.
/// </summary>
internal sealed class SampleWindow(int capacity)
{
    readonly SoakSample[] _samples = new SoakSample[Math.Max(1, capacity)];

    public int Count { get; private set; }

    public ReadOnlySpan<SoakSample> Samples => _samples.AsSpan(0, Count);

    public void Add(SoakSample sample)
    {
        if (Count < _samples.Length)
            _samples[Count++] = sample;
    }

    /// <summary>The figure's lower quartile over the samples: a few samples far off either way do not move it.</summary>
    public long LowerQuartile(Func<SoakSample, long> figure)
    {
        var values = new long[Count];
        for (var i = 0; i < Count; i++)
            values[i] = figure(_samples[i]);
        Array.Sort(values);
        return values[(Count - 1) / 4];
    }

    public long Least(Func<SoakSample, long> figure)
    {
        var least = long.MaxValue;
        for (var i = 0; i < Count; i++)
            least = Math.Min(least, figure(_samples[i]));
        return least;
    }
}

/// <summary>
/// The posted scores against the class board's posts: each of the soak's scores (made by
/// <see cref="SoakUser.ScoreOf"/>) on its board exactly once, nothing there it did not post, and
/// no post id stored twice on any board.
/// </summary>
internal readonly record struct PostCheck(int StoredOnce, int Missing, int Repeated, int Unknown, int RepeatedIds, string? FirstProblem)
{
    public bool Passed => Missing == 0 && Repeated == 0 && Unknown == 0 && RepeatedIds == 0;

    public static PostCheck Of(IReadOnlyList<BoardPost> posts, int posted, int seed)
    {
        var counts = new int[posted + 1];
        var unknown = 0;
        string? problem = null;
        foreach (var p in posts)
        {
            if (p.Board != SoakSettings.PostBoard)
                continue;
            var n = p.Score / 1000;
            if (n >= 1 && n <= posted && p.Score == SoakUser.ScoreOf(seed, (int)n))
            {
                counts[n]++;
            }
            else
            {
                unknown++;
                problem ??= $"the score {p.Score} on the board was never posted";
            }
        }
        int once = 0, missing = 0, repeated = 0;
        for (var n = 1; n <= posted; n++)
        {
            if (counts[n] == 1)
            {
                once++;
                continue;
            }
            if (counts[n] == 0)
                missing++;
            else
                repeated++;
            problem ??= counts[n] == 0
                ? $"the score {SoakUser.ScoreOf(seed, n)} (post {n}) is not on the board"
                : $"the score {SoakUser.ScoreOf(seed, n)} (post {n}) is stored {counts[n]} times";
        }
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var repeatedIds = 0;
        foreach (var p in posts)
        {
            if (p.PostId.Length > 0 && !ids.Add(p.PostId))
            {
                repeatedIds++;
                problem ??= $"the post id {p.PostId} is stored more than once on the board {p.Board}";
            }
        }
        return new PostCheck(once, missing, repeated, unknown, repeatedIds, problem);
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
