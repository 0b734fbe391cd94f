/*
 * Runs the program through Cli.Run with a platform that has a single scene, Sharing, and lets a
 * scenario script press the share buttons. RunScenario writes the script into the test's own data
 * folder and points the program at the same folder, so the tests can then look there for the
 * cached picture, its copy and the log. One test runs headless, the other opens a real window and
 * needs an X display. The closing theory calls the file name matcher directly, without a run.
 */
using RarUvud.App.Scenes.Kit;
using RarUvud.Desktop.Hosting;
using RarUvud.Desktop.Scenario;
using RarUvud.Engine;

namespace RarUvud.Desktop.Tests;

/// <summary>
/// The share buttons in a scripted run of the program, through the desktop's own share bridge: the
/// files land under --data DIR (cache and pictures), never in the user's folders.
/// </summary>
public sealed class ShareRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets a folder of its own
    /// and leftovers of one run cannot satisfy the file expectations of another.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "raruvud-share-run-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder has to exist before the run, because RunScenario writes share.txt into it first.
    /// </summary>
    public ShareRunTests() => Directory.CreateDirectory(_data);

    public void Dispose() => Directory.Delete(_data, true);

    // A scene with a title and the two share buttons, and the program's window and modules.
    static DesktopPlatform Platform() => new()
    {
        RegisterApp = world =>
        {
            // The scene below asks for the valve picture by name, so the pictures are registered
            // along with it.
            SceneModels.RegisterPictures(world);
            world.Catalogue.Register("Sharing", _ =>
            {
                var canvas = UiKit.Canvas();
                UiKit.TitleBar(canvas.Transform, "Share", "A picture of the valve, or of this screen");
                UiKit.Picture("Valve", canvas.Transform, ModelPictures.Sprite(SceneModels.ValvePicture), At.Center, new(0f, -20f), new(420f, 640f));
                ShareButtons.Build(canvas.Transform, At.BottomRight, new(-40f, 40f));
            });
        },
        CreateGamesService = _ => null,
        OpenWindow = DesktopPlatform.Default.OpenWindow,
        Modules = DesktopPlatform.Default.Modules,
    };

    (int Code, string Out, string Err) RunScenario(string steps, params string[] extra)
    {
        var file = Path.Combine(_data, "share.txt");
        File.WriteAllText(file, steps);
        return Cli.Run(Platform(), [.. extra, "--scene", "Sharing", "--scenario", file, "--data", _data]);
    }

    [Fact]
    public void Headless_the_share_button_writes_the_valve_picture_and_its_copy_in_the_data_folder()
    {
        // Steps 7 and 8 are meant to fail. They show that a missing file is reported and that the
        // run goes on after a failed expectation, while the absence of other failures proves steps
        // 4 to 6 passed.
        var (code, stdout, stderr) = RunScenario("""
            frames 2
            press ClickToShare
            frames 3
            expect file cache/RarUvud.png
            expect file pictures/RarUvud/RarUvud_*.png
            expect text ShareToastTitle "Nut Bolt: picture saved"
            expect file pictures/RarUvud/Nope_*.png
            expect file "cache/Filling Valve.png"
            """, "--headless");

        Assert.Equal(1, code);
        // Standard output may hold other text as well, so only the lines that report a script line
        // are kept; trimming also drops a \r.
        var failures = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("line ", StringComparison.Ordinal)).ToList();
        Assert.Equal([
            $"line 7: expect file pictures/RarUvud/Nope_*.png: no file matches pictures/RarUvud/Nope_*.png in {_data}",
            $"line 8: expect file \"cache/Filling Valve.png\": no file matches cache/Filling Valve.png in {_data}",
        ], failures);
        Assert.Equal("", stderr);
        var copy = Assert.Single(Directory.GetFiles(Path.Combine(_data, "pictures", "RarUvud")));
        // The file in pictures must be a byte for byte copy of the cached one, not a second
        // rendering.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_data, "cache", "RarUvud.png")), File.ReadAllBytes(copy));
    }

    [Fact]
    public void In_the_window_the_screenshot_has_the_window_size_and_the_toast_shows_where_it_went()
    {
        // Without a display the test fails with instructions instead of being skipped.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X display: run the tests under xvfb-run -a -s \"-screen 0 1920x1080x24\" (as .ci/run does)");
        var shot = Path.Combine(_data, "toast.png");
        var (code, stdout, stderr) = RunScenario($"""
            frames 5
            press TakeSSAndShare
            frames 3
            expect file "cache/Filling Valve.png"
            expect file "pictures/RarUvud/Filling Valve_*.png"
            expect text ShareToastTitle "Picture saved"
            screenshot "{shot}"
            """, "--size", "1280x720");

        Assert.True(code == 0, stdout + stderr);
        var image = PngImage.Read(File.ReadAllBytes(Path.Combine(_data, "cache", "Filling Valve.png")));
        Assert.Equal((1280, 720, 3), (image.Width, image.Height, image.Channels));
        // An empty or cleared frame has the right size too, but hardly any colours.
        Assert.True(image.DistinctColours() > 50, $"only {image.DistinctColours()} colours: not a rendered frame");
        // The null is waived because exit code 0 means the script's expectation for this same
        // pattern was met.
        var copy = DataFiles.Find(_data, "pictures/RarUvud/Filling Valve_*.png", out _)!;
        var log = File.ReadAllText(Path.Combine(_data, "state", "raruvud.log"));
        Assert.Contains("Shared picture saved to " + copy, log);
        Assert.True(File.Exists(shot));
    }

    /// <summary>
    /// The pattern must cover the whole name and respects case. For a*b*c and abcbc, the first star
    /// can take nothing and the second cb, leaving the final c; abcb ends in b, so no split works.
    /// </summary>
    [Theory]
    [InlineData("RarUvud_*.png", "RarUvud_2025-03-14_12-00-05.png", true)]
    [InlineData("*", "anything", true)]
    [InlineData("*.png", "a.png.txt", false)]
    [InlineData("R*U*d.png", "RarUvud.png", true)]
    [InlineData("rarUvud.png", "RarUvud.png", false)]
    [InlineData("Filling Valve_*", "Filling Valve_2", true)]
    [InlineData("a*b*c", "abcbc", true)]
    [InlineData("a*b*c", "abcb", false)]
    public void A_star_matches_any_run_of_characters_within_a_name(string pattern, string name, bool matches) =>
        Assert.Equal(matches, DataFiles.Matches(pattern, name));
}
