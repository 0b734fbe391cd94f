/*
 * Checks the desktop program's command line at two levels. The parser tests call CommandLineParser
 * alone and look at the options or the one error message it returns. The others run the whole
 * program through Cli.Run on a fixture platform, with a fake window or none, and read the exit
 * code, the output and the log. Exit code 0 means the run went well, 1 that it started but failed,
 * and 2 that the command line or scenario was refused. Folders come from TempDir, which lists them
 * in _dirs for Dispose to delete.
 */
using RarUvud.Desktop.CommandLine;
using RarUvud.Desktop.Hosting;

namespace RarUvud.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Holds the folders made by TempDir and also those a failed scenario run leaves behind, so
    /// that Dispose removes both.
    /// </summary>
    readonly List<string> _dirs = new();
    (string File, string Dir)? _paths;

    public void Dispose()
    {
        foreach (var dir in _dirs)
        {
            // Deleting a folder that is already gone would throw and leave the rest of the list on
            // the disk.
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Defaults_to_the_welcome_screen_in_a_1280_by_720_window()
    {
        var o = CommandLineParser.Parse([], out _);

        // The whole option set is compared, so any other option that does not start at its default
        // fails here too.
        Assert.Equal(new DesktopOptions { Scene = "WelcomeScreen", Width = 1280, Height = 720 }, o);
    }

    /// <summary>
    /// The display's rate is the cap when it is known, and 0 or -1 falls back to 60. --fps wins
    /// over the display (30 on a 144 Hz one), and a cap of 0 means none.
    /// </summary>
    [Theory]
    [InlineData("", 75, 75)]
    [InlineData("", 0, 60)]
    [InlineData("", -1, 60)]
    [InlineData("--fps 30", 144, 30)]
    [InlineData("--no-frame-cap", 60, 0)]
    public void The_window_is_capped_at_the_display_refresh_unless_told_otherwise(string line, int refresh, int cap)
    {
        // An empty line has to become no arguments at all; a plain split would pass one empty
        // argument to the parser.
        var o = CommandLineParser.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Equal("", error);
        Assert.Equal(cap, HostLoop.CapFor(o!.FrameCap, refresh));
    }

    [Theory]
    // last slot's end, when the frame ended, the next slot's end and the wait (a period of 100)
    [InlineData(0, 5000, 5000, 0)]
    [InlineData(1000, 1040, 1100, 60)]
    [InlineData(1000, 1099, 1100, 1)]
    // A frame slower than its slot (or exactly as slow) is not followed by a sleep.
    [InlineData(1000, 1100, 1100, 0)]
    [InlineData(1000, 1150, 1150, 0)]
    [InlineData(1000, 4000, 4000, 0)]
    public void A_capped_frame_waits_out_its_slot_and_a_slow_one_waits_for_nothing(long deadline, long now, long next, long wait)
    {
        // With a period of 100 and the last slot ended at 1000, the next ends at 1100, so a frame
        // done at 1040 waits 60. One done at 1150 has missed its slot: the count restarts from
        // 1150, so lost time is not made up by a burst of short frames.
        Assert.Equal((next, wait), HostLoop.Slot(deadline, now, 100));
    }

    [Theory]
    [InlineData("", true, true)]
    [InlineData("--fps 30", true, true)]
    [InlineData("", false, false)]
    [InlineData("--no-frame-cap", true, false)]
    [InlineData("--frames 30", true, false)]
    [InlineData("--screenshot a.png", true, false)]
    [InlineData("--scenario s.txt", true, false)]
    [InlineData("--benchmark", true, false)]
    public void Only_a_window_run_for_a_person_skips_drawing_when_nothing_changes(string line, bool window, bool idles)
    {
        var o = CommandLineParser.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Equal("", error);
        // Idling needs both a window and a line without any option that counts, records or
        // measures frames. A frame cap set with --fps does not stop it, but --no-frame-cap does.
        Assert.Equal(idles, HostLoop.MayIdle(o!, window));
    }

    [Fact]
    public void Reads_every_option()
    {
        // --scenario=s.txt is written with an equals sign and the others with a space, so both
        // ways of giving a value are covered.
        var o = CommandLineParser.Parse(
            ["--scene", "About", "--size", "800x600", "--fullscreen", "--no-msaa", "--frames", "30", "--screenshot", "a.png",
             "--scenario=s.txt", "--data", "d", "--verbose"], out var error);

        Assert.Equal("", error);
        // SceneGiven tells a scene that was asked for from the default one, which the scene name
        // alone could not.
        Assert.Equal(new DesktopOptions
        {
            Scene = "About",
            SceneGiven = true,
            Width = 800,
            Height = 600,
            Fullscreen = true,
            Msaa = false,
            Frames = 30,
            Screenshot = "a.png",
            Scenario = "s.txt",
            DataDir = "d",
            Verbose = true,
        }, o);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("--msaa", true)]
    [InlineData("--no-msaa", false)]
    public void Msaa_is_left_to_the_renderer_unless_asked_for_on_or_off(string line, bool? expected)
    {
        var o = CommandLineParser.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);

        Assert.Equal("", error);
        // Null means that neither flag was given and has to stay distinct from false, or the
        // renderer could not tell "no wish" from "off".
        Assert.Equal(expected, o!.Msaa);
    }

    /// <summary>
    /// The third value of each row is --no-camera, the fourth --calibrate. The file ending is
    /// matched without regard to case, so sheet.PDF is taken as a PDF.
    /// </summary>
    [Theory]
    [InlineData("--camera /dev/video2", "/dev/video2", false, false, null)]
    [InlineData("--camera=clips/card.avi --calibrate", "clips/card.avi", false, true, null)]
    [InlineData("--no-camera --headless", null, true, false, null)]
    [InlineData("--print-markers sheet.PDF --scene About", null, false, false, "sheet.PDF")]
    public void Reads_the_camera_options(string line, string? camera, bool noCamera, bool calibrate, string? sheet)
    {
        var o = CommandLineParser.Parse(line.Split(' '), out var error);

        // Tested this way and not with NotNull, so that a failure prints the parser's own message.
        Assert.True(o != null, error);
        Assert.Equal((camera, noCamera, calibrate, sheet), (o.Camera, o.NoCamera, o.Calibrate, o.PrintMarkers));
    }

    /// <summary>
    /// The expected text is only the start of the message, so a row may stop before a long list of
    /// options or a trailing hint. A number too large for an int, such as 99999999999, gets the
    /// same message as a word, and a size outside 100 to 10000 the same as a malformed one.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option \"--bogus\"; the options are: --scene NAME, --size WxH")]
    [InlineData("stray", "unexpected argument \"stray\"; the options are: --scene NAME")]
    [InlineData("--size 12x", "--size needs WxH, two whole numbers from 100 to 10000 such as 1280x720, got \"12x\"")]
    [InlineData("--size 50x50", "--size needs WxH")]
    [InlineData("--size 1280x-720", "--size needs WxH")]
    [InlineData("--size", "--size needs WxH")]
    [InlineData("--frames 0", "--frames needs a whole number from 1 to 2147483647, got \"0\"")]
    [InlineData("--frames ten", "--frames needs a whole number from 1 to 2147483647, got \"ten\"")]
    [InlineData("--frames 99999999999", "--frames needs a whole number from 1 to 2147483647, got \"99999999999\"")]
    [InlineData("--data {file}", "--data needs a folder, but \"{file}\" is a file")]
    [InlineData("--data {file}/", "--data needs a folder, but \"{file}/\" is a file")]
    [InlineData("--data {file}/logs/today", "--data needs a folder, but \"{file}\" in its path is a file")]
    [InlineData("--screenshot {dir}", "--screenshot needs a file name, but \"{dir}\" is a folder")]
    [InlineData("--screenshot shots/", "--screenshot needs a file name, but \"shots/\" is a folder")]
    [InlineData("--screenshot shot.jpg", "--screenshot writes PNG files: the name must end in .png, got \"shot.jpg\"")]
    [InlineData("--screenshot shot", "--screenshot writes PNG files: the name must end in .png, got \"shot\"")]
    [InlineData("--scene --headless", "--scene needs a scene name")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--msaa=4", "--msaa takes no value")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window; a --headless run cannot take screenshots")]
    [InlineData("--benchmark --frames 10", "--benchmark runs its own frames")]
    [InlineData("--fps 0", "--fps needs a whole number from 1 to 1000, got \"0\"")]
    [InlineData("--fps fast", "--fps needs a whole number from 1 to 1000, got \"fast\"")]
    [InlineData("--no-frame-cap=1", "--no-frame-cap takes no value")]
    [InlineData("--camera", "--camera needs a webcam (/dev/videoN), a video file or a folder of images")]
    [InlineData("--camera /dev/video1 --no-camera", "--camera and --no-camera contradict each other")]
    [InlineData("--no-camera=yes", "--no-camera takes no value")]
    [InlineData("--calibrate --headless", "--calibrate needs the window and a camera")]
    [InlineData("--calibrate --no-camera", "--calibrate needs the window and a camera")]
    [InlineData("--soak 5 --calibrate", "--calibrate needs the window and a camera")]
    [InlineData("--soak 5 --print-markers cards.pdf", "--print-markers only writes the sheet")]
    [InlineData("--print-markers", "--print-markers needs a file name")]
    [InlineData("--print-markers {dir}", "--print-markers needs a file name, but \"{dir}\" is a folder")]
    [InlineData("--print-markers cards.png", "--print-markers writes a PDF: the name must end in .pdf, got \"cards.png\"")]
    [InlineData("--print-markers cards.pdf --frames 3", "--print-markers only writes the sheet")]
    [InlineData("--scenario {dir}", "--scenario needs a file, but \"{dir}\" is a folder")]
    [InlineData("--screenshot /proc/shot.png", "--screenshot cannot save \"/proc/shot.png\": the folder \"/proc\" is the kernel's proc file system, which takes no files")]
    [InlineData("--screenshot /proc/shots/a.png", "--screenshot cannot save \"/proc/shots/a.png\": \"/proc/shots\" cannot be made: the folder \"/proc\" is the kernel's proc file system")]
    [InlineData("--screenshot {file}/a.png", "--screenshot cannot save \"{file}/a.png\": \"{file}\" is a file, where a folder should be")]
    // Given twice, with both named; the same twice, or a flag, once.
    [InlineData("--size 800x600 --size 1024x768", "--size is given twice (\"--size 800x600\" and \"--size 1024x768\"); give it once")]
    [InlineData("--scene=About --scene About", "--scene is given twice (\"--scene=About\" and \"--scene About\"); give it once")]
    [InlineData("--frames 3 --frames 3", "--frames is given twice; give it once")]
    [InlineData("--verbose --verbose", "--verbose is given twice; give it once")]
    [InlineData("-h --help", "--help is given twice (\"-h\" and \"--help\"); give it once")]
    [InlineData("--soak 5 --seed 1 --seed 2", "--seed is given twice (\"--seed 1\" and \"--seed 2\"); give it once")]
    // Options that cannot both be meant, in either order.
    [InlineData("--msaa --no-msaa", "--msaa and --no-msaa contradict each other; give one of them")]
    [InlineData("--no-msaa --msaa", "--msaa and --no-msaa contradict each other; give one of them")]
    [InlineData("--fps 30 --no-frame-cap", "--fps and --no-frame-cap contradict each other; give one of them")]
    [InlineData("--headless --fullscreen", "--headless and --fullscreen contradict each other: a headless run opens no window; give one of them")]
    [InlineData("--fullscreen --headless", "--headless and --fullscreen contradict each other: a headless run opens no window")]
    [InlineData("--headless --no-msaa", "--headless and --no-msaa contradict each other: a headless run draws nothing to smooth")]
    [InlineData("--headless --fps 30", "--headless and --fps contradict each other: a headless run has no window to cap")]
    [InlineData("--soak 5 --fullscreen", "--fullscreen needs the window, and a soak runs headless unless --window is given")]
    [InlineData("--soak-frames 5 --msaa", "--msaa needs the window, and a soak runs headless unless --window is given")]
    [InlineData("--soak-board", "--soak-board belongs to a soak run: add --soak SECONDS or --soak-frames N")]
    [InlineData("--soak 5 --soak-board=yes", "--soak-board takes no value")]
    public void Refuses_a_bad_command_line_with_one_clear_message(string line, string expectedStart)
    {
        // The paths are filled in before the line is split at spaces, so the temporary folder's
        // path must not contain one.
        var o = CommandLineParser.Parse(WithPaths(line).Split(' '), out var error);

        Assert.Null(o);
        // The expected text goes through the same replacement. It yields the same names because
        // WithPaths keeps its first pair for the whole test.
        Assert.StartsWith(WithPaths(expectedStart), error);
    }

    // Lines whose options might look alike or at odds, but go together.
    [Theory]
    [InlineData("--fullscreen --fps 30 --msaa --size 800x600")]
    [InlineData("--headless --size 800x600 --no-camera --frames 3")]
    [InlineData("--soak 5 --window --fullscreen --no-msaa --fps 30")]
    [InlineData("--soak-frames 5 --seed 2 --soak-board --size 800x600")]
    [InlineData("--scene=About --data d --verbose")]
    public void Accepts_options_that_go_together(string line)
    {
        // The soak row is the counterpart of a refused one: --fullscreen is turned down for a soak
        // on its own and accepted once --window is there.
        var o = CommandLineParser.Parse(line.Split(' '), out var error);

        Assert.True(o != null, error);
    }

    /// <summary>A data folder where nothing can be kept: the run goes on and says what is lost.</summary>
    [Theory]
    [InlineData("/proc/raruvud-data", "the folder \"/proc\" is the kernel's proc file system, which takes no files")]
    [InlineData("/sys/raruvud-data", "the folder \"/sys\" may not be written (permission denied)")]
    public void A_data_folder_where_nothing_can_be_kept_says_that_preferences_and_scores_will_not_be_kept(string data, string why)
    {
        // Neither folder can be made, yet this is no error: the frames run and the exit code stays
        // 0, with the loss told on the error stream.
        var (code, _, err) = Cli.Run(Fixture.Platform(), "--headless", "--scene", "Menu", "--frames", "3", "--data", data);

        Assert.Equal(0, code);
        Assert.Contains($"warning: --data \"{data}\": \"{data}\" cannot be made: {why}; preferences and scores will not be kept", err);
    }

    [Theory]
    [InlineData("--scene Nope", "error: unknown scene \"Nope\"; the scenes are: Menu, Other")]
    [InlineData("--scene menu", "error: unknown scene \"menu\" (did you mean \"Menu\"?); the scenes are: Menu, Other")]
    [InlineData("--size 1x1", "error: --size needs WxH")]
    [InlineData("--frobnicate", "error: unknown option \"--frobnicate\"; the options are:")]
    [InlineData("--scene Menu --frames 3 --data {file}", "error: --data needs a folder, but \"{file}\" is a file")]
    public void The_program_exits_2_on_a_bad_command_line(string line, string expectedStart)
    {
        var data = TempDir();
        // The row's own options come first. In the --data {file} row the option is thus given
        // twice, and the message expected is about the first value, so a value is checked before a
        // repeat is noticed.
        var (code, _, err) = Cli.Run(Fixture.Platform(), [.. WithPaths(line).Split(' '), "--headless", "--data", data]);

        Assert.Equal(2, code);
        Assert.StartsWith(WithPaths(expectedStart), err);
        // The trailing newline is trimmed first, as it would otherwise count as a second, empty
        // line.
        Assert.Single(err.TrimEnd().Split('\n'));
    }

    [Fact]
    public void Help_lists_the_scenes()
    {
        var (code, output, _) = Cli.Run(Fixture.Platform(), "--help");

        Assert.Equal(0, code);
        // Menu and Other are the fixture's scenes, so the list has to come from the registered
        // scenes and not from fixed text.
        Assert.Contains("one of: Menu, Other", output);
    }

    [Fact]
    public void Headless_runs_the_frames_and_keeps_its_log_in_the_data_folder()
    {
        var data = TempDir();

        var (code, _, err) = Cli.Run(Fixture.Platform(), "--headless", "--scene", "Other", "--frames", "5", "--data", data);

        Assert.Equal(0, code);
        Assert.Equal("", err);
        // Read only after the run has returned, when the log must be complete on the disk. The
        // folder "state" is made by the run, as TempDir gives an empty one.
        var log = File.ReadAllText(Path.Combine(data, "state", "raruvud.log"));
        Assert.Contains("Scene \"Other\" loaded.", log);
        Assert.Contains("first frame after ", log);
    }

    [Fact]
    public void Without_a_display_the_window_run_exits_1_and_points_to_headless()
    {
        // A null window stands for a platform that can open none. The command line itself is in
        // order, so the code is 1 and not 2.
        var (code, _, err) = Cli.Run(Fixture.Platform(window: null), "--scene", "Menu", "--frames", "3", "--data", TempDir());

        Assert.Equal(1, code);
        Assert.Contains("no window could open", err);
        Assert.Contains("--headless", err);
    }

    [Fact]
    public void The_window_run_takes_its_screenshot_after_the_last_frame_and_closes_the_window()
    {
        var window = new FakeWindow();

        var (code, _, _) = Cli.Run(Fixture.Platform(window), "--scene", "Menu", "--frames", "3", "--screenshot", "shot.png", "--data", TempDir());

        Assert.Equal(0, code);
        // Three frames give exactly three renders, so taking the screenshot must not draw an extra
        // one.
        Assert.Equal(3, window.Renders);
        Assert.Equal(["shot.png"], window.Screenshots);
        Assert.True(window.Disposed);
    }

    /// <summary>
    /// Each side is raised on its own to at least 960 by 540: 900x560 becomes 960x560 and keeps its
    /// height, while 640x480 grows both ways.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720, false)]
    [InlineData("900x560", 960, 560, true)]
    [InlineData("640x480", 960, 540, true)]
    public void A_window_smaller_than_readable_text_allows_opens_at_the_smallest_size_and_says_so(string size, int width, int height, bool says)
    {
        var window = new FakeWindow();
        WindowRequest? asked = null;
        var platform = Fixture.Platform(window);
        // Rebuilt from the fixture's parts with its own OpenWindow, which notes the size asked for
        // before handing out the fake window.
        platform = new Hosting.DesktopPlatform
        {
            RegisterApp = platform.RegisterApp,
            CreateGamesService = platform.CreateGamesService,
            OpenWindow = (request, _) =>
            {
                asked = request;
                return window;
            },
        };

        var (code, output, _) = Cli.Run(platform, "--scene", "Menu", "--size", size, "--frames", "1", "--data", TempDir());

        Assert.Equal(0, code);
        // If no window was ever asked for, asked is still null and this line throws, which fails
        // the test too.
        Assert.Equal((width, height), (asked!.Value.Width, asked.Value.Height));
        Assert.Equal(says, output.Contains("below the smallest window"));
    }

    [Theory]
    [InlineData("press GoOther\nexpect scene Other", 0, "scenario: all 2 steps passed")]
    [InlineData("press GoOther\nexpect scene Menu", 1, "line 2: expect scene Menu: the scene is \"Other\"")]
    [InlineData("key escape\nexpect quit", 0, "scenario: all 2 steps passed")]
    public void A_scenario_run_exits_0_when_every_step_passed_else_1(string scenario, int expectedCode, string expectedOutput)
    {
        var file = Path.Combine(TempDir(), "run.txt");
        File.WriteAllText(file, scenario);

        // No --data is given, so the run makes a scratch folder of its own; what becomes of that
        // folder is checked below.
        var (code, output, _) = Cli.Run(Fixture.Platform(), "--headless", "--scene", "Menu", "--scenario", file);

        Assert.Equal(expectedCode, code);
        Assert.Contains(expectedOutput, output);
        // The scratch folder goes with a passed run and stays, with the log, after a failed one.
        const string kept = "scenario: the log and preferences of this run are kept in ";
        // Trimmed at the end so that a carriage return does not become part of the folder's path.
        var line = output.Split('\n').Select(l => l.TrimEnd()).FirstOrDefault(l => l.StartsWith(kept, StringComparison.Ordinal));
        // The line has to be there after a failed run and absent after a passed one, so both
        // directions are checked.
        Assert.Equal(code != 0, line != null);
        if (line != null)
        {
            // The run made this folder, not TempDir, so it is listed here for Dispose. That comes
            // before the next check, so the folder goes even when the check fails.
            _dirs.Add(line[kept.Length..]);
            Assert.True(File.Exists(Path.Combine(line[kept.Length..], "state", "raruvud.log")));
        }
    }

    [Fact]
    public void A_scenario_stopped_by_the_closed_window_fails_what_was_left()
    {
        var file = Path.Combine(TempDir(), "run.txt");
        File.WriteAllText(file, "frames 10\nscreenshot menu.png\nexpect scene Menu");
        // The window closes after 4 of the 10 frames, in the middle of the first step. That step
        // counts as unfinished and the later ones as not run, and the exit code is 1.
        var window = new FakeWindow(closeAfterFrames: 4);

        var (code, output, _) = Cli.Run(Fixture.Platform(window), "--scene", "Menu", "--scenario", file, "--data", TempDir());

        Assert.Equal(1, code);
        Assert.Contains("line 1: frames 10: did not finish: the window was closed", output);
        Assert.Contains("line 3: expect scene Menu: not run: the window was closed", output);
        // The screenshot step came after the close, so no picture may have been taken.
        Assert.Empty(window.Screenshots);
    }

    [Fact]
    public void A_bad_scenario_file_exits_2_before_anything_runs()
    {
        var file = Path.Combine(TempDir(), "bad.txt");
        File.WriteAllText(file, "press GoOther\nwait forever\n");
        // Turns true when the platform registers the app. Still false at the end, it proves that
        // the file was read and refused before that point.
        var registered = false;

        var (code, _, err) = Cli.Run(Fixture.Platform(onRegister: () => registered = true), "--headless", "--scenario", file);

        Assert.Equal(2, code);
        // The first line is a good step, yet it is not carried out: the whole file has to parse
        // before anything starts.
        Assert.Contains($"error: {file}: line 2: \"forever\" is not a number of seconds", err);
        Assert.False(registered);
    }

    // None of these is run, and none has its text written back.
    [Theory]
    [InlineData("empty", "no steps: there are only blank lines and comments; nothing was run")]
    [InlineData("comments", "no steps: there are only blank lines and comments; nothing was run")]
    [InlineData("long line", "line 2 is 5000 bytes long, more than 4 KiB; nothing was run")]
    [InlineData("huge", "is larger than 1 MiB; nothing was run")]
    public void A_scenario_that_is_no_script_is_refused_in_one_line(string kind, string expectedEnd)
    {
        var file = Path.Combine(TempDir(), "run.txt");
        // The long line has 5000 characters against a limit of 4096. The huge file repeats a step
        // of more than 40 bytes 1048576 / 40 + 1 = 26215 times, which passes 1 MiB. Each of its
        // lines is valid by itself, so only the size can be the reason for the refusal.
        File.WriteAllText(file, kind switch
        {
            "empty" => "",
            "comments" => "# just a plan\n\n   \n# press GoOther\n",
            "long line" => "press GoOther\n" + new string('x', 5000) + "\nexpect scene Other\n",
            _ => string.Concat(Enumerable.Repeat("frames 1 # xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx\n", 1024 * 1024 / 40 + 1)),
        });
        var registered = false;

        var (code, output, err) = Cli.Run(Fixture.Platform(onRegister: () => registered = true), "--headless", "--scenario", file);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.EndsWith(expectedEnd, Assert.Single(err.TrimEnd().Split('\n')).TrimEnd());
        // The long and huge files are filled with x, so any piece of their text in the message
        // would show up here.
        Assert.DoesNotContain("xxx", err);
        Assert.False(registered);
    }

    /// <summary>The cases' {file} and {dir}: a file and a folder that exist, the same ones throughout a test.</summary>
    string WithPaths(string text)
    {
        // Made on first use and then kept, so that the command line and the expected message of
        // one test name the same paths.
        if (_paths == null)
        {
            var dir = TempDir();
            var file = Path.Combine(dir, "notes.txt");
            File.WriteAllText(file, "not a folder");
            _paths = (file, dir);
        }
        return text.Replace("{file}", _paths.Value.File).Replace("{dir}", _paths.Value.Dir);
    }

    string TempDir()
    {
        // The random part keeps test runs apart that share the temporary folder.
        var dir = Path.Combine(Path.GetTempPath(), "raruvud-desktop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _dirs.Add(dir);
        return dir;
    }
}

/// <summary>Modules that the desktop wiring adds, without the world knowing of them.</summary>
public sealed class PlatformModuleTests
{
    /// <summary>
    /// Records what the host calls on a module: the number of ended frames, the first scene loaded
    /// and the disposal at the end.
    /// </summary>
    sealed class Counter : RarUvud.Engine.IWorldModule, IDisposable
    {
        public int Frames;
        public string? FirstScene;
        public bool Disposed;

        public void EndFrame(RarUvud.Engine.World world) => Frames++;
        /// <summary>
        /// Only the first scene is kept; later loads leave the name as it is.
        /// </summary>
        public void SceneLoaded(RarUvud.Engine.World world, RarUvud.Engine.Scene scene) => FirstScene ??= scene.Name;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_module_of_the_platform_runs_with_the_frames_and_goes_with_the_world_and_a_failing_one_is_left_out()
    {
        var counter = new Counter();
        var data = Path.Combine(Path.GetTempPath(), "raruvud-modules-" + Guid.NewGuid().ToString("N"));
        try
        {
            var platform = Fixture.Platform();
            // The first factory throws, the second gives the counter and the third gives null. The
            // failing one stands first, so the counter only runs if the host carries on after a
            // failure.
            platform = new Hosting.DesktopPlatform
            {
                RegisterApp = platform.RegisterApp,
                CreateGamesService = platform.CreateGamesService,
                OpenWindow = platform.OpenWindow,
                Modules = [_ => throw new InvalidOperationException("no camera here"), _ => counter, _ => null],
            };

            var (code, _, err) = Cli.Run(platform, "--headless", "--scene", "Menu", "--frames", "5", "--data", data);

            Assert.Equal(0, code);
            // A module that fails to start is no reason to fail the run or to write to the error
            // stream; it is told in the log only.
            Assert.Equal("", err);
            // Five frames have to give five EndFrame calls, and the disposal must have happened by
            // the time the run returns.
            Assert.Equal((5, "Menu", true), (counter.Frames, counter.FirstScene, counter.Disposed));
            Assert.Contains("A module could not start (InvalidOperationException: no camera here)", File.ReadAllText(Path.Combine(data, "state", "raruvud.log")));
        }
        finally
        {
            // If the run fails before it makes the folder, there is nothing to delete, and the
            // delete must not hide the real failure.
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }
}
