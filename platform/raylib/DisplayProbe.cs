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

    /// <summary>
    /// The OpenGL renderer's name (GL_RENDERER) on the display that <see cref="WhyNoWindow()"/> found
    /// answering, read from a 1x1 off-screen context made and dropped at once; null when it cannot be had.
    /// </summary>
    public static string? GlRenderer() => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? RealSystem.Instance.GlRenderer() : null;

    /// <summary>The renderer's name (GL_RENDERER) of the OpenGL context current on this thread (the window's), or null.</summary>
    public static string? CurrentRenderer()
    {
        foreach (var name in GlLibraries)
        {
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glXGetProcAddress", out var getProc))
            {
                nint getString;
                fixed (byte* fn = "glGetString\0"u8)
                    getString = ((delegate* unmanaged[Cdecl]<byte*, nint>)getProc)(fn);
                var text = getString != 0 ? ((delegate* unmanaged[Cdecl]<int, byte*>)getString)(0x1F01) : null;
                return text != null ? Marshal.PtrToStringUTF8((nint)text) : null;
            }
        }
        return null;
    }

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
            NativeLibrary.TryGetExport(x11, "XFree", out _free);
            NativeLibrary.TryGetExport(x11, "XDefaultScreen", out _defaultScreen);
            int opcode, firstEvent, firstError, hasGlx;
            fixed (byte* glx = "GLX\0"u8)
                hasGlx = ((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(connection, glx, &opcode, &firstEvent, &firstError);
            return hasGlx != 0 ? XAnswer.Answers : XAnswer.NoGlx;
        }

        public string? GlRenderer()
        {
            if (_connection == 0)
                return null;
            nint gl = 0;
            foreach (var name in GlLibraries)
            {
                if (NativeLibrary.TryLoad(name, out gl))
                    break;
            }
            if (gl == 0
                || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseConfig)
                || !NativeLibrary.TryGetExport(gl, "glXCreatePbuffer", out var createPbuffer)
                || !NativeLibrary.TryGetExport(gl, "glXDestroyPbuffer", out var destroyPbuffer)
                || !NativeLibrary.TryGetExport(gl, "glXCreateNewContext", out var createContext)
                || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroyContext)
                || !NativeLibrary.TryGetExport(gl, "glXMakeContextCurrent", out var makeCurrent)
                || !NativeLibrary.TryGetExport(gl, "glXGetProcAddress", out var getProc))
                return null;
            const int GlxDrawableType = 0x8010, GlxPbufferBit = 0x4, GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxRgbaType = 0x8014;
            const int GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040, GlRendererName = 0x1F01;
            var dpy = _connection;
            int* attributes = stackalloc int[] { GlxDrawableType, GlxPbufferBit, GlxRenderType, GlxRgbaBit, 0 };
            int count;
            var configs = ((delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint*>)chooseConfig)(dpy, DefaultScreen(dpy), attributes, &count);
            if (configs == null || count <= 0)
                return null;
            var config = configs[0];
            int* size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
            var pbuffer = ((delegate* unmanaged[Cdecl]<nint, nint, int*, nint>)createPbuffer)(dpy, config, size);
            var context = ((delegate* unmanaged[Cdecl]<nint, nint, int, nint, int, nint>)createContext)(dpy, config, GlxRgbaType, 0, 1);
            string? renderer = null;
            if (pbuffer != 0 && context != 0 && ((delegate* unmanaged[Cdecl]<nint, nint, nint, nint, int>)makeCurrent)(dpy, pbuffer, pbuffer, context) != 0)
            {
                nint getString;
                fixed (byte* fn = "glGetString\0"u8)
                    getString = ((delegate* unmanaged[Cdecl]<byte*, nint>)getProc)(fn);
                if (getString != 0)
                {
                    var text = ((delegate* unmanaged[Cdecl]<int, byte*>)getString)(GlRendererName);
                    if (text != null)
                        renderer = Marshal.PtrToStringUTF8((nint)text);
                }
                ((delegate* unmanaged[Cdecl]<nint, nint, nint, nint, int>)makeCurrent)(dpy, 0, 0, 0);
            }
            if (context != 0)
                ((delegate* unmanaged[Cdecl]<nint, nint, void>)destroyContext)(dpy, context);
            if (pbuffer != 0)
                ((delegate* unmanaged[Cdecl]<nint, nint, void>)destroyPbuffer)(dpy, pbuffer);
            if (_free != 0)
                ((delegate* unmanaged[Cdecl]<nint*, int>)_free)(configs);
            return renderer;
        }

        int DefaultScreen(nint dpy) => _defaultScreen != 0 ? ((delegate* unmanaged[Cdecl]<nint, int>)_defaultScreen)(dpy) : 0;

        nint _free;
        nint _defaultScreen;

        public void Release()
        {
            if (_connection == 0)
                return;
            ((delegate* unmanaged[Cdecl]<nint, int>)_close)(_connection);
            _connection = 0;
        }
    }
}
