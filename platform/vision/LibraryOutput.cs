using System.Runtime.InteropServices;
using System.Text;
using RarUvud.Engine;

namespace RarUvud.Vision;

/// <summary>
/// What the camera library prints by itself goes to the program's log instead of the terminal.
/// Its video decoder (ffmpeg, inside the library) reports through a callback that it lets a program
/// replace: from the first camera on, the callback writes its warnings and errors ("moov atom not
/// found") to the log, from whichever thread decodes. OpenCV's own warnings ("[ WARN:0@0.008]
/// global cap.cpp ...") go to the process's standard error, with no way to hand them elsewhere:
/// while the camera's worker calls into the library, standard error is pointed at a pipe, whose
/// reader writes the library's lines (they start with '[') to the log and hands any other line,
/// another part of the program's, on to the terminal as it was.
/// </summary>
/// <remarks>
/// Only on x64 Linux, the one build of the library the program ships; elsewhere the library prints
/// as it always did. OPENCV_LOG_LEVEL is read by the library from the C environment, which setting
/// a variable from .NET does not change, and it can only silence the warnings, not move them.
/// </remarks>
internal static class LibraryOutput
{
    const string Library = "OpenCvSharpExtern";
    const int StandardError = 2;

    // ffmpeg's levels: error 16, warning 24; info and below are chatter.
    const int AvLogWarning = 24;

    static readonly Lock Gate = new();
    static volatile DebugLog? _log;
    static bool _started;
    static bool _available;
    static int _pipeWrite = -1;
    static int _terminal = -1;
    static AvLogCallback? _callback;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void AvLogCallback(IntPtr avClass, int level, IntPtr format, IntPtr arguments);

    /// <summary>Where the library's lines go from now on (the latest camera's log).</summary>
    public static void Into(DebugLog log)
    {
        _log = log;
        Start();
    }

    /// <summary>Runs a call into the library with its standard error going to the log.</summary>
    public static T Capture<T>(Func<T> call)
    {
        if (!_available)
            return call();
        lock (Gate)
        {
            if (dup2(_pipeWrite, StandardError) < 0)
                return call();
            try
            {
                return call();
            }
            finally
            {
                dup2(_terminal, StandardError);
            }
        }
    }

    static void Start()
    {
        lock (Gate)
        {
            if (_started)
                return;
            _started = true;
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
                return;
            try
            {
                _callback = OnDecoderLine;
                av_log_set_callback(Marshal.GetFunctionPointerForDelegate(_callback));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return;
            }
            var fds = new int[2];
            if (pipe(fds) != 0)
                return;
            _terminal = dup(StandardError);
            if (_terminal < 0)
            {
                close(fds[0]);
                close(fds[1]);
                return;
            }
            _pipeWrite = fds[1];
            var reader = new Thread(() => Read(fds[0])) { IsBackground = true, Name = "Camera library output" };
            reader.Start();
            _available = true;
        }
    }

    static void Read(int fd)
    {
        var buffer = new byte[4096];
        var pending = new StringBuilder();
        while (true)
        {
            var n = read(fd, buffer, buffer.Length);
            if (n <= 0)
                return;
            pending.Append(Encoding.UTF8.GetString(buffer, 0, (int)n));
            int nl;
            while ((nl = IndexOf(pending, '\n')) >= 0)
            {
                var line = pending.ToString(0, nl).TrimEnd('\r');
                pending.Remove(0, nl + 1);
                Route(line);
            }
        }
    }

    static void Route(string line)
    {
        if (line.Trim().Length == 0)
            return;
        if (line.TrimStart().StartsWith('[') && _log is { } log)
        {
            log.Info("Camera library: " + line.Trim());
            return;
        }
        // Not the library's: it goes where it was going.
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        write(_terminal, bytes, bytes.Length);
    }

    static int IndexOf(StringBuilder text, char c)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == c)
                return i;
        }
        return -1;
    }

    // Called by the decoder on any of its threads; it must not throw.
    static void OnDecoderLine(IntPtr avClass, int level, IntPtr format, IntPtr arguments)
    {
        try
        {
            if (level > AvLogWarning || _log is not { } log)
                return;
            var line = new byte[1024];
            var prefix = 1;
            if (av_log_format_line2(avClass, level, format, arguments, line, line.Length, ref prefix) < 0)
                return;
            var end = Array.IndexOf(line, (byte)0);
            var text = Encoding.UTF8.GetString(line, 0, end < 0 ? line.Length : end).Trim();
            if (text.Length > 0)
                log.Info("Camera library: " + text);
        }
        catch (Exception)
        {
            // Nothing may go back into the decoder.
        }
    }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern void av_log_set_callback(IntPtr callback);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern int av_log_format_line2(IntPtr avClass, int level, IntPtr format, IntPtr arguments, byte[] line, int lineSize, ref int printPrefix);

    [DllImport("libc", SetLastError = true)]
    static extern int pipe(int[] fds);

    [DllImport("libc", SetLastError = true)]
    static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int dup2(int from, int to);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern nint read(int fd, byte[] buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    static extern nint write(int fd, byte[] buffer, nint count);
}
