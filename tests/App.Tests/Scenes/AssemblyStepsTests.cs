/*
 * Drives the assembly player through its buttons, step rows, tabs and arrow keys, then reads back
 * the player, the captions, the list and the part positions. The constructor loads the scene,
 * notes where the parts stand and only then runs the first frame. The large theory turns action
 * strings into input through Do and compares the outcome with an expected chapter and step; two
 * more tests cover the end of the film and a drag that starts on the step list. The player counts
 * chapters and steps from 0, the control names count them from 1.
 */
using System.Globalization;
using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

/// <summary>The assembly video's step back, step forward and step list: what shows after each, and where every part is.</summary>
public sealed class AssemblyStepsTests : IDisposable
{
    readonly ShellWorld _w = new();
    readonly AssemblyPlayer _player;
    /// <summary>
    /// Local positions by part, taken before the film moves anything; "in place" in the tests means
    /// within 0.001 of these.
    /// </summary>
    readonly Dictionary<Transform, Vector3> _home = new();

    public AssemblyStepsTests()
    {
        _w.Load("AssembleVideo");
        _player = _w.Find<AssemblyPlayer>("AssemblyPlayer");
        // Before the first frame every part is in its place; the film moves them from there.
        foreach (var step in _player.chapters.SelectMany(c => c.Steps))
            _home[step.Part] = step.Part.LocalPosition;
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    void Do(string action)
    {
        var words = action.Split(' ');
        switch (words[0])
        {
            case "back":
                _w.Tap("StepBack");
                break;
            case "next":
                _w.Tap("StepForward");
                break;
            case "jump":
                // A row of the other chapter is reached through its tab, as a user turns to its page.
                var page = words[1].Split('.')[0];
                // For "jump 2.4" the page is "2". The tab is tapped only when that page is hidden,
                // so a jump within the open chapter goes straight to its row.
                if (!_w.Object("StepPage " + page).ActiveSelf)
                    _w.Tap("StepTab " + page);
                _w.Tap("Step " + words[1]);
                break;
            case "tab":
                _w.Tap("StepTab " + words[1]);
                break;
            case "left":
                _w.PressKey(Key.Left);
                break;
            case "right":
                _w.PressKey(Key.Right);
                break;
            case "play-to-end-of-valve":
                // Into the valve's closing caption, short of the bolt joint's first step.
                _w.Run(_player.chapters[1].StartsAt - _player.PlayTime - 0.5f);
                break;
            default:
                throw new ArgumentException(action);
        }
    }

    /// <summary>
    /// The actions use the numbers on the controls, while the expected chapter and step are
    /// indices: "jump 1.10" selects index 9, so "back" must give 8. Stepping crosses chapters, as
    /// "jump 2.1" then "back" lands on index 20, the last step of the first chapter. At the very
    /// first step "back" stays at 0, and a tab opens its chapter at index 0.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "next", "next" }, 0, 2)]
    [InlineData(true, new[] { "back" }, 0, 0)]
    [InlineData(true, new[] { "jump 1.10", "back" }, 0, 8)]
    [InlineData(true, new[] { "jump 2.1", "back" }, 0, 20)]
    [InlineData(true, new[] { "jump 1.21", "next" }, 1, 0)]
    [InlineData(true, new[] { "tab 2", "next", "next" }, 1, 2)]
    [InlineData(true, new[] { "right", "right", "left" }, 0, 1)]
    [InlineData(true, new[] { "jump 2.5", "tab 1" }, 0, 0)]
    [InlineData(false, new[] { "jump 2.4" }, 1, 3)]
    [InlineData(false, new[] { "play-to-end-of-valve", "back" }, 0, 20)]
    [InlineData(false, new[] { "play-to-end-of-valve", "next" }, 1, 0)]
    public void A_step_shows_its_caption_and_lit_row_with_the_parts_before_it_in_place_and_those_after_it_away(
        bool paused, string[] actions, int chapter, int step)
    {
        // The film plays by itself after loading, so one tap on PlayPause pauses it.
        if (paused)
            _w.Tap("PlayPause");
        foreach (var action in actions)
            Do(action);

        var ch = _player.chapters[chapter];
        Assert.Equal((chapter, step, false), (_player.Chapter, _player.Step, _player.ChapterDone));
        // Stepping and jumping must leave the film playing or paused as it was.
        Assert.Equal(!paused, _player.IsPlaying);
        Assert.Equal(ch.Steps[step].Caption, _w.Find<Text>("StepCaption").Value);
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"Step {step + 1} of {ch.Steps.Count}"), _w.Find<Text>("StepCounter").Value);
        Assert.Equal(ch.Title, _w.Find<Text>("ChapterTitle").Value);
        Assert.Equal(ch.Steps[step].Name, _player.LabelledPart);
        for (var c = 0; c < _player.chapters.Count; c++)
        {
            // The chapter's model and its page of rows have to switch together, with the other
            // chapter's hidden.
            Assert.Equal(c == chapter, _player.chapters[c].Root.ActiveSelf);
            Assert.Equal(c == chapter, _w.Object("StepPage " + (c + 1)).ActiveSelf);
        }

        for (var i = 0; i < ch.Steps.Count; i++)
        {
            var part = ch.Steps[i].Part;
            // Parts up to and including the current step are shown; later ones stay hidden until
            // their turn.
            Assert.Equal(i <= step, part.Object.ActiveSelf);
            // The step's own part has landed only while paused; playing, it is on its way in.
            if (i < step || (i == step && paused))
                Assert.True(Vector3.Distance(_home[part], part.LocalPosition) < 1e-3f, $"{part.Object.Name} is not in place");
            // Row names count from 1, so chapter 0 and index 8 give "Step 1.9". Comparing lit with
            // i == step also catches a second row left lit.
            var lit = _w.Find<Image>(string.Create(CultureInfo.InvariantCulture, $"Step {chapter + 1}.{i + 1}")).Color == Theme.Accent;
            Assert.True(lit == (i == step), $"row {i + 1} is {(lit ? "" : "not ")}lit");
        }
    }

    [Fact]
    public void A_step_forward_from_the_last_step_ends_the_film_and_play_starts_it_again()
    {
        _w.Tap("StepTab 2");
        // Row 2.7 is index 6, the last step of the last chapter, so the next step forward has
        // nowhere to go but the end.
        _w.Tap("Step 2.7");
        _w.Tap("StepForward");

        Assert.False(_player.IsPlaying);
        // Compared exactly: the time must stop at Length itself and not run past it.
        Assert.Equal(_player.Length, _player.PlayTime);
        Assert.True(_player.ChapterDone);
        Assert.Equal("The bolt joint is assembled and locked.", _w.Find<Text>("StepCaption").Value);
        Assert.Equal("Again", _w.Object("PlayPause").Transform.Find("Caption")!.Object.GetComponent<Text>()!.Value);
        Assert.All(_player.chapters[1].Steps, s => Assert.True(Vector3.Distance(_home[s.Part], s.Part.LocalPosition) < 1e-3f));

        // From the end, a step back returns to the last step and clears ChapterDone; it does not
        // go on to index 5.
        _w.Tap("StepBack");
        Assert.Equal((1, 6, false), (_player.Chapter, _player.Step, _player.ChapterDone));

        _w.Tap("PlayPause");
        Assert.True(_player.IsPlaying);
        // It plays on from the step it showed, not from the start; the tap's frame has played already.
        var landed = _player.chapters[1].Steps[6].StartsAt + AssemblyPlayer.MoveSeconds;
        Assert.InRange(_player.PlayTime, landed, landed + 0.05f);
    }

    [Fact]
    public void A_drag_over_the_step_list_does_not_turn_the_model()
    {
        var viewer = _w.Object("Viewer").Transform;
        var before = viewer.Rotation;
        var list = _w.Object("StepList").GetComponent<RectTransform>()!.ScreenCenter;
        _w.World.Input.PointerPosition = list;
        _w.World.Input.PointerButton = true;
        _w.Step();
        for (var i = 1; i <= 10; i++)
        {
            // Ten frames of 60 units each carry the held pointer 600 to the left of where it was
            // pressed.
            _w.World.Input.PointerPosition = list - new Vector2(60f * i, 0f);
            _w.Step();
        }
        _w.World.Input.PointerButton = false;
        // Running on for a second after the release lets a late or lingering turn show up too.
        _w.Run(1f);
        // The dot product of two equal unit rotations is 1; this limit lets through a turn of
        // about half a degree.
        Assert.True(Quaternion.Dot(before, viewer.Rotation) > 0.99999f);
    }
}
