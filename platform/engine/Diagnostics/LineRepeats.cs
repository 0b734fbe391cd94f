using System.Globalization;

namespace RarUvud.Engine;

/// <summary>
/// The run of a line written again and again without a break, for a sink that writes such a line
/// once and then how often it came again: "the line above was repeated 4,346 times". A line counts as
/// a repeat when its level and its text are those of the line written just before it. Some lines are
/// written every frame (a label's state while the model is exploded), and a file of thousands of equal
/// lines tells a reader less than one line and its count.
/// <para>The sink ends the run when another line comes, when it closes, and once the run has lasted a
/// while, so that a line repeated all day still shows up in its file every second or so; the next
/// repeat after that is written in full again, for the count line to stand under it. Counting and the
/// count line's text allocate nothing.</para>
/// </summary>
internal sealed class LineRepeats
{
    const string Said = "the line above was repeated ";

    // Room for the words, the largest count with its separators and " times".
    readonly char[] _text = new char[Said.Length + 40];
    LogLevel _level;
    string? _line;
    long _repeats;
    long _since;

    public LineRepeats() => Said.CopyTo(_text);

    /// <summary>The repeats held back since the run's line was written.</summary>
    public long Held => _repeats;

    /// <summary>Counts the line and gives true when it repeats the run's line; false when it is written in full.</summary>
    public bool Absorb(LogLevel level, string line)
    {
        if (_line == null || level != _level || !string.Equals(line, _line, StringComparison.Ordinal))
            return false;
        _repeats++;
        return true;
    }

    /// <summary>The line is being written in full: a run of it starts now.</summary>
    public void Begin(LogLevel level, string line, long timestamp)
    {
        _level = level;
        _line = line;
        _repeats = 0;
        _since = timestamp;
    }

    /// <summary>True when repeats are held and the run's line was written at least <paramref name="after"/> ago.</summary>
    public bool IsDue(TimeProvider time, TimeSpan after) => _repeats > 0 && time.GetElapsedTime(_since) >= after;

    /// <summary>
    /// Ends the run, so that the next line is written in full even if it is the same. Gives the count
    /// line, and the run's level for it, or an empty text when nothing was repeated. The text lives
    /// until the next call.
    /// </summary>
    public ReadOnlySpan<char> End(out LogLevel level)
    {
        level = _level;
        var repeats = _repeats;
        _line = null;
        _repeats = 0;
        if (repeats == 0)
            return default;
        repeats.TryFormat(_text.AsSpan(Said.Length), out var n, "N0", CultureInfo.InvariantCulture);
        var unit = repeats == 1 ? " time" : " times";
        unit.CopyTo(_text.AsSpan(Said.Length + n));
        return _text.AsSpan(0, Said.Length + n + unit.Length);
    }
}
