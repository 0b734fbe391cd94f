/*
 * Pins down the scenario language by handing script text to ScenarioParser.Parse and checking the
 * two things it gives back: the list of steps and the list of errors. One theory runs each row of
 * the Steps table through the parser and compares whole step records; another feeds bad lines and
 * compares the start of the error message. Two facts use scripts of several lines to check line
 * numbering and that parsing goes on after an error. The tests share no mutable state and can run
 * in any order. A changed step, argument rule or message in the parser needs its row changed here
 * too.
 */
using System.Numerics;
using RarUvud.Desktop.Scenario;
using RarUvud.Engine;

namespace RarUvud.Desktop.Tests;

public class ScenarioParserTests
{
    /// <summary>
    /// Pairs of a script line and the step it must become. The expected steps leave Line and Source
    /// unset, because the test fills them in from the row. Several rows fix a rule besides the
    /// plain form: LONG, MOVE and UP show that those words ignore case, quotes keep "Part 1" as one
    /// argument, and an empty pair of quotes is a valid text. Inside quotes, \" gives a quote and
    /// \\ a backslash. A backslash in a file path comes back as a forward slash, and the pref value
    /// 10 stays the text "10".
    /// </summary>
    public static TheoryData<string, ScenarioStep> Steps => new()
    {
        { "wait 1.5", new WaitStep(1.5) },
        { "frames 0", new FramesStep(0) },
        { "wait file \"state/server stopped\"", new WaitFileStep("state/server stopped") },
        { "press OnAbout", new PressStep("OnAbout") },
        { "tap \"Part 1\"", new TapStep("Part 1") },
        { "tap \"Part 1\" right", new TapStep("Part 1", TapKind.Right) },
        { "tap Box LONG", new TapStep("Box", TapKind.Long) },
        { "drag Bolt to washerCube", new DragToStep("Bolt", "washerCube") },
        { "drag \"Part 3\" by -40 12.5", new DragByStep("Part 3", new Vector2(-40, 12.5f)) },
        { "pointer down 10 20", new PointerStep(PointerAction.Down, new Vector2(10, 20)) },
        { "pointer MOVE 11 21", new PointerStep(PointerAction.Move, new Vector2(11, 21)) },
        { "pointer up 0 0", new PointerStep(PointerAction.Up, Vector2.Zero) },
        { "pointer down 5 6 middle", new PointerStep(PointerAction.Down, new Vector2(5, 6), Middle: true) },
        { "pointer UP 5 6 Middle", new PointerStep(PointerAction.Up, new Vector2(5, 6), Middle: true) },
        { "key escape", new KeyStep(Key.Escape) },
        { "key Q", new KeyStep(Key.Q) },
        { "hold e 30", new HoldStep(Key.E, 30) },
        { "hold shift down", new HoldOnStep(Key.Shift, true) },
        { "hold Shift UP", new HoldOnStep(Key.Shift, false) },
        { "expect position CameraRig 1 -2.5 0", new ExpectPositionStep("CameraRig", new Vector3(1, -2.5f, 0)) },
        { "pinch -120", new PinchStep(-120) },
        { "wheel -3", new WheelStep(-3) },
        { "expect fov \"Main Camera\" 42.5", new ExpectFovStep("Main Camera", 42.5f) },
        { "type inputText \"next level\"", new TypeStep("inputText", "next level") },
        { "type inputText \"\"", new TypeStep("inputText", "") },
        { "say \"with AR\"", new SayStep("with AR") },
        { "focus off", new FocusStep(false) },
        { "background on", new BackgroundStep(true) },
        { "expect scene TestYrKnw", new ExpectSceneStep("TestYrKnw") },
        { "expect active welldone", new ExpectActiveStep("welldone", true) },
        { "expect inactive CompletePopup", new ExpectActiveStep("CompletePopup", false) },
        { "expect text score \"15\"", new ExpectTextStep("score", "15") },
        { "expect y-scale \"Label Part 3\" -1", new ExpectYScaleStep("Label Part 3", -1) },
        { "expect y-scale Label 0.25", new ExpectYScaleStep("Label", 0.25f) },
        { "expect slider ExplodeSlider 0.5", new ExpectSliderStep("ExplodeSlider", 0.5f) },
        { "expect text startText \"say \\\"go\\\" \\\\ now\"", new ExpectTextStep("startText", "say \"go\" \\ now") },
        { "expect log \"Posted new score to Leaderboard\"", new ExpectLogStep("Posted new score to Leaderboard", true) },
        { "expect no-log \"Unable to post new score to Leaderboard\"", new ExpectLogStep("Unable to post new score to Leaderboard", false) },
        { "expect pref LevelPoint 10", new ExpectPrefStep("LevelPoint", "10") },
        { "expect pref name \"A B\"", new ExpectPrefStep("name", "A B") },
        { "expect no-pref LevelPoint", new ExpectNoPrefStep("LevelPoint") },
        { "expect file \"pictures/RarUvud/Filling Valve_*.png\"", new ExpectFileStep("pictures/RarUvud/Filling Valve_*.png") },
        { "expect file cache\\RarUvud.png", new ExpectFileStep("cache/RarUvud.png") },
        { "expect quit", new ExpectQuitStep() },
        { "expect frame-time 250", new ExpectFrameTimeStep(250) },
        { "screenshot \"out dir/menu.png\"", new ScreenshotStep("out dir/menu.png") },
    };

    /// <summary>
    /// Each row is a script of one line, so a step that parses well must come back alone, carrying
    /// line number 1 and the untouched text of the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void Reads_every_kind_of_step(string line, ScenarioStep expected)
    {
        var steps = ScenarioParser.Parse(line, out var errors);

        // Checked before the steps, so that a refused line shows the parser's message in the test
        // output instead of only a wrong step count.
        Assert.Empty(errors);
        var step = Assert.Single(steps);
        // The with expression copies the row's step, keeping its derived type, and sets the two
        // position members. Record equality then compares the type and the members together, so a
        // TapStep with the wrong TapKind fails just as a PressStep in its place would.
        Assert.Equal(expected with { Line = 1, Source = line }, step);
    }

    /// <summary>
    /// Skipped lines still count towards the numbering; otherwise the line number in a message
    /// would not lead the reader to the right place in the script.
    /// </summary>
    [Fact]
    public void Skips_blank_and_comment_lines_and_keeps_the_line_numbers()
    {
        var steps = ScenarioParser.Parse("# start\n\n   \r\n  press GoOther  \r\n\t# a \"quoted\" comment\nexpect scene Other\n", out var errors);

        Assert.Empty(errors);
        Assert.Equal([4, 6], steps.Select(s => s.Line));
        // Source has lost the two blanks on either side and the \r of the Windows line ending.
        Assert.Equal("press GoOther", steps[0].Source);
    }

    /// <summary>
    /// The second value is only the start of the message, so a row can stop before a long list of
    /// steps or keys. Some rows depend on how a line is split or read: unquoted, tap Part 1 has the
    /// name Part and the kind 1; wait file without a path falls back to reading file as seconds;
    /// 1e39 is refused as a scale because it is beyond the float range of about 3.4e38. The last
    /// row has no line number, since a script without steps is an error of the script as a whole.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "line 1: unknown step \"jump\"; the steps are: wait, frames")]
    [InlineData("wait soon", "line 1: \"soon\" is not a number of seconds")]
    [InlineData("wait -1", "line 1: wait needs a number of seconds of at least 0")]
    [InlineData("wait NaN", "line 1: \"NaN\" is not a number of seconds")]
    [InlineData("frames 2.5", "line 1: frames needs a whole number of at least 0, got \"2.5\"")]
    [InlineData("hold q 0", "line 1: hold needs a whole number of at least 1, got \"0\"")]
    [InlineData("press", "line 1: wrong number of arguments; the step is: press NAME")]
    [InlineData("press Part 1", "line 1: wrong number of arguments; the step is: press NAME")]
    [InlineData("tap", "line 1: wrong number of arguments; the step is: tap NAME [right|long]")]
    [InlineData("tap Box right now", "line 1: wrong number of arguments; the step is: tap NAME [right|long]")]
    [InlineData("tap Box middle", "line 1: tap takes right or long after the name, got \"middle\"")]
    [InlineData("tap Part 1", "line 1: tap takes right or long after the name, got \"1\"")]
    [InlineData("drag Bolt onto Nut", "line 1: drag is \"drag NAME to NAME2\" or \"drag NAME by DX DY\"")]
    [InlineData("drag Bolt by 3", "line 1: drag is")]
    [InlineData("pointer click 1 2", "line 1: pointer takes down, move or up, got \"click\"")]
    [InlineData("pointer down 1 2 right", "line 1: pointer takes middle after the point, got \"right\"")]
    [InlineData("hold shift later", "line 1: hold needs a whole number of at least 1, got \"later\"")]
    [InlineData("expect position CameraRig 1 2", "line 1: wrong number of arguments; the step is: expect position NAME X Y Z")]
    [InlineData("expect position CameraRig 1 2 far", "line 1: \"far\" is not a z")]
    [InlineData("key none", "line 1: unknown key \"none\"; the keys are: escape, enter")]
    [InlineData("key 1", "line 1: unknown key \"1\"")]
    [InlineData("focus maybe", "line 1: focus takes on or off, got \"maybe\"")]
    [InlineData("expect", "line 1: expect needs what to expect: scene, active")]
    [InlineData("expect colour Box red", "line 1: unknown expectation \"colour\"; expect takes: scene, active")]
    [InlineData("expect text score", "line 1: wrong number of arguments; the step is: expect text NAME \"TEXT\"")]
    [InlineData("expect y-scale Label", "line 1: wrong number of arguments; the step is: expect y-scale NAME VALUE")]
    [InlineData("expect y-scale Label big", "line 1: \"big\" is not a scale")]
    [InlineData("expect y-scale Label 1e39", "line 1: \"1e39\" is not a scale")]
    [InlineData("expect slider ExplodeSlider", "line 1: wrong number of arguments; the step is: expect slider NAME VALUE")]
    [InlineData("expect slider ExplodeSlider 1.5", "line 1: \"1.5\" is not a slider value (0 to 1)")]
    [InlineData("expect quit now", "line 1: wrong number of arguments; the step is: expect quit")]
    [InlineData("expect file", "line 1: wrong number of arguments; the step is: expect file PATH")]
    [InlineData("expect file /etc/passwd", "line 1: \"/etc/passwd\" is not a path under the data folder (it must be relative")]
    [InlineData("expect file cache/../../x", "line 1: \"cache/../../x\" is not a path under the data folder (empty, . and .. names")]
    [InlineData("expect file cache//x", "line 1: \"cache//x\" is not a path under the data folder (empty")]
    [InlineData("wait file /tmp/go", "line 1: \"/tmp/go\" is not a path under the data folder (it must be relative")]
    [InlineData("wait file", "line 1: \"file\" is not a number of seconds")]
    [InlineData("expect frame-time 0", "line 1: expect frame-time needs a number of milliseconds above 0, got \"0\"")]
    [InlineData("expect frame-time", "line 1: wrong number of arguments; the step is: expect frame-time MILLISECONDS")]
    [InlineData("wheel 0", "line 1: \"0\" is not a number of wheel notches (-100 to 100, not 0)")]
    [InlineData("wheel lots", "line 1: \"lots\" is not a number of wheel notches")]
    [InlineData("expect fov \"Main Camera\" wide", "line 1: \"wide\" is not a field of view in degrees")]
    [InlineData("type inputText \"open", "line 1: a quoted argument has no closing \"")]
    [InlineData("say", "line 1: wrong number of arguments; the step is: say \"TEXT\"")]
    [InlineData("say \" \"", "line 1: say needs something to say")]
    [InlineData("type inputText \"a\"b", "line 1: a closing \" must be followed by a blank")]
    [InlineData("type in\"put\" x", "line 1: a \" may only open an argument")]
    [InlineData("# nothing to do\n\n", "no steps: there are only blank lines and comments")]
    public void Reports_a_bad_line_with_its_number(string line, string expectedStart)
    {
        var steps = ScenarioParser.Parse(line, out var errors);

        // Exactly one error per bad line: a mistake must not set off a second message about the
        // same line.
        var error = Assert.Single(errors);
        Assert.StartsWith(expectedStart, error);
        // A refused line leaves no half-read step behind that a caller could run by mistake.
        Assert.Empty(steps);
    }

    /// <summary>
    /// An author can correct a script in one go only if the parser carries on past a bad line.
    /// </summary>
    [Fact]
    public void Reports_every_bad_line_not_just_the_first()
    {
        ScenarioParser.Parse("press A\nwait x\n# fine\nfly\nexpect quit", out var errors);

        Assert.Equal(2, errors.Count);
        Assert.StartsWith("line 2: ", errors[0]);
        Assert.StartsWith("line 4: ", errors[1]);
    }
}
