/*
 * Turns the text of a scenario into a list of typed step records, or into messages saying why it
 * can't. Parse cuts the text into lines, Tokenize splits a line into arguments, and ParseStep
 * picks the step by its first word, handing tap, drag and expect to methods of their own. The
 * small helpers beneath them check counts, numbers, switches and key names, and they report bad
 * input by throwing FormatException. Parse catches that exception line by line, so one pass
 * collects the mistakes of the whole text. Nothing is kept between calls and no step is run here.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using RarUvud.Engine;

namespace RarUvud.Desktop.Scenario;

/// <summary>
/// Reads a scenario: one step a line, blank lines and lines starting with # skipped, arguments
/// separated by blanks, an argument with blanks in double quotes (\" and \\ inside them).
/// Every line is checked before anything runs, so a typo at the end of a long run costs nothing.
/// The steps, each with what it does, are listed in tests/scenarios/README.md; among them
/// <c>tap NAME</c>, <c>tap NAME right</c> (a right-click), <c>tap NAME long</c> (a press held
/// still for 0.6 s), <c>expect y-scale NAME VALUE</c> (the local Y scale within 0.01) and
/// <c>hold NAME down|up</c> (a key held across the steps between).
/// </summary>
public static class ScenarioParser
{
    /// <summary>
    /// Quoted in the message for an unknown step. The list is separate from the switch in
    /// ParseStep, so a new step has to be added in both places.
    /// </summary>
    public const string StepNames = "wait, frames, press, tap, drag, pointer, key, hold, pinch, wheel, type, say, focus, background, expect, screenshot";
    /// <summary>
    /// Quoted when expect has no argument or an unknown one; keep it matched to the cases in
    /// ParseExpect.
    /// </summary>
    const string ExpectNames = "scene, active, inactive, text, y-scale, position, slider, fov, log, no-log, pref, no-pref, file, frame-time, quit";

    /// <summary>The largest scenario file read; anything larger is not a script someone wrote.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The longest line read, in UTF-8 bytes.</summary>
    public const int MaxLineBytes = 4 * 1024;

    /// <summary>The steps of <paramref name="text"/>; <paramref name="errors"/> gets one "line N: ..." message per bad line.</summary>
    public static List<ScenarioStep> Parse(string text, out List<string> errors)
    {
        // A refusal comes back with an empty error list, so after the append below it is the only
        // message. A caller of this overload therefore needs to look at errors alone.
        var steps = Parse(text, out errors, out var refusal);
        if (refusal != null)
            errors.Add(refusal);
        return steps;
    }

    /// <summary>
    /// The steps, or with <paramref name="refusal"/> set (and no steps, no errors) the reason the
    /// text as a whole is no scenario: no steps at all, or a line too long to be one. The reason
    /// never quotes the text.
    /// </summary>
    public static List<ScenarioStep> Parse(string text, out List<string> errors, out string? refusal)
    {
        var steps = new List<ScenarioStep>();
        errors = new List<string>();
        refusal = null;
        // Splitting on \n alone is enough for files with \r\n endings, because the Trim below
        // removes the \r. Empty text still gives one empty line, which ends in the "no steps"
        // refusal.
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            // Measured before trimming and before comments are skipped, so leading blanks, a
            // trailing \r and the text of a comment all count towards the limit.
            var bytes = Encoding.UTF8.GetByteCount(lines[i]);
            if (bytes > MaxLineBytes)
            {
                steps.Clear();
                errors.Clear();
                refusal = $"line {number} is {bytes} bytes long, more than {MaxLineBytes / 1024} KiB";
                return steps;
            }
            var source = lines[i].Trim();
            // A # starts a comment only as the first character of the trimmed line. In "wait 1 #
            // pause" it is an ordinary argument, and the step fails on its argument count.
            if (source.Length == 0 || source[0] == '#')
                continue;
            try
            {
                var args = Tokenize(source);
                var step = ParseStep(args);
                // The parse methods know nothing of line numbers, so the position and the trimmed
                // source are stamped on a copy of the step here.
                steps.Add(step with { Line = number, Source = source });
            }
            catch (FormatException e)
            {
                // Only FormatException means a bad line; any other exception leaves Parse. A new
                // check must throw this type for its message to get a line number and for the
                // remaining lines to be read.
                errors.Add($"line {number}: {e.Message}");
            }
        }
        // If there were lines but all of them were bad, the errors already tell the story and
        // refusal stays null.
        if (steps.Count == 0 && errors.Count == 0)
            refusal = "no steps: there are only blank lines and comments";
        return steps;
    }

    /// <summary>
    /// Expects at least one argument, which Parse ensures by skipping blank lines. The step word
    /// itself is a[0], so the totals passed to Count include it: "wait 2" counts as 2.
    /// </summary>
    static ScenarioStep ParseStep(List<string> a)
    {
        var verb = a[0].ToLowerInvariant();
        switch (verb)
        {
            // Needs the pattern to be present. A bare "wait file" falls to the next case and is
            // reported as "file" not being a number of seconds.
            case "wait" when a.Count == 3 && a[1].Equals("file", StringComparison.OrdinalIgnoreCase):
                return new WaitFileStep(DataFiles.CheckPattern(a[2]));
            case "wait":
                Count(a, 2, "wait SECONDS");
                var seconds = Number(a[1], "a number of seconds");
                if (seconds < 0)
                    throw new FormatException($"wait needs a number of seconds of at least 0, got \"{a[1]}\"");
                return new WaitStep(seconds);
            case "frames":
                Count(a, 2, "frames N");
                return new FramesStep(Whole(a[1], 0, "frames"));
            case "press":
                Count(a, 2, "press NAME");
                return new PressStep(a[1]);
            case "tap":
                return ParseTap(a);
            case "drag":
                return ParseDrag(a);
            case "pointer":
                // The optional last word is detected by the total: "pointer down 10 20 middle" is
                // five arguments, "pointer down 10 20" is four. With five, the last must be
                // middle; any other total goes to Count and its usage message.
                var middle = a.Count == 5;
                if (middle && !a[4].Equals("middle", StringComparison.OrdinalIgnoreCase))
                    throw new FormatException($"pointer takes middle after the point, got \"{a[4]}\"");
                if (!middle)
                    Count(a, 4, "pointer down|move|up X Y [middle]");
                var action = a[1].ToLowerInvariant() switch
                {
                    "down" => PointerAction.Down,
                    "move" => PointerAction.Move,
                    "up" => PointerAction.Up,
                    _ => throw new FormatException($"pointer takes down, move or up, got \"{a[1]}\""),
                };
                return new PointerStep(action, new Vector2((float)Number(a[2], "an x in pixels"), (float)Number(a[3], "a y in pixels")), middle);
            case "key":
                Count(a, 2, "key NAME");
                return new KeyStep(KeyName(a[1]));
            case "hold":
                Count(a, 3, "hold NAME FRAMES|down|up");
                // Anything but down or up is read as a frame count, so "hold KEY sideways" is
                // reported as needing a whole number of at least 1. The key name is checked first
                // in all three forms.
                return a[2].ToLowerInvariant() switch
                {
                    "down" => new HoldOnStep(KeyName(a[1]), true),
                    "up" => new HoldOnStep(KeyName(a[1]), false),
                    _ => new HoldStep(KeyName(a[1]), Whole(a[2], 1, "hold")),
                };
            case "pinch":
                Count(a, 2, "pinch PIXELS");
                return new PinchStep((float)Number(a[1], "a distance in pixels"));
            case "wheel":
                Count(a, 2, "wheel NOTCHES");
                var notches = (float)Number(a[1], "a number of wheel notches");
                // Tested after the cast to float, since the cast can change the verdict: 1e300
                // becomes infinity and 1e-50 becomes 0, and both are refused.
                if (!float.IsFinite(notches) || notches == 0f || MathF.Abs(notches) > 100f)
                    throw new FormatException($"\"{a[1]}\" is not a number of wheel notches (-100 to 100, not 0)");
                return new WheelStep(notches);
            case "type":
                Count(a, 3, "type NAME \"TEXT\"");
                return new TypeStep(a[1], a[2]);
            case "say":
                Count(a, 2, "say \"TEXT\"");
                // Quotes allow an empty argument, so the count alone would let "" through. The
                // type step has no such check and accepts empty text.
                if (string.IsNullOrWhiteSpace(a[1]))
                    throw new FormatException("say needs something to say");
                return new SayStep(a[1]);
            case "focus":
                Count(a, 2, "focus on|off");
                return new FocusStep(OnOff(a[1], "focus"));
            case "background":
                Count(a, 2, "background on|off");
                return new BackgroundStep(OnOff(a[1], "background"));
            case "expect":
                return ParseExpect(a);
            case "screenshot":
                Count(a, 2, "screenshot FILE");
                return new ScreenshotStep(a[1]);
            default:
                throw new FormatException($"unknown step \"{a[0]}\"; the steps are: {StepNames}");
        }
    }

    static ScenarioStep ParseTap(List<string> a)
    {
        if (a.Count is < 2 or > 3)
            throw new FormatException("wrong number of arguments; the step is: tap NAME [right|long]");
        if (a.Count == 2)
            return new TapStep(a[1]);
        var kind = a[2].ToLowerInvariant() switch
        {
            "right" => TapKind.Right,
            "long" => TapKind.Long,
            _ => throw new FormatException($"tap takes right or long after the name, got \"{a[2]}\""),
        };
        return new TapStep(a[1], kind);
    }

    /// <summary>
    /// The form is chosen by word and total together: "drag A to B" has four arguments and "drag A
    /// by 5 -3" has five. The words to and by are matched in lower case only, and any other shape
    /// gets the message naming both forms.
    /// </summary>
    static ScenarioStep ParseDrag(List<string> a)
    {
        if (a.Count == 4 && a[2] == "to")
            return new DragToStep(a[1], a[3]);
        if (a.Count == 5 && a[2] == "by")
            return new DragByStep(a[1], new Vector2((float)Number(a[3], "an x offset in pixels"), (float)Number(a[4], "a y offset in pixels")));
        throw new FormatException("drag is \"drag NAME to NAME2\" or \"drag NAME by DX DY\"");
    }

    /// <summary>
    /// Here a[0] is expect and a[1] the kind of expectation, so the totals include both: "expect
    /// text NAME TEXT" is 4.
    /// </summary>
    static ScenarioStep ParseExpect(List<string> a)
    {
        if (a.Count < 2)
            throw new FormatException($"expect needs what to expect: {ExpectNames}");
        switch (a[1].ToLowerInvariant())
        {
            case "scene":
                Count(a, 3, "expect scene NAME");
                return new ExpectSceneStep(a[2]);
            case "active":
                Count(a, 3, "expect active NAME");
                return new ExpectActiveStep(a[2], true);
            case "inactive":
                Count(a, 3, "expect inactive NAME");
                return new ExpectActiveStep(a[2], false);
            case "text":
                Count(a, 4, "expect text NAME \"TEXT\"");
                return new ExpectTextStep(a[2], a[3]);
            case "y-scale":
                Count(a, 4, "expect y-scale NAME VALUE");
                var scale = Number(a[3], "a scale");
                // Number guarantees a finite double, but 1e39 is beyond the range of float and
                // would turn into infinity, so the cast value is checked again.
                if (!float.IsFinite((float)scale))
                    throw new FormatException($"\"{a[3]}\" is not a scale");
                return new ExpectYScaleStep(a[2], (float)scale);
            case "position":
                Count(a, 6, "expect position NAME X Y Z");
                return new ExpectPositionStep(a[2], new Vector3((float)Number(a[3], "an x"), (float)Number(a[4], "a y"), (float)Number(a[5], "a z")));
            case "slider":
                Count(a, 4, "expect slider NAME VALUE");
                var value = (float)Number(a[3], "a slider value");
                // Both ends are allowed. The comparison is on the float, so 1.00000001 rounds to 1
                // and passes, while 1.01 is refused.
                if (!(value >= 0f && value <= 1f))
                    throw new FormatException($"\"{a[3]}\" is not a slider value (0 to 1)");
                return new ExpectSliderStep(a[2], value);
            case "fov":
                Count(a, 4, "expect fov NAME VALUE");
                var fov = (float)Number(a[3], "a field of view in degrees");
                if (!float.IsFinite(fov))
                    throw new FormatException($"\"{a[3]}\" is not a field of view in degrees");
                return new ExpectFovStep(a[2], fov);
            case "log":
                Count(a, 3, "expect log \"TEXT\"");
                return new ExpectLogStep(a[2], true);
            case "no-log":
                Count(a, 3, "expect no-log \"TEXT\"");
                return new ExpectLogStep(a[2], false);
            case "pref":
                Count(a, 4, "expect pref KEY VALUE");
                return new ExpectPrefStep(a[2], a[3]);
            case "no-pref":
                Count(a, 3, "expect no-pref KEY");
                return new ExpectNoPrefStep(a[2]);
            case "file":
                Count(a, 3, "expect file PATH");
                return new ExpectFileStep(DataFiles.CheckPattern(a[2]));
            case "frame-time":
                Count(a, 3, "expect frame-time MILLISECONDS");
                var ms = Number(a[2], "a number of milliseconds");
                // Zero is refused here, unlike in wait, where 0 seconds is valid.
                if (ms <= 0)
                    throw new FormatException($"expect frame-time needs a number of milliseconds above 0, got \"{a[2]}\"");
                return new ExpectFrameTimeStep(ms);
            case "quit":
                Count(a, 2, "expect quit");
                return new ExpectQuitStep();
            default:
                throw new FormatException($"unknown expectation \"{a[1]}\"; expect takes: {ExpectNames}");
        }
    }

    /// <summary>
    /// Demands an exact total, step word included, so extra arguments are an error rather than
    /// ignored.
    /// </summary>
    static void Count(List<string> a, int n, string usage)
    {
        if (a.Count != n)
            throw new FormatException($"wrong number of arguments; the step is: {usage}");
    }

    /// <summary>
    /// The text in what completes the message "... is not ...", so it needs its own article, as in
    /// "a scale".
    /// </summary>
    static double Number(string s, string what)
    {
        // The invariant culture makes 1.5 read the same on every machine, and 1,5 is refused.
        // NumberStyles.Float admits a sign and an exponent. IsFinite turns away NaN, Infinity and
        // values too large for a double, such as 1e999.
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v))
            return v;
        throw new FormatException($"\"{s}\" is not {what}");
    }

    static int Whole(string s, int min, string step)
    {
        // Takes digits with an optional sign, so 2.5 and 1e3 are refused. 3000000000 doesn't fit
        // an int and gets the same message as a value below min.
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min)
            return v;
        throw new FormatException($"{step} needs a whole number of at least {min}, got \"{s}\"");
    }

    static bool OnOff(string s, string step) => s.ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new FormatException($"{step} takes on or off, got \"{s}\""),
    };

    /// <summary>A key of the engine's <see cref="Key"/> enum by name, any case.</summary>
    public static Key KeyName(string s)
    {
        // Enum.TryParse also takes numbers and "None"; neither is a key anyone presses.
        if (s.Length > 0 && char.IsLetter(s[0]) && Enum.TryParse<Key>(s, ignoreCase: true, out var key) && key is not (Key.None or Key.Count))
            return key;
        // Built from the enum itself, so a key added there shows up in the message without a
        // change here. The two names refused above are left out.
        var names = Enum.GetNames<Key>().Where(n => n is not (nameof(Key.None) or nameof(Key.Count))).Select(n => n.ToLowerInvariant());
        throw new FormatException($"unknown key \"{s}\"; the keys are: {string.Join(", ", names)}");
    }

    /// <summary>Splits a line into arguments; a double-quoted argument may hold blanks and be empty.</summary>
    public static List<string> Tokenize(string line)
    {
        var args = new List<string>();
        var i = 0;
        while (true)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i]))
                i++;
            // The only way out besides an exception. It comes after the blanks are skipped, so
            // trailing blanks add no empty argument.
            if (i >= line.Length)
                return args;
            if (line[i] == '"')
            {
                var sb = new StringBuilder();
                i++;
                while (true)
                {
                    if (i >= line.Length)
                        throw new FormatException("a quoted argument has no closing \"");
                    var c = line[i];
                    // A backslash escapes only a quote or another backslash; before any other
                    // character it stays as written, so "a\b" keeps all three characters. An
                    // escaped quote doesn't close the argument, which is why "abc\" ends in the
                    // error above.
                    if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
                    {
                        sb.Append(line[i + 1]);
                        i += 2;
                        continue;
                    }
                    // Steps past the character before testing it, so when the closing quote ends
                    // the loop, i already points at what follows it.
                    i++;
                    if (c == '"')
                        break;
                    sb.Append(c);
                }
                // Refuses "a"b, which could otherwise pass for one argument or two.
                if (i < line.Length && !char.IsWhiteSpace(line[i]))
                    throw new FormatException("a closing \" must be followed by a blank");
                args.Add(sb.ToString());
            }
            else
            {
                // Outside quotes a backslash has no special meaning and is copied as it stands.
                var start = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i]))
                {
                    if (line[i] == '"')
                        throw new FormatException("a \" may only open an argument; put the whole argument in quotes");
                    i++;
                }
                args.Add(line[start..i]);
            }
        }
    }
}
