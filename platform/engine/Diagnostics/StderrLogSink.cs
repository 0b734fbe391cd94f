namespace RarUvud.Engine;

/// <summary>Writes "info: line" and "error: line" to standard error; the host adds it for --verbose.</summary>
public sealed class StderrLogSink : ILogSink
{
    readonly TextWriter? _writer;

    public StderrLogSink()
    {
    }

    internal StderrLogSink(TextWriter writer) => _writer = writer;

    // Looked up on each call so that a redirected Console.Error is honoured.
    TextWriter Target => _writer ?? Console.Error;

    public void Write(LogLevel level, string line)
    {
        var w = Target;
        w.Write(level == LogLevel.Error ? "error: " : "info: ");
        w.WriteLine(line);
    }

    public void Flush() => Target.Flush();
}
