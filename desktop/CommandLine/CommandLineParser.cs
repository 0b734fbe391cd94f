/*
 * Turns the argument list into one DesktopOptions record, or into null and a message about the
 * first mistake met. Parse works in two stages: a loop reads and checks each option by itself and
 * notes how it was typed, then rules over the finished set refuse combinations that cannot work
 * together, whatever order they came in. A caller follows a successful Parse with CheckScene,
 * because Parse accepts any non-empty scene name. Nothing is kept between calls, but some checks
 * look at the file system, and the one for --screenshot may briefly create a file there.
 */
using System.Globalization;

namespace RarUvud.Desktop.CommandLine;

/// <summary>
/// Reads the options ("--scene NAME" or "--scene=NAME"). Scene names are checked later, against
/// the catalogue the app registers; everything else is checked here, with one message per mistake.
/// </summary>
public static class CommandLineParser
{
    /// <summary>
    /// Both ends are allowed. The limits hold for width and height alike, and the --size error
    /// message quotes them.
    /// </summary>
    public const int MinSide = 100;
    public const int MaxSide = 10000;
    /// <summary>
    /// Usage spells this limit out as plain text, so a change here has to be repeated there.
    /// </summary>
    public const int MaxFrameCap = 1000;
    /// <summary>
    /// 7 * 24 * 3600 = 604800 seconds, itself still allowed.
    /// </summary>
    public const double MaxSoakSeconds = 7 * 24 * 3600;

    /// <summary>
    /// Kept by hand beside the switch in Parse: a new option needs its case there, its name here
    /// and its line in Usage. An option without a value also needs its name in the case that
    /// answers "takes no value".
    /// </summary>
    public const string OptionList =
        "--scene NAME, --size WxH, --fullscreen, --msaa, --no-msaa, --fps N, --no-frame-cap, --headless, --frames N, --screenshot FILE, --scenario FILE, --data DIR, --camera PATH, --no-camera, --calibrate, --print-markers FILE, --report FILE, --verbose, --benchmark, --soak SECONDS, --soak-frames N, --seed N, --window, --soak-board, --help";

    /// <summary>
    /// The scene names come from the caller, so the help shows what is registered. In the raw
    /// string, the indentation of the closing quotes is cut from every line, so moving those quotes
    /// shifts the whole text.
    /// </summary>
    public static string Usage(IEnumerable<string> scenes) => $"""
        Usage: RarUvud [options]

          --scene NAME       first scene (default {DesktopOptions.DefaultScene}); one of: {string.Join(", ", scenes)}
          --size WxH         window or screen size in pixels (default 1280x720; a window is at least 960x540)
          --fullscreen       start in full screen (F11 toggles it)
          --msaa, --no-msaa  edge smoothing on or off (default: off where OpenGL draws in software,
                             which it slows down about 1.7x; on with a graphics card)
          --fps N            at most N frames a second in the window, 1 to 1000 (default: the display's refresh, else 60)
          --no-frame-cap     no frame cap and every frame drawn, even when nothing changes
          --headless         no window: a fixed frame time of 1/60 s, as fast as it goes
          --frames N         quit after N frames
          --screenshot FILE  save a PNG (FILE ends in .png) of the window after the last frame (not headless)
          --scenario FILE    run a scripted scenario; exit 0 when every step passed, 1 when one failed
          --data DIR         keep preferences, leaderboard and logs under DIR
                             (default: the XDG folders; a fresh temporary folder for --scenario and --soak)
          --camera PATH      the camera for the AR scenes: a webcam (/dev/videoN), a video file, or a
                             folder of images played in name order at 30 frames a second, looping
                             (default: the first webcam; none is looked for in a --headless run)
          --no-camera        no camera: the AR scenes show their virtual desk
          --calibrate        measure the webcam: show it the printed calibration board 15 times and
                             its calibration is saved in the config folder
          --print-markers FILE
                             write the printable sheet (A4 PDF) of the markers and the calibration
                             board to FILE, then quit
          --report FILE      write the teacher's report of the board (this computer's, or the class
                             board when one is set) to FILE, a .csv or a .pdf, then quit; no window
          --verbose          write the debug log to standard error too
          --benchmark        time every scene and print frame rates (with --headless: engine time only)
          --soak SECONDS     a random user drives the program for this long (headless, 1/60 s a frame)
                             and checks for errors and growth; exit 1 when it finds one
          --soak-frames N    the same for exactly N frames (replays a soak frame by frame)
          --seed N           the soak's random user (default: from the clock; the report prints it)
          --window           run the soak in the window
          --soak-board       the soak must post to a class board on a redis-server of its own (by default
                             it does whenever redis-server is installed), and reads every score back
          --help             show this text

        Exit codes: 0 done, 1 the run failed (no window, a scenario step failed, a soak found a fault, the report's board
        could not be read or its file written), 2 bad command line.
        """;

    /// <summary>The options, or null with the message that says what is wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        // The record's properties are init-only, so each option replaces o with a changed copy;
        // what was not given keeps its default.
        var o = new DesktopOptions();
        // An out parameter must be set on every path; on success it stays empty, and callers tell
        // failure by the null result.
        error = "";
        // Each option as it was given the first time, so that a second one, or one that contradicts it, names both.
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        // Value() also moves i when it takes the next argument, so one turn of the loop uses up
        // one or two arguments.
        for (var i = 0; i < args.Count; i++)
        {
            // Remembered before Value() can move i, so that the option can be quoted below
            // together with its value.
            var first = i;
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Only the first "=" splits, so "--data=a=b" gives the value "a=b". With eq > 2 at
            // least one letter must follow the dashes: "--=x" stays whole and ends as an unknown
            // option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // The value of an option that takes one: after "=", else the next argument.
            string? Value()
            {
                // An empty inline value still counts as given: "--scene=" yields "" and is refused
                // by its own case, rather than swallowing the next argument.
                if (inline != null)
                    return inline;
                // Only a double dash marks the next argument as another option, so "--seed -5"
                // works, while "--scene --headless" reports a missing scene name. A value that
                // starts with "--" has to be written after "=".
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                // The cases turn null into their own message; the TryParse calls simply fail on
                // it, and it prints as nothing between the quotes.
                return null;
            }

            // Options without a value match only while inline is null. Given one, as in
            // "--headless=1", they fall through to the shared case near the end.
            switch (arg)
            {
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrEmpty(scene))
                        return Fail("--scene needs a scene name", out error);
                    // SceneGiven tells an explicit "--scene WelcomeScreen" from the default of the
                    // same name.
                    o = o with { Scene = scene, SceneGiven = true };
                    break;
                case "--size":
                    var size = Value();
                    if (!TryParseSize(size, out var w, out var h))
                        return Fail($"--size needs WxH, two whole numbers from {MinSide} to {MaxSide} such as 1280x720, got \"{size}\"", out error);
                    o = o with { Width = w, Height = h };
                    break;
                case "--frames":
                    var frames = Value();
                    // NumberStyles.None takes digits only: no sign, space or separator. A number
                    // too large for an int fails the parse as well and gets the same message.
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail($"--frames needs a whole number from 1 to {int.MaxValue}, got \"{frames}\"", out error);
                    o = o with { Frames = n };
                    break;
                case "--screenshot":
                    var shot = Value();
                    if (string.IsNullOrWhiteSpace(shot))
                        return Fail("--screenshot needs a file name", out error);
                    // The folder test comes before the one for the ending, so "shots/" is called a
                    // folder rather than a name without .png.
                    if (IsFolder(shot))
                        return Fail($"--screenshot needs a file name, but \"{shot}\" is a folder", out error);
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--screenshot writes PNG files: the name must end in .png, got \"{shot}\"", out error);
                    // Last because it is the costly test: it opens the existing file for writing,
                    // or makes and removes a probe file in the nearest existing folder. A bad
                    // target is thus reported before any frame is run.
                    if (Writable.WhyNot(shot) is { } unwritable)
                        return Fail($"--screenshot cannot save \"{shot}\": {unwritable}", out error);
                    o = o with { Screenshot = shot };
                    break;
                case "--scenario":
                    var scenario = Value();
                    if (string.IsNullOrWhiteSpace(scenario))
                        return Fail("--scenario needs a file name", out error);
                    // A file that does not exist passes here; only folders are refused.
                    if (IsFolder(scenario))
                        return Fail($"--scenario needs a file, but \"{scenario}\" is a folder", out error);
                    o = o with { Scenario = scenario };
                    break;
                case "--data":
                    var data = Value();
                    if (string.IsNullOrWhiteSpace(data))
                        return Fail("--data needs a folder", out error);
                    // Files could not be made under a file: every preference and score would be lost.
                    var file = FileInTheWay(data);
                    // FileInTheWay hands back the text as typed when the path itself is the file,
                    // and a full path when it is a folder above. That is what the comparison with
                    // data relies on to choose the wording.
                    if (file != null)
                        return Fail(file == data ? $"--data needs a folder, but \"{data}\" is a file" : $"--data needs a folder, but \"{file}\" in its path is a file", out error);
                    o = o with { DataDir = data };
                    break;
                case "--fps":
                    var fps = Value();
                    // Zero is refused because a FrameCap of 0 means no cap, which has its own
                    // option, --no-frame-cap.
                    if (!int.TryParse(fps, NumberStyles.None, CultureInfo.InvariantCulture, out var cap) || cap < 1 || cap > MaxFrameCap)
                        return Fail($"--fps needs a whole number from 1 to {MaxFrameCap}, got \"{fps}\"", out error);
                    o = o with { FrameCap = cap };
                    break;
                case "--no-frame-cap" when inline == null:
                    // 0 stands for no cap, while null leaves the choice to the display's refresh.
                    o = o with { FrameCap = 0 };
                    break;
                case "--camera":
                    var camera = Value();
                    if (string.IsNullOrWhiteSpace(camera))
                        return Fail("--camera needs a webcam (/dev/videoN), a video file or a folder of images", out error);
                    o = o with { Camera = camera };
                    break;
                case "--print-markers":
                    var sheet = Value();
                    if (string.IsNullOrWhiteSpace(sheet))
                        return Fail("--print-markers needs a file name", out error);
                    if (IsFolder(sheet))
                        return Fail($"--print-markers needs a file name, but \"{sheet}\" is a folder", out error);
                    if (!sheet.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--print-markers writes a PDF: the name must end in .pdf, got \"{sheet}\"", out error);
                    o = o with { PrintMarkers = sheet };
                    break;
                case "--report":
                    var report = Value();
                    if (string.IsNullOrWhiteSpace(report))
                        return Fail("--report needs a file name ending in .csv or .pdf", out error);
                    if (IsFolder(report))
                        return Fail($"--report needs a file name, but \"{report}\" is a folder", out error);
                    if (!report.EndsWith(".csv", StringComparison.OrdinalIgnoreCase) && !report.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--report writes a CSV or a PDF: the name must end in .csv or .pdf, got \"{report}\"", out error);
                    o = o with { Report = report };
                    break;
                case "--no-camera" when inline == null:
                    o = o with { NoCamera = true };
                    break;
                case "--calibrate" when inline == null:
                    o = o with { Calibrate = true };
                    break;
                case "--soak":
                    var seconds = Value();
                    // Written as !(sec > 0) because every comparison with NaN is false: sec <= 0
                    // would let a parsed NaN through. Fractions such as "0.5" are accepted; signs
                    // and exponents are not.
                    if (!double.TryParse(seconds, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var sec) || !(sec > 0) || sec > MaxSoakSeconds)
                        return Fail($"--soak needs a number of seconds above 0 and at most {MaxSoakSeconds:0} (a week), got \"{seconds}\"", out error);
                    o = o with { SoakSeconds = sec };
                    break;
                case "--soak-frames":
                    var soakFrames = Value();
                    if (!int.TryParse(soakFrames, NumberStyles.None, CultureInfo.InvariantCulture, out var sf) || sf < 1)
                        return Fail($"--soak-frames needs a whole number from 1 to {int.MaxValue}, got \"{soakFrames}\"", out error);
                    o = o with { SoakFrames = sf };
                    break;
                case "--seed":
                    var seed = Value();
                    // The one number that may be negative, hence AllowLeadingSign.
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sd))
                        return Fail($"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, got \"{seed}\"", out error);
                    o = o with { Seed = sd };
                    break;
                case "--window" when inline == null:
                    o = o with { Window = true };
                    break;
                case "--soak-board" when inline == null:
                    o = o with { SoakBoard = true };
                    break;
                case "--fullscreen" when inline == null:
                    o = o with { Fullscreen = true };
                    break;
                case "--headless" when inline == null:
                    o = o with { Headless = true };
                    break;
                case "--msaa" when inline == null:
                    o = o with { Msaa = true };
                    break;
                case "--no-msaa" when inline == null:
                    o = o with { Msaa = false };
                    break;
                case "--verbose" when inline == null:
                    o = o with { Verbose = true };
                    break;
                case "--benchmark" when inline == null:
                    o = o with { Benchmark = true };
                    break;
                // Help does not end the parsing: a mistake elsewhere on the line still fails, and
                // the caller has to look at Help in the result.
                case "--help" or "-h" when inline == null:
                    o = o with { Help = true };
                    break;
                // Reached only with an inline value, since the guarded cases above have taken the
                // same names without one.
                case "--fullscreen" or "--msaa" or "--no-msaa" or "--no-frame-cap" or "--headless" or "--verbose" or "--benchmark" or "--help" or "--no-camera" or "--calibrate" or "--window" or "--soak-board":
                    return Fail($"{arg} takes no value", out error);
                default:
                    // args[i] is quoted rather than arg to show an unknown option with its value:
                    // for "--foo=3", arg is only "--foo". No value was read on this path, so i
                    // still points at the option.
                    return Fail(arg.StartsWith('-')
                        ? $"unknown option \"{args[i]}\"; the options are: {OptionList}"
                        : $"unexpected argument \"{arg}\"; the options are: {OptionList}", out error);
            }

            // Both spellings share one key, so "-h --help" counts as given twice.
            var name = arg == "-h" ? "--help" : arg;
            // One argument, or two when the value stood apart: for "--fps 30" at indexes 4 and 5,
            // first is 4 and i is 5, so two are joined.
            var shown = string.Join(" ", args.Skip(first).Take(i - first + 1));
            // Compares the text as typed: "--fps=30" with "--fps 30" quotes both, though the value
            // is the same. The second value was already checked in its case, so if that is bad,
            // its own message comes first.
            if (given.TryGetValue(name, out var before))
                return Fail(before == shown ? $"{name} is given twice; give it once" : $"{name} is given twice (\"{before}\" and \"{shown}\"); give it once", out error);
            given[name] = shown;
        }

        // Options that contradict each other, each pair named.
        foreach (var (a, b, why) in Contradictions)
        {
            // Looks at what was typed, not at o, where --no-msaa after --msaa would simply have
            // replaced the earlier value.
            if (given.ContainsKey(a) && given.ContainsKey(b))
                return Fail($"{a} and {b} contradict each other{why}; give one of them", out error);
        }

        // From here on the rules read the finished options, and the first broken one is reported.
        if (o.Headless && o.Screenshot != null)
            return Fail("--screenshot needs the window; a --headless run cannot take screenshots", out error);
        if (o.Benchmark && (o.Scenario != null || o.Frames != null || o.Screenshot != null))
            return Fail("--benchmark runs its own frames; it cannot be combined with --scenario, --frames or --screenshot", out error);
        // Also catches --calibrate with a soak, so the soak rules below need not name it.
        if (o.Calibrate && (o.NoCamera || o.Headless || o.Benchmark || o.Scenario != null || o.Soak))
            return Fail("--calibrate needs the window and a camera; it cannot be combined with --no-camera, --headless, --benchmark, --scenario or --soak", out error);
        if (o.PrintMarkers != null && (o.Calibrate || o.Benchmark || o.Scenario != null || o.Screenshot != null || o.Frames != null || o.Soak))
            return Fail("--print-markers only writes the sheet; it cannot be combined with --calibrate, --benchmark, --scenario, --screenshot, --frames or --soak", out error);
        if (o.Report != null && (o.PrintMarkers != null || o.Calibrate || o.Benchmark || o.Scenario != null || o.Screenshot != null || o.Frames != null || o.Soak))
            return Fail("--report only writes the report; it cannot be combined with --print-markers, --calibrate, --benchmark, --scenario, --screenshot, --frames or --soak", out error);
        // True for --soak or --soak-frames; each rule for soak runs sits in this block.
        if (o.Soak)
        {
            if (o.SoakSeconds != null && o.SoakFrames != null)
                return Fail("--soak and --soak-frames both say how long the soak runs; give one of them", out error);
            if (o.Benchmark || o.Scenario != null || o.Frames != null || o.Screenshot != null)
                return Fail("--soak runs its own frames; it cannot be combined with --benchmark, --scenario, --frames or --screenshot", out error);
            // Checked here rather than in Contradictions, so that outside a soak --window gets the
            // message that it belongs to one.
            if (o.Window && o.Headless)
                return Fail("--window and --headless contradict each other", out error);
            // Without --window a soak is headless: what only a window has means nothing to it.
            var windowOnly = WindowOnly.FirstOrDefault(given.ContainsKey);
            // The headless pairs in Contradictions miss this case: "--soak 60 --fullscreen" has no
            // --headless in given, though the run will be headless.
            if (!o.Window && windowOnly != null)
                return Fail($"{windowOnly} needs the window, and a soak runs headless unless --window is given", out error);
            // Makes the implied mode explicit: "--soak 60" alone gives Headless true, and with
            // --window false, so later code can rely on Headless.
            o = o with { Headless = !o.Window };
        }
        else if (o.Seed != null || o.Window || o.SoakBoard)
        {
            // These three mean nothing outside a soak. With several given, only the first in the
            // order seed, window, board is named.
            return Fail($"{(o.Seed != null ? "--seed" : o.Window ? "--window" : "--soak-board")} belongs to a soak run: add --soak SECONDS or --soak-frames N", out error);
        }
        return o;
    }

    /// <summary>Pairs of options that cannot both be meant, and why (after "contradict each other").</summary>
    static readonly (string A, string B, string Why)[] Contradictions =
    [
        ("--msaa", "--no-msaa", ""),
        ("--camera", "--no-camera", ""),
        ("--fps", "--no-frame-cap", ""),
        ("--headless", "--fullscreen", ": a headless run opens no window"),
        ("--headless", "--msaa", ": a headless run draws nothing to smooth"),
        ("--headless", "--no-msaa", ": a headless run draws nothing to smooth"),
        ("--headless", "--fps", ": a headless run has no window to cap (it runs 1/60 s a frame, as fast as it goes)"),
        ("--headless", "--no-frame-cap", ": a headless run has no window to cap (it runs 1/60 s a frame, as fast as it goes)"),
    ];

    /// <summary>Options that only a run in the window has a use for.</summary>
    static readonly string[] WindowOnly = ["--fullscreen", "--msaa", "--no-msaa", "--fps", "--no-frame-cap"];

    /// <summary>Null when the scene is catalogued, else the message listing the scenes.</summary>
    public static string? CheckScene(DesktopOptions options, IEnumerable<string> scenes)
    {
        // Copied to a list because the names may be walked up to three times, and a lazy sequence
        // would be run again each time.
        var names = scenes.ToList();
        if (names.Contains(options.Scene, StringComparer.Ordinal))
            return null;
        // The match above is exact, so a name that differs only in case is still refused, but
        // earns a hint: "welcomescreen" suggests "WelcomeScreen" if that is listed.
        var close = names.FirstOrDefault(n => string.Equals(n, options.Scene, StringComparison.OrdinalIgnoreCase));
        var hint = close != null ? $" (did you mean \"{close}\"?)" : "";
        return $"unknown scene \"{options.Scene}\"{hint}; the scenes are: {string.Join(", ", names)}";
    }

    /// <summary>
    /// The out values count only when the result is true: "50x720" returns false yet leaves 50 and
    /// 720 in them.
    /// </summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        // Set first because the tests below stop at the first failure and may never reach the
        // parse that fills height.
        width = height = 0;
        if (text == null)
            return false;
        var x = text.IndexOfAny(['x', 'X']);
        // x > 0 refuses both a missing separator (-1), on which AsSpan would throw, and an empty
        // width as in "x720". In "1280x720x2" the second part is "720x2", which is no number.
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinSide and <= MaxSide
            && height is >= MinSide and <= MaxSide;
    }

    /// <summary>
    /// A trailing separator is enough, even where nothing exists yet, since such a path names no
    /// file.
    /// </summary>
    static bool IsFolder(string path) =>
        path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar) || Directory.Exists(path);

    /// <summary>The path itself, or the folder above it nearest to it that exists, when that is a file; else null.</summary>
    static string? FileInTheWay(string dir)
    {
        string full;
        try
        {
            // Made absolute so that the climb below can reach the root from a relative path. The
            // trailing separator goes because File.Exists is false for "notes.txt/" even when
            // notes.txt is a file.
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // A name that is no path at all fails where the folders are made, with the reason.
            return null;
        }
        // GetDirectoryName gives null at the root, which ends the climb.
        for (var p = full; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            // The nearest existing folder settles it, as whatever lies above a folder is a folder
            // too. For /tmp/a.txt/logs, neither test holds for logs, and the next step up finds
            // the file a.txt.
            if (Directory.Exists(p))
                return null;
            if (File.Exists(p))
                return p == full ? dir : p;
        }
        return null;
    }

    /// <summary>
    /// Sets the message and returns null in one expression, so that each check in Parse can leave
    /// with a single return.
    /// </summary>
    static DesktopOptions? Fail(string message, out string error)
    {
        error = message;
        return null;
    }
}
