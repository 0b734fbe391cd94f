using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Levels;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;
using RarUvud.Platform.Raylib;
using static RarUvud.App.Tests.Attempts.ProgressFiguresTests;
using RL = Raylib_cs.Raylib;

namespace RarUvud.App.Tests.Attempts;

/// <summary>The one real window of this test run (raylib allows one a process), drawn under Xvfb.</summary>
public sealed class ProgressWindowFixture : IDisposable
{
    public ProgressWindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        Window = RaylibWindow.Open(new WindowSettings { Width = 1280, Height = 720, Vsync = false, Title = "RarUvud progress test" }, Log);
    }

    public DebugLog Log { get; } = new();
    public RaylibWindow? Window { get; }

    public void Dispose()
    {
        Window?.Dispose();
        Log.Dispose();
    }
}

/// <summary>
/// The progress screen drawn in a real window with the attempts of a fake log: the bars are where the
/// layout puts them, in their colours. Each frame is also written to the temporary folder
/// (raruvud-progress-*.png) to be looked at.
/// </summary>
public sealed class ProgressWindowTests(ProgressWindowFixture fixture) : IClassFixture<ProgressWindowFixture>
{
    /// <summary>One attempt at level 1, or twenty at each level with a few wrong drops.</summary>
    static List<LevelAttempt> Attempts(int perLevel)
    {
        if (perLevel == 1)
            return [Attempt(TimedLevels.Level1, 0, 10, 6.4f, Wrong("NutPart3"), Right("WasherPart1", "Washer"))];
        var attempts = new List<LevelAttempt>();
        var n = 0;
        string[] wrongs = ["Part 10", "Part 6", "PSpring", "Part 4", "Part 10", "Sealingring_DN"];
        foreach (var level in TimedLevels.All)
        {
            for (var i = 0; i < perLevel; i++)
            {
                var score = level == TimedLevels.Level3 ? 30 + 5 * ((i * 7) % 6) : 5 * ((i * 5) % 4);
                var drops = i % 4 == 1
                    ? new[] { Wrong(level == TimedLevels.Valve ? wrongs[i % wrongs.Length] : level.Parts.Keys.ElementAt(i % level.Parts.Count)) }
                    : [];
                attempts.Add(Attempt(level, n++, score, 2.5f + (i * 3) % 8, drops));
            }
        }
        return attempts;
    }

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(20, 1280, 720)]
    [InlineData(1, 1920, 1080)]
    [InlineData(20, 1920, 1080)]
    public void The_charts_are_drawn_where_the_layout_puts_their_bars(int perLevel, int width, int height)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("No DISPLAY: this test opens a real window. Run the tests under xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet test.");
        var window = fixture.Window;
        Assert.NotNull(window);
        RL.SetWindowSize(width, height);

        using var w = new ShellWorld(width, height);
        w.World.InputBackend = window;
        w.World.Renderer = window;
        w.World.Modules.Add(window.FrameCapture);
        w.World.Modules.Add(new FakeAttemptLog(w.World) { Answer = Attempts(perLevel) });
        w.Load(Progress.SceneName);
        // The window takes a few frames to settle at its new size; the answer comes in the meantime.
        var view = w.Find<ProgressView>("ProgressView");
        for (var i = 0; i < 60 && (w.World.ScreenWidth != width || w.World.ScreenHeight != height || view.State != ProgressState.Shown); i++)
            w.Step();
        w.Step(3);
        CapturedFrame? frame = null;
        ScreenCapture.Request(r => frame = r.Frame);
        w.Step(2);
        Assert.NotNull(frame);
        Assert.Equal((width, height), (frame.Width, frame.Height));
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"raruvud-progress-{perLevel}-{width}x{height}.png"), frame.EncodePng());
        Assert.Equal(ProgressState.Shown, view.State);

        var best = w.World.AllObjects().Where(o => o.Name == "BestBar" && o.ActiveInHierarchy).ToList();
        Assert.Equal(perLevel == 1 ? 1 : 4, best.Count);
        foreach (var bar in best)
            AssertDrawnIn(frame, bar, Theme.Accent);
        foreach (var bar in w.World.AllObjects().Where(o => o.Name == "ScoreBar" && o.ActiveInHierarchy))
            AssertDrawnIn(frame, bar, ProgressView.ScoreBarColor);
        foreach (var bar in w.World.AllObjects().Where(o => o.Name == "TimeBar" && o.ActiveInHierarchy))
            AssertDrawnIn(frame, bar, ProgressView.TimeBarColor);
        foreach (var bar in w.World.AllObjects().Where(o => o.Name == "PartBar" && o.ActiveInHierarchy))
            AssertDrawnIn(frame, bar, ProgressView.WrongBarColor);
    }

    /// <summary>The middle of the element's rectangle on the screen shows its colour.</summary>
    static void AssertDrawnIn(CapturedFrame frame, SceneObject o, Vector4 color)
    {
        var rect = o.GetComponent<RectTransform>()!;
        var centre = rect.ScreenCenter;
        var (r, g, b, _) = frame.Pixel((int)centre.X, frame.Height - 1 - (int)centre.Y);
        var want = color * 255f;
        var off = MathF.Max(MathF.Abs(r - want.X), MathF.Max(MathF.Abs(g - want.Y), MathF.Abs(b - want.Z)));
        Assert.True(off <= 10f, $"{o.Name} at {centre} shows ({r}, {g}, {b}), not {want}");
    }
}
