namespace RarUvud.Engine;

/// <summary>
/// Writes "info: line" and "error: line" to standard error; the host adds it for --verbose. A line
/// repeated without a break is written once and followed by its count ("info: the line above was
/// repeated 59 times", see <see cref="LineRepeats"/>) when another line comes, at the first repeat once
/// the run has lasted a second, and when the sink is disposed, so a terminal does not scroll away
/// under a line written every frame.
/// </summary>
public sealed class StderrLogSink : ILogSink, IDisposable
{
    static readonly TimeSpan CountAfter = TimeSpan.FromSeconds(1);

    readonly TextWriter? _writer;
    readonly TimeProvider _time;
    readonly LineRepeats _repeats = new();

    public StderrLogSink()
        : this(null, TimeProvider.System)
    {
    }

    internal StderrLogSink(TextWriter? writer, TimeProvider? time = null)
    {
        _writer = writer;
        _time = time ?? TimeProvider.System;
    }

    // Looked up on each call so that a redirected Console.Error is honoured.
    TextWriter Target => _writer ?? Console.Error;

    public void Write(LogLevel level, string line)
    {
        if (_repeats.Absorb(level, line))
        {
            if (_repeats.IsDue(_time, CountAfter))
                EndRun();
            return;
        }
        EndRun();
        _repeats.Begin(level, line, _time.GetTimestamp());
        WriteLine(level, line);
    }

    public void Flush() => Target.Flush();

    /// <summary>Writes the count of a run still held back; standard error itself stays open.</summary>
    public void Dispose()
    {
        EndRun();
        Target.Flush();
    }

    void EndRun()
    {
        var count = _repeats.End(out var level);
        if (!count.IsEmpty)
            WriteLine(level, count);
    }

    void WriteLine(LogLevel level, ReadOnlySpan<char> line)
    {
        var w = Target;
        w.Write(level == LogLevel.Error ? "error: " : "info: ");
        w.WriteLine(line);
    }
}
