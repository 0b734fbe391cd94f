/*
 * Tests two helpers without opening a window: the probe that explains why none can open, and the
 * small file that remembers the last renderer's name. The probe gets its surroundings through an
 * interface, so a fake system supplies variables, libraries, sockets and the X server's answer for
 * each table row. The renderer tests work on a real file in a temporary directory of their own.
 */
namespace RarUvud.Platform.Raylib.Tests;

public class DisplayProbeTests
{
    /// <summary>
    /// Gives fixed answers whatever library or display is asked about. The socket exists at one
    /// path alone, so the probe must join XDG_RUNTIME_DIR and WAYLAND_DISPLAY correctly:
    /// "/run/user/7" and "wayland-1".
    /// </summary>
    sealed class FakeSystem(Dictionary<string, string> variables, DisplayProbe.XAnswer x, bool gl, bool socket) : DisplayProbe.ISystem
    {
        public string? Variable(string name) => variables.GetValueOrDefault(name);
        public bool CanLoad(string library) => gl;
        public bool FileExists(string path) => socket && path == "/run/user/7/wayland-1";
        public DisplayProbe.XAnswer AskX(string display) => x;
    }

    /// <summary>
    /// A null last column means that nothing stands in the way of a window; otherwise it is a piece
    /// of text the reason must contain.
    /// </summary>
    public static TheoryData<string, string, string, string, bool, bool, string?> Cases => new()
    {
        // DISPLAY, WAYLAND_DISPLAY, XDG_RUNTIME_DIR, what X says, OpenGL loads, Wayland socket there, the line (a part of it)
        { ":0", "", "", "answers", true, false, null },
        { ":99", "", "", "silent", true, false, "the X display \":99\" does not answer" },
        { ":0", "", "", "no library", true, false, "libX11.so.6 is missing" },
        { ":1", "", "", "no glx", true, false, "the X display \":1\" has no OpenGL" },
        { ":0", "", "", "answers", false, false, "OpenGL is missing" },
        // X11 wins where both are set.
        { ":0", "wayland-1", "/run/user/7", "answers", true, true, null },
        { "", "wayland-1", "/run/user/7", "answers", true, false, "the Wayland display \"wayland-1\" does not answer" },
        { "", "wayland-1", "/run/user/7", "answers", true, true, "draws through X11 and DISPLAY is not set" },
        { "", "wayland-1", "", "answers", true, true, "XDG_RUNTIME_DIR" },
        { "", "", "", "answers", true, false, "neither DISPLAY nor WAYLAND_DISPLAY is set" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Names_what_keeps_the_window_from_opening(string display, string wayland, string runtime, string x, bool gl, bool socket, string? expected)
    {
        var variables = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XDG_RUNTIME_DIR"] = runtime };

        // Any word not listed here counts as an answering X server, so a misspelt word in the
        // table would quietly test that case.
        var answer = x switch
        {
            "silent" => DisplayProbe.XAnswer.NoAnswer,
            "no library" => DisplayProbe.XAnswer.NoLibrary,
            "no glx" => DisplayProbe.XAnswer.NoGlx,
            _ => DisplayProbe.XAnswer.Answers,
        };

        var why = DisplayProbe.WhyNoWindow(new FakeSystem(variables, answer, gl, socket));

        if (expected == null)
        {
            Assert.Null(why);
            return;
        }
        Assert.NotNull(why);
        // Whatever the cause, the reason keeps one shape: a fixed prefix, a mention of --headless,
        // and a single line.
        Assert.StartsWith("no window: ", why);
        Assert.Contains(expected, why);
        Assert.Contains("--headless", why);
        Assert.DoesNotContain("\n", why);
    }
}

public sealed class RendererMemoryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case its own
    /// directory, which Dispose removes.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-renderer-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the calls below spell out
    /// the full name.
    /// </summary>
    string File => Path.Combine(_dir, "cache", "gl-renderer");

    public void Dispose()
    {
        // Deleting a missing directory throws, hence the check.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_renderer_seen_last_is_read_back_and_a_new_one_replaces_it()
    {
        // Nothing exists yet, not even the directory: reading must give null, and the first
        // Remember has to create the path itself.
        Assert.Null(RendererMemory.Read(File));
        RendererMemory.Remember(File, "llvmpipe (LLVM 15.0.6, 256 bits)");
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", RendererMemory.Read(File));
        // A null name must neither throw nor keep the next name from being stored.
        RendererMemory.Remember(File, null);
        RendererMemory.Remember(File, "Mesa Intel(R) UHD Graphics 620");
        Assert.Equal("Mesa Intel(R) UHD Graphics 620", RendererMemory.Read(File));
    }

    [Theory]
    [InlineData("")]
    [InlineData("llvmpipe\u0000\u0001")]
    [InlineData("two\nlines")]
    public void A_file_that_holds_no_renderer_name_counts_as_none(string content)
    {
        // The test writes the file directly instead of through Remember, so it has to make the
        // directory first.
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, content);
        Assert.Null(RendererMemory.Read(File));
        // Replaces the content with 4096 zero bytes, which must be refused as well.
        System.IO.File.WriteAllBytes(File, new byte[4096]);
        Assert.Null(RendererMemory.Read(File));
    }
}
