namespace RarUvud.Engine;

/// <summary>
/// Keeps the log in memory for tests and scripted runs: the most recent lines in order, and every
/// distinct line text ever written for <see cref="Contains"/>. A line written again costs no memory
/// and allocates nothing, since the game writes some lines every frame.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    public const int DefaultCapacity = 10_000;

    readonly Lock _gate = new();
    readonly (LogLevel Level, string Line)[] _ring;
    readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    int _start;
    int _length;
    int _count;
    int _errorCount;

    public MemoryLogSink(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new (LogLevel, string)[capacity];
        Recent = new RecentView(this);
    }

    /// <summary>The last lines written, oldest first, at most the capacity. A live view, not a copy.</summary>
    public IReadOnlyList<(LogLevel Level, string Line)> Recent { get; }

    /// <summary>Lines written since creation or <see cref="Clear"/>, including those the ring has let go.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
                return _count;
        }
    }

    /// <summary>Error lines written since creation or <see cref="Clear"/>.</summary>
    public int ErrorCount
    {
        get
        {
            lock (_gate)
                return _errorCount;
        }
    }

    /// <summary>True when a line with exactly this text (at any level) was written since creation or <see cref="Clear"/>.</summary>
    public bool Contains(string exactLine)
    {
        lock (_gate)
            return _seen.Contains(exactLine);
    }

    public void Clear()
    {
        lock (_gate)
        {
            _seen.Clear();
            Array.Clear(_ring);
            _start = 0;
            _length = 0;
            _count = 0;
            _errorCount = 0;
        }
    }

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            // The ring keeps the set's copy, so equal lines built afresh each frame share one string.
            if (!_seen.TryGetValue(line, out var kept))
            {
                _seen.Add(line);
                kept = line;
            }
            if (_length < _ring.Length)
            {
                _ring[(_start + _length) % _ring.Length] = (level, kept);
                _length++;
            }
            else
            {
                _ring[_start] = (level, kept);
                _start = (_start + 1) % _ring.Length;
            }
            _count++;
            if (level == LogLevel.Error)
                _errorCount++;
        }
    }

    public void Flush()
    {
    }

    sealed class RecentView(MemoryLogSink owner) : IReadOnlyList<(LogLevel Level, string Line)>
    {
        public int Count
        {
            get
            {
                lock (owner._gate)
                    return owner._length;
            }
        }

        public (LogLevel Level, string Line) this[int index]
        {
            get
            {
                lock (owner._gate)
                {
                    ArgumentOutOfRangeException.ThrowIfNegative(index);
                    ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, owner._length);
                    return owner._ring[(owner._start + index) % owner._ring.Length];
                }
            }
        }

        public IEnumerator<(LogLevel Level, string Line)> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
                yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
