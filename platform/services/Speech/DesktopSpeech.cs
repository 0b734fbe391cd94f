/*
 * Turns speech into command phrases and text into speech by running outside programs. A recording
 * goes from StartListening through StopListening to DecodeLater, while Hear feeds a WAV file into
 * the same path; a worker decodes the clip and posts the outcome back to the main thread, where
 * ResultHandler gets the phrase. While a recording runs, a monitor thread reads the growing file
 * and shares its level through volatile fields. World calls BeginFrame and SceneLoaded to drive
 * the V key, the dialog and the status line. Dispose stops the monitor before it lets go of the
 * recorder, then waits a while for decodes before removing the work folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using RarUvud.Engine;

namespace RarUvud.Services.Speech;

/// <summary>
/// Recognition and speech output on this machine, without a network. Push-to-talk records the
/// default microphone with arecord (16 kHz mono) from start to stop listening; at stop the clip is
/// decoded by pocketsphinx on the command grammar on a worker, and the result reaches the result
/// handler on the main thread between frames. Holding V (while no text field has focus) is the
/// same as holding the push-to-talk button. Speech output is espeak-ng. Every process is started
/// with an argument list and is killed when the module is disposed.
/// </summary>
/// <remarks>
/// All public calls come from the main thread. A missing tool or microphone is written to the log
/// once and shown in the voice bar's status line (<see cref="StatusObjectName"/>); everything else
/// goes on, typed commands included.
/// </remarks>
public sealed partial class DesktopSpeech : ISpeechRecognizer, ISpeechOutput, IClipListener, IWorldModule, IDisposable
{
    public const string Unavailable = "Voice needs pocketsphinx and a microphone";

    /// <summary>The text in a scene that shows the voice status; the voice bar has one.</summary>
    public const string StatusObjectName = "VoiceStatus";

    /// <summary>The level (0-1 of full scale) at which a clip counts as speech beginning.</summary>
    public const float SpeechLevel = 0.02f;

    /// <summary>
    /// Passed to the listening dialog as its sort order; the share notice uses 1100.
    /// </summary>
    const int DialogSortOrder = 900;
    /// <summary>
    /// The limit for one run of espeak-ng or sox. The decoder has a timeout of its own.
    /// </summary>
    static readonly TimeSpan ProcessWait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Two or three letters, then groups of two to eight letters or digits after hyphens: "en" and
    /// "en-US" pass, "e", "en_US" and "-v" do not. Since a tag begins with a letter, it cannot be
    /// read as an option when it becomes a program argument.
    /// </summary>
    [GeneratedRegex("^[A-Za-z]{2,3}(-[A-Za-z0-9]{2,8})*$")]
    private static partial Regex LanguageTagShape();

    readonly World _world;
    readonly DebugLog _log;
    readonly SpeechTools _tools;
    readonly string? _pocketsphinx;
    readonly string? _espeak;
    readonly string? _recorder;
    readonly string? _sox;
    readonly string _workDir;
    /// <summary>
    /// Keyed by the model's folder name, so going back to a language reuses its decoder and its
    /// dictionary is not read again. Guarded by _gate.
    /// </summary>
    readonly Dictionary<string, Decoder> _decoders = new(StringComparer.Ordinal);
    readonly Lock _gate = new();
    Decoder? _decoder;
    string? _status;
    bool _statusLogged;
    bool _disposed;
    /// <summary>
    /// Numbers the clip files. Recordings and heard clips share the counter, so a new clip cannot
    /// overwrite one that a worker is still decoding.
    /// </summary>
    int _clips;
    /// <summary>
    /// Decodes under way. Raised on the main thread and lowered on workers, hence Interlocked and
    /// Volatile.
    /// </summary>
    int _busy;

    // Listening (main thread).
    bool _listening;
    /// <summary>
    /// True while the V key is what started the listening, so letting go of V does not stop a
    /// recording begun by the button.
    /// </summary>
    bool _fromKey;
    /// <summary>
    /// Set only while a recorder process belongs to the current listening. A clip given to Hear
    /// listens with this null, which is how StopListening knows to leave it alone.
    /// </summary>
    Process? _recording;
    string? _recordingPath;
    Thread? _monitor;
    volatile bool _stopMonitor;
    /// <summary>
    /// Written by the monitor thread and read by the main thread for the meter.
    /// </summary>
    volatile float _level;
    ListeningDialog? _dialog;

    // Speech output (main thread).
    string _voice = "en-us";
    /// <summary>
    /// This and the speed below are what EspeakSettings gives for 1 and 1.
    /// </summary>
    int _pitch = 50;
    int _words = 175;
    Process? _speaking;
    bool _speakErrorLogged;

    /// <summary>
    /// Missing programs do not stop construction. Without a recogniser or model, _decoder stays
    /// null and the status is set; a missing recorder is reported only when listening is asked for,
    /// and a missing espeak-ng when something is to be spoken.
    /// </summary>
    public DesktopSpeech(World world, DebugLog log, SpeechTools? tools = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(log);
        _world = world;
        _log = log;
        _tools = tools ?? new SpeechTools();
        _pocketsphinx = SpeechTools.Resolve(_tools.Pocketsphinx);
        _espeak = SpeechTools.Resolve(_tools.Espeak);
        _recorder = SpeechTools.Resolve(_tools.Recorder);
        _sox = SpeechTools.Resolve(_tools.Sox);
        // The process id and eight random hex digits keep two modules from sharing a folder, which
        // matters because Dispose deletes it with all it holds.
        _workDir = Path.Combine(Path.GetTempPath(), "raruvud-speech-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        // Must exist before DecoderFor runs, as the Decoder constructor writes its grammar file
        // there.
        Directory.CreateDirectory(_workDir);
        var model = SpeechModel.Find(_tools.ModelsDir, "en-us");
        if (_pocketsphinx == null || model == null)
            ReportUnavailable(_pocketsphinx == null ? $"the recogniser \"{_tools.Pocketsphinx}\" is not installed" : $"no speech model under \"{_tools.ModelsDir}\"");
        else
            _decoder = DecoderFor(model);
    }

    public Action<string>? ResultHandler { get; set; }
    public Action? SpeechBeginsHandler { get; set; }
    public bool PopupEnabled { get; set; } = true;

    /// <summary>Why voice does not work here, or null while it does.</summary>
    public string? Status => _status;

    public bool Listening => _listening;

    /// <summary>The level of the recording now (0-1 of full scale), for the meter.</summary>
    public float Level => _level;

    /// <summary>The language recognition uses now (a model's name, "en-us").</summary>
    public string? RecognitionLanguage => _decoder?.Model.Language;

    /// <summary>
    /// Turns false after the outcome has been posted, not after it has been handled: ResultHandler
    /// may still be waiting for its turn on the main thread.
    /// </summary>
    public bool Busy => Volatile.Read(ref _busy) > 0;

    /// <summary>The listening dialog while it shows, for tests.</summary>
    public SceneObject? Dialog => _dialog is { Root.IsAlive: true } d ? d.Root : null;

    /// <summary>espeak-ng's pitch (0-99) and speed (words a minute) for the component's floats: 1 is the voice's own.</summary>
    public static (int Pitch, int Words) EspeakSettings(float pitch, float rate)
    {
        // NaN and infinities fall back to the default instead of reaching the conversion to int.
        var p = float.IsFinite(pitch) ? (int)MathF.Round(pitch * 50f) : 50;
        var s = float.IsFinite(rate) ? (int)MathF.Round(rate * 175f) : 175;
        // A pitch of 1.5 gives 75, and 2.5 gives 125, held to 99. A rate of 0.2 gives 35, raised
        // to 80.
        return (Math.Clamp(p, 0, 99), Math.Clamp(s, 80, 450));
    }

    public static bool IsLanguageTag(string? text) => text != null && text.Length <= 35 && LanguageTagShape().IsMatch(text);

    // ----- recognition -----

    public void StartListening(string prompt)
    {
        // Also refuses while a clip given to Hear still counts as listening.
        if (_disposed || _listening)
            return;
        if (_decoder == null || _recorder == null)
        {
            ReportUnavailable(_recorder == null ? $"the recorder \"{_tools.Recorder}\" is not installed" : "there is no recogniser");
            return;
        }
        var path = Path.Combine(_workDir, $"listen-{++_clips}.wav");
        var psi = Hidden(_recorder);
        // The same format as Clip.Rate and mono, so the samples need no conversion later and the
        // monitor can count in two-byte steps.
        foreach (var a in (string[])["-q", "-f", "S16_LE", "-r", "16000", "-c", "1", "-t", "wav", path])
            psi.ArgumentList.Add(a);
        // A recorder that cannot start leaves _listening false and opens no dialog, because
        // BeginListening comes only after this.
        try
        {
            _recording = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            ReportUnavailable($"the recorder could not start ({e.Message})");
            return;
        }
        if (_recording == null)
            return;
        _recordingPath = path;
        // Comes before the monitor starts, because it sets the level to zero and would otherwise
        // wipe out a first reading.
        BeginListening(prompt);
        _stopMonitor = false;
        // The thread gets its own reference, since StopListening clears the field while the thread
        // may still be running.
        var recording = _recording;
        _monitor = new Thread(() => Monitor(recording, path)) { IsBackground = true, Name = "speech level" };
        _monitor.Start();
    }

    public void StopListening()
    {
        if (!_listening || _recording == null)
            return;
        var recording = _recording;
        var path = _recordingPath!;
        _recording = null;
        // The monitor asks the process object for its state, so it is told to stop and given up to
        // two seconds to end before Kill disposes that object.
        _stopMonitor = true;
        _monitor?.Join(TimeSpan.FromSeconds(2));
        _monitor = null;
        // A recorder still running here is the normal case. One that has already ended with a
        // non-zero code failed by itself, for example for want of a microphone. Exit code and
        // error text must be read before Kill, which disposes the process.
        var failed = recording.HasExited && recording.ExitCode != 0;
        string? error = null;
        if (failed)
            error = recording.StandardError.ReadToEnd().Trim();
        Kill(recording);
        EndListening();
        if (failed)
        {
            ReportUnavailable($"the microphone could not be recorded ({FirstLine(error)})");
            return;
        }
        // Null samples tell the worker to read the file itself; the recorder has been stopped by
        // now, so the file no longer grows.
        DecodeLater(path, null);
    }

    /// <summary>
    /// On a bad tag or a missing model the present decoder stays. Clips already handed to a worker
    /// finish with the decoder they started with.
    /// </summary>
    public void SetLanguage(string locale)
    {
        if (!IsLanguageTag(locale))
        {
            _log.Error($"Speech recognition: \"{Printable(locale)}\" is not a language tag; recognition stays in {RecognitionLanguage ?? "none"}.");
            return;
        }
        if (_pocketsphinx == null)
            return;
        var model = SpeechModel.Find(_tools.ModelsDir, locale);
        if (model == null)
        {
            _log.Error($"Speech recognition: no model for \"{locale}\" is installed; recognition stays in {RecognitionLanguage ?? "none"}.");
            return;
        }
        _decoder = DecoderFor(model);
    }

    /// <summary>
    /// True means the clip was accepted, not recognised: the outcome comes later through
    /// ResultHandler, or only to the log when no phrase was found.
    /// </summary>
    public bool Hear(string wavPath, out string error)
    {
        error = "";
        if (_disposed)
        {
            error = "the speech module is closed";
            return false;
        }
        if (_decoder == null)
        {
            error = _status ?? Unavailable;
            return false;
        }
        if (_listening)
        {
            error = "the recogniser is listening already";
            return false;
        }
        short[]? samples;
        try
        {
            samples = Clip.ReadSamples(File.ReadAllBytes(wavPath), out var rate);
            if (samples != null)
                samples = Clip.To16k(samples, rate);
        }
        catch (IOException e)
        {
            error = $"the clip \"{wavPath}\" cannot be read: {e.Message}";
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"the clip \"{wavPath}\" cannot be read: {e.Message}";
            return false;
        }
        if (samples == null)
        {
            error = $"\"{wavPath}\" is not a 16-bit PCM WAV";
            return false;
        }
        BeginListening("Speak any");
        // As a recording would: speech begins when the clip first passes the level, and the clip
        // is decoded when it ends.
        var levels = Clip.FrameLevels(samples);
        // Posted ahead of EndListening and of the decode, so the handlers are queued in the order
        // a live recording would give.
        if (levels.Any(l => l > SpeechLevel))
            _world.MainThread.Post(() => SpeechBeginsHandler?.Invoke());
        // A 16 kHz mono copy is decoded rather than the caller's file, because DecodeLater deletes
        // the file it is given.
        var path = Path.Combine(_workDir, $"heard-{++_clips}.wav");
        Clip.WriteWav(path, samples);
        // Posted rather than called, so the module counts as listening until the main thread takes
        // up the work.
        _world.MainThread.Post(EndListening);
        DecodeLater(path, samples);
        return true;
    }

    void BeginListening(string prompt)
    {
        _listening = true;
        _level = 0f;
        if (PopupEnabled)
            _dialog = ListeningDialog.Show(_world, prompt, DialogSortOrder);
    }

    /// <summary>
    /// Clears all listening state for both paths, _fromKey included, so a V still held after the
    /// end does not stop a later recording.
    /// </summary>
    void EndListening()
    {
        _listening = false;
        _fromKey = false;
        _level = 0f;
        _dialog?.Close();
        _dialog = null;
    }

    /// <summary>
    /// Takes over the file at the path and deletes it whatever the outcome. Samples are passed when
    /// the file is already in the decoder's format; null means a raw recording.
    /// </summary>
    void DecodeLater(string path, short[]? samples)
    {
        // Copied on the main thread, so a SetLanguage during the decode does not change the model
        // halfway.
        var decoder = _decoder;
        if (decoder == null)
            return;
        // Raised before the task is queued, so Busy is already true when StopListening or Hear
        // returns.
        Interlocked.Increment(ref _busy);
        Task.Run(() =>
        {
            try
            {
                var clip = samples ?? ReadRecording(path);
                if (clip == null)
                {
                    Post(() => _log.Error("Speech recognition: the recording could not be read."));
                    return;
                }
                // Compares references: true only for a recording read just now. It is written
                // again because a stopped recorder can leave a header with wrong sizes, while the
                // decoder needs a proper one.
                if (clip != samples)
                    Clip.WriteWav(path, clip);
                var r = decoder.Decode(path, clip);
                Post(() =>
                {
                    // Either silence (Heard is empty) or words whose confidence fell below
                    // Decoder.MinConfidence; both are logged and ResultHandler is not called.
                    if (r.Phrase == null)
                    {
                        _log.Info(r.Heard.Length == 0
                            ? "Speech recognition: nothing recognised."
                            : string.Create(CultureInfo.InvariantCulture, $"Speech recognition: no command (heard \"{r.Heard}\", confidence {r.Confidence:0.00})."));
                        return;
                    }
                    ResultHandler?.Invoke(r.Phrase);
                });
            }
            catch (Exception e)
            {
                // Catches everything, since nobody awaits this task and a failure would otherwise
                // go unseen.
                Post(() => _log.Error($"Speech recognition failed: {e.GetType().Name}: {e.Message}"));
            }
            finally
            {
                // The file goes before the count falls, so Dispose does not remove the folder
                // while this worker still uses it.
                TryDelete(path);
                Interlocked.Decrement(ref _busy);
            }
        });
    }

    /// <summary>
    /// Workers and the monitor report through here; once the module is closed their reports are
    /// dropped.
    /// </summary>
    void Post(Action work)
    {
        if (!_disposed)
            _world.MainThread.Post(work);
    }

    static short[]? ReadRecording(string path)
    {
        if (!File.Exists(path))
            return null;
        var samples = Clip.ReadSamples(File.ReadAllBytes(path), out var rate);
        return samples == null ? null : Clip.To16k(samples, rate);
    }

    /// <summary>Reads the recording as it grows: the level of its newest 50 ms, and the moment speech begins.</summary>
    void Monitor(Process recording, string path)
    {
        var begun = false;
        // 16000 / 20 = 800 samples of two bytes: 1600 bytes, or 50 ms.
        var buffer = new byte[Clip.Rate / 20 * 2];
        var samples = new short[buffer.Length / 2];
        // File length at the last reading, starting at the 44-byte WAV header. The first reading
        // thus waits for 44 + 1600 = 1644 bytes, and each later one for 1600 more.
        long read = 44;
        while (!_stopMonitor)
        {
            Thread.Sleep(25);
            try
            {
                if (recording.HasExited)
                {
                    if (recording.ExitCode != 0)
                        return;
                    continue;
                }
                if (!File.Exists(path))
                    continue;
                // The sharing flags let the recorder go on writing while the file is open here.
                using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (f.Length < read + buffer.Length)
                    continue;
                // Steps back one window from the last whole sample. At length 2045 there is one
                // odd byte, so reading starts at 2045 - 1 - 1600 = 444, an even distance from the
                // header; an odd one would mix the bytes of neighbouring samples.
                f.Position = f.Length - (f.Length - 44) % 2 - buffer.Length;
                f.ReadExactly(buffer);
                read = f.Length;
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = (short)(buffer[2 * i] | (buffer[2 * i + 1] << 8));
                _level = Clip.Level(samples);
                // Reported once a recording, however often the level drops and rises again.
                if (!begun && _level > SpeechLevel)
                {
                    begun = true;
                    Post(() => SpeechBeginsHandler?.Invoke());
                }
            }
            catch (IOException)
            {
            }
            catch (InvalidOperationException)
            {
                // The process object went (the module was closed): nothing is left to watch.
                return;
            }
        }
    }

    /// <summary>
    /// When the model cannot be read this returns the decoder in use, so a failed switch keeps the
    /// old language; during construction that is null.
    /// </summary>
    Decoder? DecoderFor(SpeechModel model)
    {
        lock (_gate)
        {
            if (!_decoders.TryGetValue(model.Language, out var d))
            {
                try
                {
                    // Each decoder writes the same grammar file in the shared folder; its text
                    // does not depend on the language.
                    d = new Decoder(_pocketsphinx!, model, _workDir);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log.Error($"Speech recognition: the model \"{model.Language}\" cannot be read ({e.Message}).");
                    return _decoder;
                }
                _decoders[model.Language] = d;
            }
            return d;
        }
    }

    // ----- speech output -----

    public void SetSpeech(string locale, float pitch, float rate)
    {
        // A rejected tag keeps only the voice: pitch and speed are taken over either way.
        if (!IsLanguageTag(locale))
            _log.Error($"Speech output: \"{Printable(locale)}\" is not a language tag; the voice stays {_voice}.");
        else
            _voice = locale.ToLowerInvariant();
        (_pitch, _words) = EspeakSettings(pitch, rate);
    }

    public void Speak(string text)
    {
        if (_disposed || string.IsNullOrWhiteSpace(text))
            return;
        if (_espeak == null)
        {
            if (!_speakErrorLogged)
                _log.Error($"Speech output: \"{_tools.Espeak}\" is not installed; nothing is spoken.");
            _speakErrorLogged = true;
            return;
        }
        // New text cuts off what is being spoken; nothing is queued.
        StopSpeaking();
        var psi = Hidden(_espeak);
        psi.RedirectStandardInput = true;
        foreach (var a in (string[])["-v", _voice, "-p", Invariant(_pitch), "-s", Invariant(_words), "--stdin"])
            psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi);
            if (p == null)
                return;
            // Stored before the text is written, so StopSpeaking can still end the process if the
            // write fails.
            _speaking = p;
            // Through stdin, so that no text can pass for an option.
            p.StandardInput.Write(text);
            // The end of the input tells espeak-ng that the text is complete.
            p.StandardInput.Close();
            var voice = _voice;
            _ = Task.Run(() =>
            {
                // Read on a worker, because this lasts until the speech is over and would hold up
                // the frames.
                var err = p.StandardError.ReadToEnd();
                if (!p.WaitForExit(ProcessWait) || p.ExitCode == 0 || _speakErrorLogged)
                    return;
                _speakErrorLogged = true;
                Post(() => _log.Error($"Speech output with the voice \"{voice}\" failed: {FirstLine(err)}"));
            });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"Speech output could not start: {e.Message}");
        }
    }

    public void StopSpeaking()
    {
        var p = _speaking;
        // Cleared before Kill disposes the process, so Speaking does not query a disposed object.
        _speaking = null;
        if (p != null)
            Kill(p);
    }

    /// <summary>The process speaking now, for tests.</summary>
    public Process? Speaking => _speaking is { HasExited: false } p ? p : null;

    /// <summary>
    /// Blocks until the file is written. The WAV is 16-bit mono at 16 kHz whether sox or Clip
    /// converts it, so it can be passed to Hear.
    /// </summary>
    public bool Synthesize(string text, string voice, string wavPath, out string error)
    {
        error = "";
        if (_espeak == null)
        {
            error = $"\"{_tools.Espeak}\" is not installed";
            return false;
        }
        // Only the part before a "+" is checked as a tag: "en-us+f3" is tested as "en-us", and the
        // whole string goes to espeak-ng.
        if (!IsLanguageTag(voice.Split('+')[0]))
        {
            error = $"\"{voice}\" is not a voice";
            return false;
        }
        var raw = wavPath + ".raw.wav";
        try
        {
            if (!Run(_espeak, ["-v", voice, "-w", raw, "--stdin"], text, out error))
                return false;
            if (_sox != null)
                return Run(_sox, [raw, "-r", "16000", "-c", "1", "-b", "16", wavPath], null, out error);
            var samples = Clip.ReadSamples(File.ReadAllBytes(raw), out var rate);
            if (samples == null)
            {
                error = "espeak-ng wrote no WAV";
                return false;
            }
            Clip.WriteWav(wavPath, Clip.To16k(samples, rate));
            return true;
        }
        finally
        {
            TryDelete(raw);
        }
    }

    static bool Run(string exe, string[] args, string? input, out string error)
    {
        var psi = Hidden(exe);
        psi.RedirectStandardInput = input != null;
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null)
        {
            error = exe + " did not start";
            return false;
        }
        if (input != null)
        {
            p.StandardInput.Write(input);
            p.StandardInput.Close();
        }
        // Both outputs are drained at once, this one in the background: a program whose pipe fills
        // up would stall and not exit.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(ProcessWait))
        {
            Kill(p);
            error = exe + " did not finish";
            return false;
        }
        p.WaitForExit();
        error = p.ExitCode == 0 ? "" : $"{Path.GetFileName(exe)} failed: {FirstLine(err.Result)}";
        return p.ExitCode == 0;
    }

    // ----- frame hooks -----

    public void BeginFrame(World world)
    {
        var input = world.Input;
        if (_fromKey)
        {
            // Looks at whether the key is held now, so the recording stops on the first frame that
            // finds V up.
            if (!input.GetKey(Key.V))
                StopListening();
        }
        else if (!_listening && ResultHandler != null && world.Ui.Focused == null && input.GetKeyDown(Key.V))
        {
            StartListening("Speak any");
            // StartListening may give up, for instance without a recorder; _fromKey then stays
            // false and the next frame does not try to stop anything.
            _fromKey = _listening;
        }
        _dialog?.Show(_level);
    }

    public void SceneLoaded(World world, Scene scene)
    {
        // The dialog went with the old scene; a recording goes on in the new one.
        if (_listening && PopupEnabled)
            _dialog = ListeningDialog.Show(_world, "Speak any", DialogSortOrder);
        // The new scene has its own status text, which must be filled again.
        ShowStatus();
    }

    void ReportUnavailable(string why)
    {
        _status = Unavailable;
        // Later failures refresh the status line but add nothing to the log.
        if (!_statusLogged)
        {
            _statusLogged = true;
            _log.Error($"{Unavailable}: {why}. Typed commands still work.");
        }
        ShowStatus();
    }

    void ShowStatus()
    {
        if (_status == null)
            return;
        var o = _world.Find(StatusObjectName);
        var text = o?.GetComponent<Text>();
        if (o == null || text == null)
            return;
        text.Value = _status;
        o.SetActive(true);
    }

    // ----- processes -----

    static ProcessStartInfo Hidden(string exe) => new(exe)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        CreateNoWindow = true,
    };

    /// <summary>
    /// Ends the process with its children and disposes it; whoever needs the exit code or error
    /// text must read them first.
    /// </summary>
    static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
                p.Kill(true);
            // Gives the process up to two seconds to go, so that a recording is no longer written
            // to when it is read.
            p.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        p.Dispose();
    }

    /// <summary>
    /// Deleting a file that does not exist raises nothing, so callers need not know whether it was
    /// ever written.
    /// </summary>
    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    static string Invariant(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string FirstLine(string? text)
    {
        var t = (text ?? "").Trim();
        var nl = t.IndexOf('\n');
        return nl < 0 ? t : t[..nl];
    }

    /// <summary>
    /// For text that failed a check: cut to 40 characters and with control characters shown as "?",
    /// so a line break in it cannot split the log entry.
    /// </summary>
    static string Printable(string? text)
    {
        var t = text ?? "";
        if (t.Length > 40)
            t = t[..40] + "...";
        return new string(t.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Set first, so that no new listening or speaking starts and late reports from other
        // threads are dropped.
        _disposed = true;
        // The monitor reads the recorder's process: it stops before the process object goes.
        _stopMonitor = true;
        _monitor?.Join(TimeSpan.FromSeconds(2));
        if (_recording != null)
            Kill(_recording);
        _recording = null;
        StopSpeaking();
        // Decodes under way end by themselves within their timeout; the folder goes when they have.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        // Waits five seconds at most; the deletion is tried either way, and its failure is passed
        // over.
        while (Busy && DateTime.UtcNow < until)
            Thread.Sleep(5);
        try
        {
            Directory.Delete(_workDir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
