/*
 * Runs the whole program against devices, tools and folders that fail, and judges each run by its
 * exit code and by what it wrote to `state/raruvud.log` under its data folder. The device and
 * camera tests open a real window through `ProcessRunner`, while the share and score tests run
 * headless through `Cli.Run`, driven by a scenario file. Each fault has to be in place before the
 * program starts, and the log is read only after the run has returned. A test that cannot set up
 * its display or its mount is skipped, not failed.
 */
using RarUvud.Desktop.Hosting;
using RarUvud.Tests.Faults;

namespace RarUvud.Desktop.Tests.Faults;

/// <summary>
/// The program without its devices and tools, and with folders it cannot write: it runs its frames,
/// says what is missing once, and a share that cannot save says why in one line.
/// </summary>
public sealed class DeviceFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row gets its own folder and mounts
    /// and never reads another row's log.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "raruvud-device-faults-" + Guid.NewGuid().ToString("N"));
    readonly FaultMounts _mounts = new();

    public DeviceFaultTests() => Directory.CreateDirectory(_data);

    public void Dispose()
    {
        // The mounts go first: they lie inside `_data`, and the recursive delete would fail on a
        // folder that is still mounted or read-only.
        _mounts.Dispose();
        Directory.Delete(_data, true);
    }

    [SkippableFact]
    public async Task Without_sound_device_microphone_or_speech_tools_the_window_run_says_so_once_and_runs_on()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display: run the tests under xvfb-run (as .ci/run does)");
        // An empty folder as the whole PATH, so a tool looked up by its bare name is not found.
        var bare = Directory.CreateDirectory(Path.Combine(_data, "bare-path")).FullName;
        var alsa = Path.Combine(_data, "asound.conf");
        // No card and no default device: every open of a sound device or a microphone fails.
        File.WriteAllText(alsa, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        // The ALSA file only covers ALSA, so PulseAudio is pointed at a socket that does not
        // exist; otherwise a sound server on the machine could still supply a device.
        var environment = new Dictionary<string, string?>
        {
            ["PATH"] = bare,
            ["ALSA_CONFIG_PATH"] = alsa,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(_data, "no-pulse"),
        };

        var (code, stdout, stderr) = await ProcessRunner.Run(environment, "--scene", "WelcomeScreen", "--frames", "20", "--data", Path.Combine(_data, "run"));

        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Compares all of stderr, not just a match in it: a repeated message or a stray line from
        // a library fails the test too.
        Assert.Equal(["No sound device; sound is off."], lines);
        var log = File.ReadAllLines(Path.Combine(_data, "run", "state", "raruvud.log"));
        // `Assert.Single` fails on no match as well as on two.
        Assert.Single(log, l => l.Contains("Typed commands still work.", StringComparison.Ordinal));
        // Exit code 0 alone would also fit a run that stopped early; this line shows it lasted to
        // its 20th frame.
        Assert.Contains(log, l => l.Contains("RarUvud ends: the frame limit (20) was reached.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows are static and exist before any instance has a folder, hence the `{data}`
    /// placeholder, which the test replaces with `_data`.
    /// </summary>
    public static TheoryData<string, string> Cameras => new()
    {
        // row, what --camera names ({data} is the test's folder)
        { "a webcam that is not there", "/dev/video99" },
        { "a video file that is not a video", "{data}/broken.avi" },
        { "an empty folder of pictures", "{data}/no-pictures" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cameras))]
    public async Task Without_a_working_camera_the_valve_level_shows_the_virtual_desk_and_says_so_once(string row, string camera)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display: run the tests under xvfb-run (as .ci/run does)");
        // Both fixtures are made for every row, though a row uses one at most.
        File.WriteAllText(Path.Combine(_data, "broken.avi"), "not a video at all");
        Directory.CreateDirectory(Path.Combine(_data, "no-pictures"));

        var (code, stdout, stderr) = await ProcessRunner.Run(null, "--scene", "ARMode", "--camera", camera.Replace("{data}", _data),
            "--frames", "40", "--data", Path.Combine(_data, "run"));

        Assert.True(code == 0, $"{row}: exit code {code}\n{stdout}\n{stderr}");
        var log = File.ReadAllLines(Path.Combine(_data, "run", "state", "raruvud.log"));
        Assert.Single(log, l => l.Contains("No camera found: showing the virtual desk", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("RarUvud ends: the frame limit (40) was reached.", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Folders => new()
    {
        // row, the folder under --data that cannot be written
        { "an unwritable cache folder: the picture is not made and the toast says why", "cache" },
        { "an unwritable pictures folder: the copy is not saved and the toast says why", "pictures" },
    };

    [SkippableTheory]
    [MemberData(nameof(Folders))]
    public void A_share_into_a_folder_that_cannot_be_written_says_why_in_one_line(string row, string folder)
    {
        // The folder is made at the path the program will use under `--data`, because a mount
        // needs an existing directory.
        var readOnly = Directory.CreateDirectory(Path.Combine(_data, folder)).FullName;
        Skip.IfNot(_mounts.TryReadOnly(readOnly, out var why), why);
        var scenario = Path.Combine(_data, "share.txt");
        // Shares twice, so the log can show one error for each press.
        File.WriteAllText(scenario, """
            expect scene WelcomeScreen
            press OnWithoutAR
            wait 0.6
            expect scene WithoutARMode
            press ClickToShare
            frames 30
            expect active ShareToast
            expect text ShareToastTitle "Picture not saved"
            press ClickToShare
            frames 5
            """);

        var (code, stdout, stderr) = Cli.Run(DesktopPlatform.Default, "--headless", "--scenario", scenario, "--data", _data);

        Assert.True(code == 0, $"{row}: exit code {code}\n{stdout}\n{stderr}");
        // The spaces around ERROR match the level column, not the word inside a message.
        var errors = File.ReadAllLines(Path.Combine(_data, "state", "raruvud.log")).Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        // One line a share, naming the folder that failed.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(readOnly, e));
    }

    public static TheoryData<string, string, string> DataFolders => new()
    {
        // row, how the data folder fails for the whole run, what the level says of its score
        { "a read-only data folder: the score is kept in memory, said so, and named as lost at the end", "read-only",
            "Your score is kept and will be saved when the program's data folder can be written to. Keep the program open until then." },
        { "a full disk under the data folder: the score is kept in memory, said so, and named as lost at the end", "full",
            "Your score is kept and will be saved when there is space on the disk. Keep the program open until then." },
    };

    [SkippableTheory]
    [MemberData(nameof(DataFolders))]
    public void A_score_the_data_folder_cannot_take_is_said_to_be_kept_and_named_at_the_end_when_it_is_lost(string row, string fault, string told)
    {
        // Only the `data` subfolder fails; `state` beside it stays writable, so the log can still
        // record the loss.
        var data = Directory.CreateDirectory(Path.Combine(_data, "data")).FullName;
        if (fault == "full")
        {
            // Mount first, then fill: in the other order the fill would go to the real temp disk.
            Skip.IfNot(_mounts.TrySmallDisk(data, 256, out var whyDisk), whyDisk);
            FaultMounts.Fill(data, 0);
        }
        else
        {
            Skip.IfNot(_mounts.TryReadOnly(data, out var whyFolder), whyFolder);
        }
        var scenario = Path.Combine(_data, "level.txt");
        File.WriteAllText(scenario, $"""
            expect scene TestYrKnwNext1
            drag BoltPart to Bolt
            drag WasherPart to Washer
            drag SpringWasherPart to SpringWasher
            drag NutPart to Nut
            drag LockNutPart to LockNut
            wait 1.2
            expect active CompletePopup
            expect log "Unable to post new score to Leaderboard"
            frames 2
            expect text PostNote "{told}"
            """);

        var (code, stdout, stderr) = Cli.Run(DesktopPlatform.Default, "--headless", "--scene", "TestYrKnwNext1", "--scenario", scenario, "--data", _data);

        Assert.True(code == 0, $"{row}: exit code {code}\n{stdout}\n{stderr}");
        var errors = File.ReadAllLines(Path.Combine(_data, "state", "raruvud.log")).Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        // Other errors may be logged, but just one may report a loss; `Assert.Single` returns that
        // line for the check of its details.
        var lost = Assert.Single(errors, l => l.Contains(" lost: ", StringComparison.Ordinal));
        // The account name is escaped because it may hold regex characters: `a.b` becomes `a\.b`.
        var player = System.Text.RegularExpressions.Regex.Escape(Services.PlayerNames.Normalize(Environment.UserName));
        // In the interpolated string `\\d{{4}}` yields `\d{4}`, so the time is checked for its
        // shape and not its value.
        Assert.Matches($"board \"raruvud_knowledge_test\", player \"{player}\", score 25, \\d{{4}}-\\d\\d-\\d\\d \\d\\d:\\d\\d:\\d\\d UTC", lost);
    }
}
