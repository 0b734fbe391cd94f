namespace RarUvud.Engine;

/// <summary>
/// Keeps the log in memory for tests and scripted runs: the most recent lines in order, and the last
/// distinct line texts for <see cref="Contains"/>, at most <see cref="DistinctLines"/> of them. When a new
/// text would pass that bound, the text written least recently is forgotten first; writing a text again
/// makes it the newest, so a line the program keeps writing is never forgotten. A line written again
/// costs no memory and allocates nothing, since the game writes some lines every frame, and a program
/// left running all day (a new line for every picture shared) stays within a fixed size.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    public const int DefaultCapacity = 10_000;

    /// <summary>As many as the ring holds, so every line of <see cref="Recent"/> is also one that <see cref="Contains"/> knows.</summary>
    public const int DefaultDistinctLines = DefaultCapacity;

    readonly Lock _gate = new();
    readonly (LogLevel Level, string Line)[] _ring;
    int _start;
    int _length;
    int _count;
    int _errorCount;

    // The distinct texts: a slot for each, the slots chained from the least recently written to the most.
    // The arrays grow with the texts up to the bound and are reused after, so eviction allocates nothing.
    readonly Dictionary<string, int> _slotOf = new(StringComparer.Ordinal);
    string[] _texts = [];
    int[] _older = [];
    int[] _newer = [];
    int _used;
    int _oldest = -1;
    int _newest = -1;

    public MemoryLogSink(int capacity = DefaultCapacity, int distinctLines = DefaultDistinctLines)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(distinctLines, 1);
        _ring = new (LogLevel, string)[capacity];
        DistinctLines = distinctLines;
        Recent = new RecentView(this);
    }

    /// <summary>How many distinct line texts <see cref="Contains"/> remembers at most.</summary>
    public int DistinctLines { get; }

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

    /// <summary>
    /// True when a line with exactly this text (at any level) is among the last <see cref="DistinctLines"/>
    /// distinct texts written since creation or <see cref="Clear"/>.
    /// </summary>
    public bool Contains(string exactLine)
    {
        lock (_gate)
            return _slotOf.ContainsKey(exactLine);
    }

    public void Clear()
    {
        lock (_gate)
        {
            _slotOf.Clear();
            Array.Clear(_texts);
            _used = 0;
            _oldest = -1;
            _newest = -1;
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
            var kept = Remember(line);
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

    string Remember(string line)
    {
        if (_slotOf.TryGetValue(line, out var slot))
        {
            if (slot != _newest)
            {
                Unlink(slot);
                LinkNewest(slot);
            }
            return _texts[slot];
        }
        if (_used < DistinctLines)
        {
            slot = _used++;
            if (slot == _texts.Length)
                Grow();
        }
        else
        {
            slot = _oldest;
            Unlink(slot);
            _slotOf.Remove(_texts[slot]);
        }
        _texts[slot] = line;
        _slotOf.Add(line, slot);
        LinkNewest(slot);
        return line;
    }

    void Grow()
    {
        var size = (int)Math.Min(DistinctLines, Math.Max(64L, _texts.Length * 2L));
        Array.Resize(ref _texts, size);
        Array.Resize(ref _older, size);
        Array.Resize(ref _newer, size);
    }

    void Unlink(int slot)
    {
        var older = _older[slot];
        var newer = _newer[slot];
        if (older >= 0)
            _newer[older] = newer;
        else
            _oldest = newer;
        if (newer >= 0)
            _older[newer] = older;
        else
            _newest = older;
    }

    void LinkNewest(int slot)
    {
        _older[slot] = _newest;
        _newer[slot] = -1;
        if (_newest >= 0)
            _newer[_newest] = slot;
        else
            _oldest = slot;
        _newest = slot;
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
