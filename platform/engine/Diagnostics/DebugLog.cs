namespace RarUvud.Engine;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>Receives the lines of a <see cref="DebugLog"/>, one call at a time.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);

    void Flush();
}

/// <summary>
/// Information and error lines, handed to every sink added. Lines may come from any thread; they are
/// serialized here, so a sink never sees two calls at once. Every sink is flushed after an error
/// line, so that what led up to a failure is never left in a buffer. The log owns its sinks:
/// disposing it flushes them and disposes those that are disposable.
/// </summary>
public sealed class DebugLog : IDisposable
{
    readonly Lock _gate = new();

    // Replaced, never changed in place, so a write can walk it while a sink is added or dropped.
    ILogSink[] _sinks = [];
    bool _disposed;

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>Adds a sink; adding one that is already there does nothing.</summary>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            if (Array.IndexOf(_sinks, sink) < 0)
                _sinks = [.. _sinks, sink];
        }
    }

    /// <summary>Removes a sink without flushing or disposing it; false when it was not there.</summary>
    public bool RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            if (Array.IndexOf(_sinks, sink) < 0)
                return false;
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
            return true;
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            foreach (var sink in _sinks)
                FlushOne(sink);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            foreach (var sink in _sinks)
            {
                FlushOne(sink);
                if (sink is IDisposable disposable)
                {
                    try
                    {
                        disposable.Dispose();
                    }
                    catch (Exception e)
                    {
                        Console.Error.WriteLine($"error: log sink {sink.GetType().Name} failed to close: {e.Message}");
                    }
                }
            }
            _sinks = [];
        }
    }

    void Write(LogLevel level, string line)
    {
        line ??= "";
        lock (_gate)
        {
            if (_disposed)
            {
                // Shutdown code may still report a failure; it must not vanish.
                if (level == LogLevel.Error)
                    Console.Error.WriteLine("error: " + line);
                return;
            }
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Write(level, line);
                }
                catch (Exception e)
                {
                    Drop(sink, e);
                }
            }
            if (level == LogLevel.Error)
            {
                foreach (var sink in _sinks)
                    FlushOne(sink);
            }
        }
    }

    void FlushOne(ILogSink sink)
    {
        try
        {
            sink.Flush();
        }
        catch (Exception e)
        {
            Drop(sink, e);
        }
    }

    // A sink that throws would throw again on every frame's lines, so it is dropped for good.
    void Drop(ILogSink sink, Exception e)
    {
        _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        Console.Error.WriteLine($"error: log sink {sink.GetType().Name} failed ({e.GetType().Name}: {e.Message}) and is removed.");
    }
}
