/*
 * Plays synthesized speech into DesktopSpeechRecognizer and checks the phrases it reports, its
 * dialog and its status line. SpokenClips makes one WAV file for each command phrase and each
 * other sentence, shared by the whole class, while each test gets its own World and a recognizer
 * from Speech that adds its results to _results. Hear only hands a clip over: the answer comes
 * back through the world's main thread queue, so Settle has to step frames before results are
 * read. Tests of missing tools give paths that do not exist or a script in place of the recorder.
 */
using System.Collections.Concurrent;
using RarUvud.Engine;
using RarUvud.Services.Speech;

namespace RarUvud.Services.Tests.Speech;

/// <summary>Every clip of these tests, made once by espeak-ng (in parallel) for the whole class.</summary>
public sealed class SpokenClips : IDisposable
{
    public const string Voice = "en-us+f2";

    /// <summary>
    /// Each sentence here gets a clip and, through Sentences, a test case that expects no result.
    /// </summary>
    public static readonly string[] NotCommands =
    [
        "what a lovely morning it is", "the weather is nice today", "please open the window", "seven green apples", "hello there",
        "one two three four", "ten eleven twelve",
    ];

    /// <summary>
    /// Filled by several threads at once, hence the concurrent kind. The key is the text as the
    /// table spells it, not the spoken form given to the synthesizer.
    /// </summary>
    readonly ConcurrentDictionary<string, string> _clips = new();

    public SpokenClips()
    {
        Folder = Path.Combine(Path.GetTempPath(), "raruvud-clips-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var tools = new SpeechTools();
        var texts = CommandGrammar.Phrases.Concat(NotCommands).ToArray();
        Parallel.For(0, texts.Length, i =>
        {
            // The index in the name keeps parallel runs from writing to the same file.
            var path = Path.Combine(Folder, $"clip-{i}.wav");
            // Throwing here makes the fixture fail, and with it the tests of the class, with the
            // synthesizer's error instead of many empty results.
            if (!DesktopSpeaker.SynthesizeClip(tools, CommandGrammar.SpokenForm(texts[i]), Voice, path, out var error))
                throw new InvalidOperationException(error);
            _clips[texts[i]] = path;
        });
    }

    public string Folder { get; }

    /// <summary>
    /// Throws for a text that is neither a phrase nor in NotCommands, as no clip was made for it.
    /// </summary>
    public string this[string text] => _clips[text];

    /// <summary>
    /// Also removes the noisy clips and recorder scripts that tests write into this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(Folder, true);
}

/// <summary>
/// xUnit makes a new instance for each test case, so the world and the results start fresh, while
/// the clips come from the one fixture.
/// </summary>
public sealed class RecognizerTests(SpokenClips clips) : IClassFixture<SpokenClips>, IDisposable
{
    readonly World _world = new(new WorldOptions { Log = new DebugLog() });
    DesktopSpeechRecognizer? _speech;
    readonly List<string> _results = [];

    DesktopSpeechRecognizer Speech(SpeechTools? tools = null)
    {
        _speech = new DesktopSpeechRecognizer(_world, _world.Log, tools);
        _world.Modules.Add(_speech);
        _speech.ResultHandler = _results.Add;
        return _speech;
    }

    /// <summary>Frames until the recogniser has answered (or said nothing).</summary>
    void Settle()
    {
        // Steps a frame only when something is queued and otherwise sleeps, so the world's time
        // hardly moves while the decoder works. After 20 s it gives up, and the test fails on its
        // own checks instead of hanging.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((_speech!.Busy || _world.MainThread.Pending > 0) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (_world.MainThread.Pending > 0)
                _world.Step(1f / 60f);
            else
                Thread.Sleep(1);
        }
        // One more frame, run even if the loop never was, so that what the answer set off has
        // happened before the test looks.
        _world.Step(1f / 60f);
    }

    /// <summary>
    /// Taken from the phrase table itself, so a phrase added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Phrases => new(CommandGrammar.Phrases);

    public static TheoryData<string> Sentences => new(SpokenClips.NotCommands);

    [Theory]
    [MemberData(nameof(Phrases))]
    public void A_spoken_phrase_comes_back_spelled_as_the_table_spells_it(string phrase)
    {
        var speech = Speech();
        // The error goes in as the message, so a refused clip says why.
        Assert.True(speech.Hear(clips[phrase], out var error), error);
        Settle();
        Assert.Equal([phrase], _results);
    }

    [Theory]
    [MemberData(nameof(Sentences))]
    public void Speech_that_is_no_command_gives_no_result(string sentence)
    {
        var speech = Speech();
        Assert.True(speech.Hear(clips[sentence], out var error), error);
        Settle();
        Assert.Empty(_results);
    }

    [Fact]
    public void Speech_beginning_starts_listening_again_without_cutting_the_clip()
    {
        var speech = Speech();
        var begins = 0;
        // Calls back into the recognizer while it is hearing a clip. The restart must neither
        // raise the handler again (begins stays 1) nor lose the clip, which still gives
        // "tutorial".
        speech.SpeechBeginsHandler = () =>
        {
            begins++;
            speech.StartListening("Speak any");
        };
        Assert.True(speech.Hear(clips["tutorial"], out _));
        Assert.True(speech.Listening);
        Settle();
        Assert.Equal(1, begins);
        Assert.Equal(["tutorial"], _results);
        Assert.False(speech.Listening);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_listening_dialog_shows_only_with_the_popup_flag(bool popup)
    {
        _world.LoadNow(RegisterEmpty());
        var speech = Speech();
        speech.PopupEnabled = popup;
        Assert.True(speech.Hear(clips["pause"], out _));
        // Checked before any frame is stepped: the dialog is there as soon as Hear returns, and it
        // is gone once the answer has come.
        Assert.Equal(popup, speech.Dialog != null);
        if (popup)
            Assert.Equal("Speak any", _world.Find("ListeningPrompt")!.GetComponent<Text>()!.Value);
        Settle();
        Assert.Null(speech.Dialog);
    }

    /// <summary>
    /// Registers a scene with the status object hidden and returns its name for LoadNow. Because
    /// the object starts inactive, finding it active proves that the recognizer showed it.
    /// </summary>
    string RegisterEmpty()
    {
        _world.Catalogue.Register("Empty", _ =>
        {
            var status = new SceneObject(DesktopSpeechRecognizer.StatusObjectName);
            status.AddComponent<RectTransform>();
            status.AddComponent<Text>();
            status.SetActive(false);
        });
        return "Empty";
    }

    [Fact]
    public void A_missing_recogniser_is_reported_once_and_shown_in_the_status_line()
    {
        _world.LoadNow(RegisterEmpty());
        var speech = Speech(new SpeechTools { Pocketsphinx = "/nonexistent/pocketsphinx_continuous" });
        // Two starts and a clip each run into the missing program, yet the log may hold its line
        // only once.
        speech.StartListening("Speak any");
        speech.StopListening();
        speech.StartListening("Speak any");
        Assert.False(speech.Hear(clips["pause"], out var error));
        Assert.Equal(DesktopSpeechRecognizer.NoTools, error);
        Assert.False(speech.Listening);
        Assert.Single(_world.LogMemory.Recent, l => l.Line.Contains(DesktopSpeechRecognizer.NoTools, StringComparison.Ordinal));
        var status = _world.Find(DesktopSpeechRecognizer.StatusObjectName)!;
        Assert.True(status.ActiveSelf);
        Assert.Equal(DesktopSpeechRecognizer.NoTools, status.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Voice_starts_when_first_asked_or_else_after_the_first_frame_and_a_missing_tool_says_so_once(bool asked)
    {
        _world.LoadNow(RegisterEmpty());
        var speech = Speech(new SpeechTools { Pocketsphinx = "/nonexistent/pocketsphinx_continuous" });
        int Said() => _world.LogMemory.Recent.Count(l => l.Line.Contains(DesktopSpeechRecognizer.NoTools, StringComparison.Ordinal));
        if (asked)
            Assert.Equal(DesktopSpeechRecognizer.NoTools, speech.Status);
        _world.Step(1f / 60f);
        // After one frame, voice has started only if Status was read before it; reading it is
        // enough to start and to log the line. Otherwise nothing has started or been said yet.
        Assert.Equal((asked, asked ? 1 : 0), (speech.Started, Said()));

        _world.Step(1f / 60f);
        speech.StartListening("Speak any");
        // Loading the scene again brings a new, hidden status object. The recognizer must fill and
        // show that one too, without logging a second line.
        _world.LoadNow("Empty");
        _world.Step(1f / 60f);

        Assert.True(speech.Started);
        Assert.Equal(1, Said());
        var status = _world.Find(DesktopSpeechRecognizer.StatusObjectName)!;
        Assert.True(status.ActiveSelf);
        Assert.Equal(DesktopSpeechRecognizer.NoTools, status.GetComponent<Text>()!.Value);
    }

    /// <summary>The clip of <paramref name="phrase"/> with white noise (the same every run) at <paramref name="snrDb"/> below its speech, written beside it.</summary>
    string Noisy(string phrase, float snrDb)
    {
        var samples = SpeechClip.ReadSamples(File.ReadAllBytes(clips[phrase]), out _)!;
        var levels = SpeechClip.FrameLevels(samples);
        var voiced = SpeechClip.Voiced(levels);
        // Averages over voiced frames only, since the pauses would pull the level down and make
        // the noise weaker than asked for.
        var speech = MathF.Sqrt(levels.Where((_, i) => voiced[i]).Average(l => l * l));
        // At 20 dB the noise level is a tenth of the speech level, and sqrt(3) turns a level into
        // the amplitude of uniform noise: speech at 0.1 gives 0.01 x 1.732 x 32767, about 568.
        var amplitude = speech / MathF.Pow(10f, snrDb / 20f) * MathF.Sqrt(3f) * 32767f;
        var random = new Random(3);
        var noisy = samples.Select(x => (short)Math.Clamp(x + amplitude * (2f * random.NextSingle() - 1f), short.MinValue, short.MaxValue)).ToArray();
        var path = Path.Combine(clips.Folder, $"noisy-{snrDb}-{Guid.NewGuid():N}.wav");
        SpeechClip.WriteWav(path, noisy);
        return path;
    }

    [Theory]
    [InlineData("tutorial")]
    [InlineData("main menu")]
    [InlineData("test your knowledge")]
    [InlineData("without AR")]
    public void A_phrase_said_in_a_noisy_room_is_still_understood(string phrase)
    {
        var speech = Speech();
        Assert.True(speech.Hear(Noisy(phrase, 20f), out var error), error);
        Settle();
        Assert.Equal([phrase], _results);
    }

    [Fact]
    public void Without_a_recorder_the_status_line_says_so_and_clips_are_still_heard()
    {
        _world.LoadNow(RegisterEmpty());
        // Only the recorder is missing. Reading Status starts voice and fills the status line,
        // while Hear needs no recorder and still takes the clip.
        var speech = Speech(new SpeechTools { Recorder = "/nonexistent/arecord" });
        Assert.Equal(DesktopSpeechRecognizer.NoTools, speech.Status);
        Assert.Equal(DesktopSpeechRecognizer.NoTools, _world.Find(DesktopSpeechRecognizer.StatusObjectName)!.GetComponent<Text>()!.Value);
        Assert.True(speech.Hear(clips["replay"], out var error), error);
        Settle();
        Assert.Equal(["replay"], _results);
    }

    /// <summary>A recorder that is a script printing <paramref name="listing"/> (to standard error, as arecord does when it finds nothing) for "-l".</summary>
    string Recorder(string listing)
    {
        var path = Path.Combine(clips.Folder, "recorder-" + Guid.NewGuid().ToString("N"));
        // The quoted END makes the shell print the listing as it stands, without expanding
        // anything in it. The script ignores its arguments, so it gives the same answer to any
        // call.
        File.WriteAllText(path, "#!/bin/sh\ncat >&2 <<'END'\n" + listing + "\nEND\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// A heading with no card below it counts as no device, just like arecord's own message. Empty
    /// output does not: the recognizer then makes no claim about the microphone.
    /// </summary>
    [Theory]
    [InlineData("arecord: device_list:274: no soundcards found...", true)]
    [InlineData("**** List of CAPTURE Hardware Devices ****", true)]
    [InlineData("**** List of CAPTURE Hardware Devices ****\ncard 1: Webcam [USB Webcam], device 0: USB Audio [USB Audio]", false)]
    [InlineData("", false)]
    public void A_recorder_that_lists_no_capture_device_shows_the_microphone_line(string listing, bool none)
    {
        _world.LoadNow(RegisterEmpty());
        var speech = Speech(new SpeechTools { Recorder = Recorder(listing) });
        var status = _world.Find(DesktopSpeechRecognizer.StatusObjectName)!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The listing comes from another process, so frames are stepped until the line shows.
        // Where none is expected, the loop runs its full 2 s, which gives a wrong line time to
        // appear.
        while (clock.Elapsed < TimeSpan.FromSeconds(2) && !status.ActiveSelf)
        {
            _world.Step(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.Equal(none ? DesktopSpeechRecognizer.NoMicrophone : null, speech.Status);
        Assert.Equal(none, status.ActiveSelf);
        Assert.Equal(0, _world.LogMemory.ErrorCount);
    }

    /// <summary>
    /// The two messages tell a well-formed tag that has no model from text that is no tag at all,
    /// such as one with a shell command in it, one that looks like an option, or an empty one.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "no model")]
    [InlineData("en-US; rm -rf ~", "is not a language tag")]
    [InlineData("-v", "is not a language tag")]
    [InlineData("", "is not a language tag")]
    public void A_locale_without_a_model_keeps_the_language_with_one_error_line(string locale, string says)
    {
        var speech = Speech();
        speech.SetLanguage(locale);
        Assert.Equal("en-us", speech.RecognitionLanguage);
        Assert.Single(_world.LogMemory.Recent, l => l.Line.Contains(says, StringComparison.Ordinal));
        // "en-GB" also leaves "en-us" as the language in use.
        speech.SetLanguage("en-GB");
        Assert.Equal("en-us", speech.RecognitionLanguage);
    }

    /// <summary>
    /// Only the world belongs to the test; the clips are still needed by the others and go with the
    /// fixture.
    /// </summary>
    public void Dispose() => _world.Dispose();
}
