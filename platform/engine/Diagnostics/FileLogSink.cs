using System.Globalization;
using System.Text;

namespace RarUvud.Engine;

/// <summary>
/// Appends timestamped lines to a file ("2026-12-23T10:00:00.123Z INFO  line"). Lines are buffered and
/// reach the file at the first write after a second has passed, at once for every error line, and on
/// <see cref="Flush"/> and <see cref="Dispose"/>, and when the process ends without disposing it
/// (Environment.Exit, Main returning first). A file that cannot be opened or written costs one line on
/// standard error, after which the sink does nothing; it never throws.
/// The file is kept to about <see cref="RotateAtBytes"/>: one larger when opened, and the file being
/// written once its lines pass that size, is moved to "name.1" (replacing the older copy) and a fresh
/// file goes on. The size is counted as lines are written, never asked of the file system per line.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>A file larger than this is moved to "name.1" (replacing the older copy), when opened or while written.</summary>
    public const long RotateAtBytes = 5L * 1024 * 1024;

    static readonly UTF8Encoding Utf8 = new(false);

    static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(1);

    readonly TimeProvider _time;
    readonly TextWriter? _errors;
    readonly char[] _stamp = new char[32];
    // The exit handler runs on a thread of its own, beside the log's writes.
    readonly Lock _gate = new();
    readonly EventHandler _onExit;
    readonly long _rotateAt;
    StreamWriter? _writer;
    long _lastFlush;
    // The bytes in the file, its own when opened and the lines written since, buffered ones included.
    long _bytes;
    // After a move that failed, the next try waits for another limit's worth of lines.
    long _nextRotation;
    bool _rotationFailed;
    bool _reportedRotation;

    public FileLogSink(string path)
        : this(path, TimeProvider.System, null)
    {
    }

    internal FileLogSink(string path, TimeProvider time, TextWriter? errors, long rotateAtBytes = RotateAtBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rotateAtBytes, 1);
        _time = time;
        _errors = errors;
        _rotateAt = rotateAtBytes;
        _onExit = (_, _) => Flush();
        FilePath = path;
        try
        {
            FilePath = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > _rotateAt)
                MoveToPrevious("appending to it");
            Open();
            AppDomain.CurrentDomain.ProcessExit += _onExit;
        }
        catch (Exception e)
        {
            Fail($"cannot be opened ({e.Message})");
        }
    }

    public string FilePath { get; }

    /// <summary>False once the file could not be opened or written.</summary>
    public bool IsOpen => _writer != null;

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
            WriteLocked(level, line);
    }

    void WriteLocked(LogLevel level, string line)
    {
        var writer = _writer;
        if (writer == null)
            return;
        try
        {
            var now = _time.GetUtcNow().UtcDateTime;
            now.TryFormat(_stamp, out var n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            writer.Write(_stamp, 0, n);
            writer.Write(level == LogLevel.Error ? " ERROR " : " INFO  ");
            writer.Write(line);
            writer.Write('\n');
            // The stamp and the level's word are ASCII.
            _bytes += n + 7 + Utf8.GetByteCount(line) + 1;
            if (_bytes > _nextRotation)
            {
                Rotate();
                return;
            }
            var timestamp = _time.GetTimestamp();
            if (level == LogLevel.Error || _time.GetElapsedTime(_lastFlush, timestamp) >= FlushInterval)
            {
                writer.Flush();
                _lastFlush = timestamp;
            }
        }
        catch (Exception e)
        {
            Fail($"cannot be written ({e.Message})");
        }
    }

    public void Flush()
    {
        lock (_gate)
            FlushLocked();
    }

    void FlushLocked()
    {
        var writer = _writer;
        if (writer == null)
            return;
        try
        {
            writer.Flush();
            _lastFlush = _time.GetTimestamp();
        }
        catch (Exception e)
        {
            Fail($"cannot be written ({e.Message})");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            FlushLocked();
            Close();
        }
    }

    void Open()
    {
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        _writer = new StreamWriter(stream, Utf8, 64 * 1024) { AutoFlush = false };
        _bytes = stream.Length;
        _nextRotation = _rotationFailed ? _bytes + _rotateAt : _rotateAt;
        _lastFlush = _time.GetTimestamp();
    }

    // The file has passed its limit: it is closed, moved aside and a fresh one opened. Should the move
    // fail (a read-only folder), the lines go on into the same file and the move is tried again after
    // another limit's worth of them; only the first failure is reported. Throws what the file throws,
    // for the caller to turn off file logging.
    void Rotate()
    {
        _writer!.Dispose();
        _writer = null;
        MoveToPrevious("going on in it");
        Open();
    }

    void MoveToPrevious(string instead)
    {
        try
        {
            File.Move(FilePath, FilePath + ".1", overwrite: true);
            _rotationFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Appending to the large file still beats losing the lines.
            if (!_reportedRotation)
                Report($"error: log file {FilePath} could not be moved to {FilePath}.1 ({e.Message}); {instead}.");
            _rotationFailed = true;
            _reportedRotation = true;
        }
    }

    void Report(string line)
    {
        try
        {
            (_errors ?? Console.Error).WriteLine(line);
        }
        catch (IOException)
        {
        }
    }

    void Fail(string what)
    {
        Close();
        Report($"error: log file {FilePath} {what}; file logging is off.");
    }

    void Close()
    {
        AppDomain.CurrentDomain.ProcessExit -= _onExit;
        var writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lines still buffered are lost with the file; the failure was already reported.
        }
    }
}
