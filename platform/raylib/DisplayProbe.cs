using System.Runtime.InteropServices;
using System.Text;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Asks, before raylib opens the window, whether it can: raylib's window system here is X11
/// through GLFW, and it crashes the process when the display or the libraries are missing.
/// Each check gives one line naming what is missing, or null when the window can open.
/// </summary>
internal static unsafe class DisplayProbe
{
    public const string X11Library = "libX11.so.6";
    public static readonly string[] GlLibraries = ["libGLX.so.0", "libGL.so.1"];
    const string Advice = "use --headless or xvfb-run";

    public enum XAnswer
    {
        Answers,
        NoLibrary,
        NoAnswer,
        NoGlx,
    }

    /// <summary>What the checks look at; the real one reads the environment and loads libraries.</summary>
    public interface ISystem
    {
        string? Variable(string name);
        bool CanLoad(string library);
        bool FileExists(string path);

        /// <summary>
        /// Loads the X library, opens a connection to <paramref name="display"/> and asks it for
        /// OpenGL (GLX). The connection stays open until <see cref="ReleaseDisplay"/>.
        /// </summary>
        XAnswer AskX(string display);
    }

    /// <summary>
    /// Closes the probe's own connection to the X display; call it once the window is open (or
    /// failed to). Held until then because an X server with no client left resets itself, as Xvfb
    /// does, and refuses connections meanwhile: closed at once, GLFW's own connection could fail.
    /// </summary>
    public static void ReleaseDisplay() => RealSystem.Instance.Release();

    /// <summary>Null when a window can open here; else why not, in one line.</summary>
    public static string? WhyNoWindow() => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? WhyNoWindow(RealSystem.Instance) : null;

    public static string? WhyNoWindow(ISystem system)
    {
        var display = system.Variable("DISPLAY");
        var wayland = system.Variable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (string.IsNullOrEmpty(wayland))
                return $"no window: neither DISPLAY nor WAYLAND_DISPLAY is set ({Advice})";
            // GLFW here speaks X11 only: a Wayland session needs its X server (XWayland) named in DISPLAY.
            var runtime = system.Variable("XDG_RUNTIME_DIR");
            if (!wayland.StartsWith('/') && string.IsNullOrEmpty(runtime))
                return $"no window: WAYLAND_DISPLAY is set but XDG_RUNTIME_DIR, where its socket would be, is not, and DISPLAY is not set ({Advice})";
            var socket = wayland.StartsWith('/') ? wayland : Path.Combine(runtime!, wayland);
            if (!system.FileExists(socket))
                return $"no window: the Wayland display \"{wayland}\" does not answer (no compositor socket at {socket}) and DISPLAY is not set ({Advice})";
            return $"no window: this program draws through X11 and DISPLAY is not set (Wayland \"{wayland}\" needs XWayland: set DISPLAY, or {Advice})";
        }
        switch (system.AskX(display))
        {
            case XAnswer.NoLibrary:
                return $"no window: the X library {X11Library} is missing (install libx11-6, or use --headless)";
            case XAnswer.NoAnswer:
                return $"no window: the X display \"{display}\" does not answer (is an X server running? {Advice})";
            case XAnswer.NoGlx:
                return $"no window: the X display \"{display}\" has no OpenGL (its GLX extension is missing; {Advice})";
        }
        foreach (var gl in GlLibraries)
        {
            if (system.CanLoad(gl))
                return null;
        }
        return $"no window: OpenGL is missing ({string.Join(" or ", GlLibraries)} does not load; install libgl1, or use --headless)";
    }

    sealed class RealSystem : ISystem
    {
        public static readonly RealSystem Instance = new();

        public string? Variable(string name) => Environment.GetEnvironmentVariable(name);

        public bool FileExists(string path)
        {
            try
            {
                // A socket is neither a regular file nor a folder, so File.Exists would miss it.
                File.GetAttributes(path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return false;
            }
        }

        public bool CanLoad(string library)
        {
            // Loaded for good: GLFW loads the same library again and shares it.
            return NativeLibrary.TryLoad(library, out _);
        }

        nint _close;
        nint _connection;

        public XAnswer AskX(string display)
        {
            Release();
            if (!NativeLibrary.TryLoad(X11Library, out var x11)
                || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
                return XAnswer.NoLibrary;
            var name = Encoding.UTF8.GetBytes(display + "\0");
            nint connection;
            fixed (byte* p = name)
                connection = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(p);
            if (connection == 0)
                return XAnswer.NoAnswer;
            _close = close;
            _connection = connection;
            int opcode, firstEvent, firstError, hasGlx;
            fixed (byte* glx = "GLX\0"u8)
                hasGlx = ((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(connection, glx, &opcode, &firstEvent, &firstError);
            return hasGlx != 0 ? XAnswer.Answers : XAnswer.NoGlx;
        }

        public void Release()
        {
            if (_connection == 0)
                return;
            ((delegate* unmanaged[Cdecl]<nint, int>)_close)(_connection);
            _connection = 0;
        }
    }
}
