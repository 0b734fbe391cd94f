using System.Globalization;
using System.Text;

namespace RarUvud.Engine;

/// <summary>
/// Appends timestamped lines to a file ("2026-12-23T10:00:00.123Z INFO  line"). Lines are buffered and
/// reach the file within <see cref="FlushEvery"/>, by a timer that needs no further line to come (a
/// run ended by kill -9 keeps all but its last half second), at once for every error line, and on
/// <see cref="Flush"/> and <see cref="Dispose"/>, and when the process ends without disposing it
/// (Environment.Exit, Main returning first). Under heavy logging the file is written at each tick of
/// the timer or when the buffer fills, not once a line. A file that cannot be opened or written costs
/// one line on standard error, after which the sink does nothing; it never throws.
/// <para>A line repeated without a break is written once and followed by its count (see
/// <see cref="LineRepeats"/>) when another line comes, when the sink closes or the process ends, or at
/// a tick within a second of the run's line. A <see cref="Flush"/> alone does not end the run: the log
/// flushes after every error line, and an error repeated every frame would otherwise be written every
/// frame.</para>
/// <para>Each time the lines go out, the sink checks that its file is still at its path: a file, or a
/// folder, removed while the program runs is made again, the lines still buffered go into it, and one
/// error line there says what happened, instead of the log going on into a file no one can see. A pipe
/// or a device at the path when the sink opens is set aside first, so that opening does not wait on it.</para>
/// The file is kept to about <see cref="RotateAtBytes"/>: one larger when opened, and the file being
/// written once its lines pass that size, is moved to "name.1" (replacing the older copy) and a fresh
/// file goes on. The size is counted as lines are written, never asked of the file system per line.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>A file larger than this is moved to "name.1" (replacing the older copy), when opened or while written.</summary>
    public const long RotateAtBytes = 5L * 1024 * 1024;

    /// <summary>How often the timer writes out the buffered lines, and so how late a line may reach the file.</summary>
    public static readonly TimeSpan FlushEvery = TimeSpan.FromMilliseconds(500);

    // Half a second or more after its line, a run's count goes in at the next tick: within a second,
    // and every second while the line goes on being written.
    static readonly TimeSpan CountAfter = FlushEvery;

    static readonly UTF8Encoding Utf8 = new(false);

    readonly TimeProvider _time;
    readonly TextWriter? _errors;
    readonly char[] _stamp = new char[32];
    // The timer and the exit handler run on threads of their own, beside the log's writes.
    readonly Lock _gate = new();
    readonly EventHandler _onExit;
    readonly long _rotateAt;
    readonly LineRepeats _repeats = new();
    StreamWriter? _writer;
    // Under the writer: the open file, which a file made again replaces without losing the buffered lines.
    FileUnder? _file;
    ITimer? _timer;
    // Lines are in the writer's buffer that the file has not had yet.
    bool _unflushed;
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
        _onExit = (_, _) => Finish();
        FilePath = path;
        try
        {
            FilePath = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            if (BoundedFile.NotAFile(FilePath) is { } problem)
            {
                // Opened as it is, a pipe would hold the program until something reads it.
                var aside = BoundedFile.SetAside(FilePath, "not-a-file", out var why);
                if (aside == null)
                    throw new IOException($"it {problem} and could not be moved aside ({why})");
                Report($"error: log file {FilePath} {problem}; it was moved to {aside} and a new log begins.");
            }
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > _rotateAt)
                MoveToPrevious("appending to it");
            Open();
            AppDomain.CurrentDomain.ProcessExit += _onExit;
            _timer = _time.CreateTimer(static sink => ((FileLogSink)sink!).Tick(), this, FlushEvery, FlushEvery);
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
        if (_writer == null || _repeats.Absorb(level, line))
            return;
        try
        {
            EndRun();
            // Begun before the line goes in, so that a line which ends the file begins no run there.
            _repeats.Begin(level, line, _time.GetTimestamp());
            Append(level, line);
            if (level == LogLevel.Error)
                FlushLocked();
        }
        catch (Exception e)
        {
            Fail($"cannot be written ({e.Message})");
        }
    }

    // On the timer's thread: a long run's count goes in, and the buffered lines out.
    void Tick()
    {
        lock (_gate)
        {
            if (_writer == null)
                return;
            try
            {
                if (_repeats.IsDue(_time, CountAfter))
                    EndRun();
            }
            catch (Exception e)
            {
                Fail($"cannot be written ({e.Message})");
                return;
            }
            if (_unflushed)
                FlushLocked();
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
            MakeAgainIfGone();
            writer.Flush();
            _unflushed = false;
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
            FinishLocked();
            Close();
        }
    }

    void Finish()
    {
        lock (_gate)
            FinishLocked();
    }

    // The process or the sink ends: a run's count goes in with the rest.
    void FinishLocked()
    {
        if (_writer == null)
            return;
        try
        {
            EndRun();
        }
        catch (Exception e)
        {
            Fail($"cannot be written ({e.Message})");
            return;
        }
        FlushLocked();
    }

    // Writes the count of the repeats held back, if any. Throws what the file throws.
    void EndRun()
    {
        var count = _repeats.End(out var level);
        if (!count.IsEmpty)
            Append(level, count);
    }

    // Throws what the file throws.
    void Append(LogLevel level, ReadOnlySpan<char> line)
    {
        var writer = _writer!;
        var now = _time.GetUtcNow().UtcDateTime;
        now.TryFormat(_stamp, out var n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        writer.Write(_stamp, 0, n);
        writer.Write(level == LogLevel.Error ? " ERROR " : " INFO  ");
        writer.Write(line);
        writer.Write('\n');
        _unflushed = true;
        // The stamp and the level's word are ASCII.
        _bytes += n + 7 + Utf8.GetByteCount(line) + 1;
        if (_bytes > _nextRotation)
            Rotate();
    }

    // Throws what the file throws.
    void MakeAgainIfGone()
    {
        if (_file == null || File.Exists(FilePath))
            return;
        var gone = _file.Stream;
        _file.Stream = OpenStream();
        gone.Dispose();
        _bytes = 0;
        _nextRotation = _rotateAt;
        // After the lines that were waiting, which now go into the new file; a run of repeats ends first.
        const string Line = "was gone (removed while the program ran, or its folder was); it was made again here, and what the old file had taken is lost with it.";
        EndRun();
        var line = $"Log file {FilePath} {Line}";
        _repeats.Begin(LogLevel.Error, line, _time.GetTimestamp());
        Append(LogLevel.Error, line);
    }

    FileStream OpenStream()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    void Open()
    {
        var stream = OpenStream();
        _file = new FileUnder(stream);
        _writer = new StreamWriter(_file, Utf8, 64 * 1024) { AutoFlush = false };
        _bytes = stream.Length;
        _nextRotation = _rotationFailed ? _bytes + _rotateAt : _rotateAt;
        _unflushed = false;
    }

    // The file has passed its limit: it is closed, moved aside and a fresh one opened. Should the move
    // fail (a read-only folder), the lines go on into the same file and the move is tried again after
    // another limit's worth of them; only the first failure is reported. Throws what the file throws,
    // for the caller to turn off file logging.
    void Rotate()
    {
        // The line that ended the file begins no run: a count in the fresh file would stand under no line of its own.
        _repeats.End(out _);
        _writer!.Dispose();
        _writer = null;
        _file = null;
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
        _timer?.Dispose();
        _timer = null;
        var writer = _writer;
        _writer = null;
        _file = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lines still buffered are lost with the file; the failure was already reported.
        }
    }

    /// <summary>The log's open file under its writer, which can be swapped for another without the writer knowing.</summary>
    sealed class FileUnder(FileStream stream) : Stream
    {
        public FileStream Stream { get; set; } = stream;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Flush() => Stream.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Stream.Write(buffer, offset, count);

        public override void Write(ReadOnlySpan<byte> buffer) => Stream.Write(buffer);

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                Stream.Dispose();
            base.Dispose(disposing);
        }
    }
}
