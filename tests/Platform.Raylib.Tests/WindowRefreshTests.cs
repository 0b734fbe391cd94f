/*
 * Checks two things behind redrawing an uncovered window. ElfSymbols is run on the packaged
 * libraylib.so, where it must find the functions asked for, and on damaged copies, where it must
 * return nulls without throwing. The last test lets a still world settle until its draws are
 * skipped, passes another X client's window over the screen, and steps on until one frame is drawn
 * again. It calls libX11 directly and needs an X display.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using RarUvud.Engine;

namespace RarUvud.Platform.Raylib.Tests;

/// <summary>How the window hears that it must draw an unchanged frame again, and the symbol reader that finds the hook for it.</summary>
public class WindowRefreshTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    /// <summary>
    /// First throws when the library is nowhere under the test's folder, so a missing file fails
    /// the test here and not as a symbol not found.
    /// </summary>
    static string PackagedLibrary() =>
        Directory.EnumerateFiles(AppContext.BaseDirectory, "libraylib.so", SearchOption.AllDirectories).First();

    [Fact]
    public void The_packaged_library_names_the_refresh_hook_among_its_functions()
    {
        var file = File.ReadAllBytes(PackagedLibrary());
        // The results come in the order of the names, with null for a name that the file does not
        // have.
        var found = ElfSymbols.Find(file, "GetWindowHandle", "glfwSetWindowRefreshCallback", "noSuchFunction");
        Assert.NotNull(found[0]);
        Assert.NotNull(found[1]);
        Assert.Null(found[2]);
        Assert.NotEqual(found[0]!.Value.Value, found[1]!.Value.Value);
        // A 64-bit ELF file opens with a 64-byte header, so no function can start before offset
        // 64.
        Assert.InRange(found[1]!.Value.FileOffset, 64, file.Length - 1);
    }

    /// <summary>
    /// Each name needs its own arm in the switch below; one without an arm falls through to the
    /// broken symbol table.
    /// </summary>
    public static TheoryData<string> BrokenFiles => new() { "empty", "text", "32-bit", "header only", "sections past the end", "symbols past the end" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_library_file_gives_no_symbols_and_does_not_throw(string broken)
    {
        var real = File.ReadAllBytes(PackagedLibrary());
        // Byte 4 of an ELF file gives its class, and 1 means 32-bit. The text case keeps the four
        // magic bytes, so a check of those alone would let it through, and 64 bytes are exactly
        // the header.
        var file = broken switch
        {
            "empty" => [],
            "text" => "\u007fELF is not what this is, only text that starts like it does and goes on for long enough"u8.ToArray(),
            "32-bit" => With(real, 4, 1),
            "header only" => real[..64],
            "sections past the end" => real[..(real.Length / 2)],
            _ => BreakSymbolTable(real),
        };
        Assert.All(ElfSymbols.Find(file, "GetWindowHandle", "glfwSetWindowRefreshCallback"), Assert.Null);
    }

    static byte[] With(byte[] file, int at, byte value)
    {
        var copy = (byte[])file.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>The file with its symbol table's size made larger than the file.</summary>
    static byte[] BreakSymbolTable(byte[] real)
    {
        var copy = (byte[])real.Clone();
        // The 64-bit ELF header holds the section table's offset at 0x28, the size of an entry at
        // 0x3A and their number at 0x3C.
        var shoff = (int)BitConverter.ToUInt64(copy, 0x28);
        var shentsize = BitConverter.ToUInt16(copy, 0x3A);
        var shnum = BitConverter.ToUInt16(copy, 0x3C);
        for (var i = 0; i < shnum; i++)
        {
            var at = shoff + i * shentsize;
            // In a section entry the type is at +4, where 2 is the symbol table, and the size at
            // +32. Sections of other types keep their sizes.
            if (BitConverter.ToUInt32(copy, at + 4) == 2)
                BitConverter.TryWriteBytes(copy.AsSpan(at + 32), (ulong)copy.Length * 2);
        }
        return copy;
    }

    [Fact]
    public void A_window_uncovered_draws_its_unchanged_frame_again()
    {
        using var tw = new TestWorld(WindowFixture.W, WindowFixture.H);
        var window = fixture.Attach(tw.World);
        Assert.True(window.KeepsFrames);
        tw.Load("Still", _ => TestWorld.MainCamera(new Vector3(0, 0, -5), Vector3.Zero));
        // The clock stands still at zero, so passing time gives no cause to draw.
        tw.World.Idle = new IdleDrawing(() => 0.0, 0f);
        tw.Step(30);
        var skipped = tw.World.SkippedDraws;
        tw.Step(10);
        // Every one of the ten steps must be skipped, or a later draw would not prove that the
        // uncovering caused it.
        Assert.Equal(skipped + 10, tw.World.SkippedDraws);

        CoverTheScreenAndUncoverIt();
        // The window system tells of the uncovered window by an expose, which reaches the window between frames.
        var drawn = false;
        // The expose arrives in its own time, so up to 300 steps are tried with 10 ms between
        // them, about three seconds.
        for (var i = 0; i < 300 && !drawn; i++)
        {
            skipped = tw.World.SkippedDraws;
            tw.Step();
            // A step that leaves the count of skipped draws as it was has drawn its frame.
            drawn = tw.World.SkippedDraws == skipped;
            if (!drawn)
                Thread.Sleep(10);
        }
        Assert.True(drawn, "the uncovered window was not drawn again");
        Assert.Equal("", fixture.Errors);
    }

    /// <summary>Maps a window of another client over the whole screen and takes it away again, as another program's window would pass over this one.</summary>
    static void CoverTheScreenAndUncoverIt()
    {
        // Null takes the display named by DISPLAY. The separate connection makes the cover another
        // client's window to the X server.
        var display = XOpenDisplay(null);
        Assert.NotEqual(0, display);
        try
        {
            var cover = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 4096, 4096, 0, 0, 0);
            XMapWindow(display, cover);
            // Xlib only queues requests; XSync sends them and waits until the server has handled
            // them, so the cover is mapped before it is destroyed.
            XSync(display, 0);
            XDestroyWindow(display, cover);
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern nint XDefaultRootWindow(nint display);

    /// <summary>
    /// Window ids and colours are C's unsigned long, 64 bits wide on 64-bit Linux, hence nint and
    /// nuint.
    /// </summary>
    [DllImport("libX11.so.6")]
    static extern nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);

    [DllImport("libX11.so.6")]
    static extern int XMapWindow(nint display, nint window);

    [DllImport("libX11.so.6")]
    static extern int XDestroyWindow(nint display, nint window);

    [DllImport("libX11.so.6")]
    static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);
}
