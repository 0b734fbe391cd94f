using System.Diagnostics;
using RarUvud.Desktop.Hosting;
using RarUvud.Engine;
using RarUvud.Services;

namespace RarUvud.Desktop.Tests;

public sealed class ProgramProcessTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "raruvud-desktop-process-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, true);
    }

    [Fact]
    public async Task The_built_program_runs_the_welcome_screen_headless()
    {
        await RunProgram("--scene", "WelcomeScreen", "--frames", "30", "--headless", "--data", _data);
        var log = File.ReadAllText(Path.Combine(_data, "state", "raruvud.log"));
        Assert.Contains("Scene \"WelcomeScreen\" loaded.", log);
    }

    [Theory]
    // mode, whether the class board of the environment is used
    [InlineData("data", true)]
    [InlineData("scenario", false)]
    [InlineData("soak", false)]
    public async Task Only_a_run_of_the_users_own_takes_the_class_board_that_the_environment_names(string mode, bool classBoard)
    {
        Directory.CreateDirectory(_data);
        var scenario = Path.Combine(_data, "menu.txt");
        File.WriteAllText(scenario, "expect scene WelcomeScreen\nframes 5\n");
        string[] args = mode switch
        {
            "data" => ["--headless", "--frames", "5", "--data", _data],
            "scenario" => ["--headless", "--scenario", scenario],
            _ => ["--soak-frames", "300", "--seed", "3"],
        };
        // Nothing listens on port 1: a board that is used says so on the log, and no score can reach it.
        var (_, stderr) = await Run(0, new() { [LeaderboardSetting.EnvironmentVariable] = "redis://127.0.0.1:1" }, [.. args, "--verbose"]);

        Assert.Equal(classBoard, stderr.Contains("Leaderboard: class board redis://127.0.0.1:1", StringComparison.Ordinal));
    }

    /// <summary>
    /// What the camera library prints by itself, OpenCV's own warning for a device that is no camera
    /// and its video decoder's for a file that is no video, goes to the log and not to the terminal.
    /// </summary>
    [Theory]
    [InlineData("/dev/null", "global cap.cpp")]
    [InlineData("{broken}", "moov atom not found")]
    public async Task The_camera_librarys_own_lines_go_to_the_log_and_not_to_the_terminal(string camera, string line)
    {
        Directory.CreateDirectory(_data);
        var broken = Path.Combine(_data, "broken.mp4");
        File.WriteAllText(broken, "no video in here");

        var (_, stderr) = await Run(0, null, "--headless", "--scene", "ARMode", "--frames", "60", "--camera", camera.Replace("{broken}", broken), "--data", _data);

        Assert.DoesNotContain(line, stderr, StringComparison.Ordinal);
        var log = File.ReadAllLines(Path.Combine(_data, "state", "raruvud.log"));
        Assert.Contains(log, l => l.Contains("Camera library: ", StringComparison.Ordinal) && l.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_real_window_renders_the_welcome_screen_into_a_png_of_the_window_size()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X display: run the tests under xvfb-run -a -s \"-screen 0 1920x1080x24\" (as .ci/run does)");
        var png = Path.Combine(_data, "welcome.png");
        await RunProgram("--scene", "WelcomeScreen", "--size", "1280x720", "--frames", "20", "--screenshot", png, "--data", _data);

        var image = PngImage.Read(File.ReadAllBytes(png));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // A finished frame: many colours, and the title area differs from the background corner.
        Assert.True(image.DistinctColours() > 200, $"only {image.DistinctColours()} colours");
        Assert.NotEqual(image.Pixel(5, 5), image.Pixel(640, 360));
    }

    [Fact]
    public async Task A_window_run_without_a_sound_card_says_so_once_and_the_sound_library_stays_quiet()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X display: run the tests under xvfb-run -a -s \"-screen 0 1920x1080x24\" (as .ci/run does)");
        var (_, stderr) = await Run(0, null, "--scene", "WelcomeScreen", "--frames", "5", "--data", _data);

        var lines = Lines(stderr);
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal));
        // Where a sound card answers, the log does not say it is missing and standard error stays silent about it.
        var noCard = File.ReadAllText(Path.Combine(_data, "state", "raruvud.log")).Contains("No sound device; sound is off.", StringComparison.Ordinal);
        Assert.Equal(noCard ? 1 : 0, lines.Count(l => l == "No sound device; sound is off."));
    }

    [Fact]
    public void The_real_window_brings_its_frame_capture_for_the_world()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X display: run the tests under xvfb-run -a -s \"-screen 0 1920x1080x24\" (as .ci/run does)");
        using var log = new DebugLog();
        using var window = DesktopPlatform.Default.OpenWindow(new WindowRequest(320, 240, Fullscreen: false, Vsync: false, Msaa: false), log);
        Assert.NotNull(window);
        // Seen through the host's interface, as the program adds it to the world's modules.
        Assert.IsAssignableFrom<IWorldModule>(window.FrameCapture);
    }

    public static TheoryData<string, string?, string?, string> NoDisplays => new()
    {
        // DISPLAY, WAYLAND_DISPLAY, XDG_RUNTIME_DIR (null: not set; "temp": an empty folder), what the line names
        { "silent", null, null, "does not answer (is an X server running?" },
        { "", "wayland-9", "temp", "the Wayland display \"wayland-9\" does not answer" },
        { "", null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set" },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public async Task Without_a_display_that_answers_the_window_run_exits_1_with_one_line_naming_it(string display, string? wayland, string? runtime, string names)
    {
        if (runtime == "temp")
        {
            runtime = Path.Combine(_data, "runtime");
            Directory.CreateDirectory(runtime);
        }
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display == "silent" ? SilentDisplay() : display,
            ["WAYLAND_DISPLAY"] = wayland,
            ["XDG_RUNTIME_DIR"] = runtime,
        };

        var (_, stderr) = await Run(1, environment, "--scene", "WelcomeScreen", "--frames", "5", "--data", _data);

        var line = Assert.Single(Lines(stderr));
        Assert.StartsWith("error: no window: ", line);
        Assert.Contains(names, line);
        Assert.Contains("--headless", line);
    }

    public static TheoryData<string> Scenarios()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(RepoRoot(), "tests", "scenarios"), "*.txt").Order())
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public async Task Scripted_run_passes_headless(string scenario)
    {
        await RunProgram("--headless", "--scenario", Path.Combine(RepoRoot(), "tests", "scenarios", scenario), "--data", _data);
    }

    // A kill or a closed terminal ends the run as Ctrl+C does: the frame ends, and the log, held
    // back in its buffer until then, is written out to its last line.
    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public async Task A_signal_ends_the_run_cleanly_and_keeps_the_whole_log(string signal)
    {
        using var process = Start("--scene", "WelcomeScreen", "--headless", "--frames", "2000000000", "--verbose", "--data", _data);
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        // With --verbose the log comes to standard error as well: the frames have begun once it says so.
        string? line;
        var seen = new System.Text.StringBuilder();
        while ((line = await process.StandardError.ReadLineAsync(timeout.Token)) != null && !line.Contains("first frame after", StringComparison.Ordinal))
            seen.AppendLine(line);
        Assert.True(line != null, "the program ended before its first frame:\n" + seen);
        var stderr = process.StandardError.ReadToEndAsync();

        using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync(timeout.Token);
        await WaitOrKill(process, timeout.Token);

        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{await stdout}\n{await stderr}");
        var log = File.ReadAllText(Path.Combine(_data, "state", "raruvud.log"));
        Assert.Contains("Scene \"WelcomeScreen\" loaded.", log);
        Assert.Contains("first frame after ", log);
        Assert.Contains(" INFO  RarUvud ends: the run was interrupted.\n", log);
    }

    // kill -9 gives the program no moment to write out its log: what reaches the file is what its
    // timer wrote before, with no later line needed to push it out.
    [Fact]
    public async Task A_kill_9_keeps_the_log_lines_written_before_it()
    {
        using var process = Start("--scene", "WelcomeScreen", "--headless", "--frames", "2000000000", "--verbose", "--data", _data);
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        string? line;
        while ((line = await process.StandardError.ReadLineAsync(timeout.Token)) != null && !line.Contains("first frame after", StringComparison.Ordinal))
        {
        }
        Assert.True(line != null, "the program ended before its first frame");
        var stderr = process.StandardError.ReadToEndAsync();

        // The welcome screen writes nothing more once it runs; its lines come out on the timer alone.
        var path = Path.Combine(_data, "state", "raruvud.log");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!ReadShared(path).Contains("first frame after", StringComparison.Ordinal) && DateTime.UtcNow < deadline && !process.HasExited)
            await Task.Delay(50, timeout.Token);
        process.Kill();
        await WaitOrKill(process, timeout.Token);

        var log = ReadShared(path);
        Assert.True(log.Contains("first frame after", StringComparison.Ordinal), $"the log has not had its lines within 60 s:\n{log}\n{await stdout}\n{await stderr}");
        Assert.Contains("Scene \"WelcomeScreen\" loaded.", log);
        Assert.Equal(137, process.ExitCode);

        static string ReadShared(string path)
        {
            if (!File.Exists(path))
                return "";
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RarUvud.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("RarUvud.slnx not found above " + AppContext.BaseDirectory);
    }

    static async Task RunProgram(params string[] args) => await Run(0, null, args);

    /// <summary>Runs the built program, asserts its exit code and gives what it wrote; <paramref name="environment"/> sets (or, with null, removes) variables.</summary>
    static async Task<(string Stdout, string Stderr)> Run(int expectedExitCode, Dictionary<string, string?>? environment, params string[] args)
    {
        using var process = StartWith(environment, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await WaitOrKill(process, timeout.Token);

        Assert.True(process.ExitCode == expectedExitCode, $"exit code {process.ExitCode}, not {expectedExitCode}\n{await stdout}\n{await stderr}");
        return (await stdout, await stderr);
    }

    static Process Start(params string[] args) => StartWith(null, args);

    // The program's build output is copied next to the tests with its runtime and dependency files.
    static Process StartWith(Dictionary<string, string?>? environment, params string[] args) => Faults.ProcessRunner.Start(environment, args);

    static async Task WaitOrKill(Process process, CancellationToken timeout)
    {
        try
        {
            await process.WaitForExitAsync(timeout);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end within two minutes");
        }
    }

    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>An X display number that no server here uses (no socket, no lock file).</summary>
    static string SilentDisplay()
    {
        for (var n = 271; n < 400; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
                return ":" + n;
        }
        throw new InvalidOperationException("every X display number from 271 to 399 looks taken");
    }
}
