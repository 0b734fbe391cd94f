using System.Diagnostics;
using System.Globalization;
using RarUvud.Engine;
using static RarUvud.Services.Speech.SpeechProcesses;

namespace RarUvud.Services.Speech;

/// <summary>
/// Recognition on this machine, without a network. Push-to-talk records the default microphone
/// with arecord (16 kHz mono) from start to stop listening; at stop the clip is decoded by
/// pocketsphinx on the command grammar on a worker, and the result reaches the result handler on
/// the main thread between frames. Holding V (while no text field has focus) is the same as
/// holding the push-to-talk button. A recorded clip may take the microphone's place
/// (<see cref="IClipListener"/>). Every process is started with an argument list and is killed
/// when the module is disposed; speech output is <see cref="DesktopSpeaker"/>'s.
/// </summary>
/// <remarks>
/// All public calls come from the main thread. A missing tool or microphone is written to the log
/// once and shown in the voice bar's status line (<see cref="StatusObjectName"/>); everything else
/// goes on, typed commands included.
/// </remarks>
public sealed class DesktopSpeechRecognizer : ISpeechRecognizer, IClipListener, IWorldModule, IDisposable
{
    /// <summary>The status line when the recogniser, its model or the recorder is missing.</summary>
    public const string NoTools = "Voice is off: speech tools not installed";

    /// <summary>The status line when no microphone can be recorded.</summary>
    public const string NoMicrophone = "Voice is off: no microphone found";

    /// <summary>The text in a scene that shows the voice status; the voice bar has one.</summary>
    public const string StatusObjectName = "VoiceStatus";

    /// <summary>The level (0-1 of full scale) at which a clip counts as speech beginning.</summary>
    public const float SpeechLevel = 0.02f;

    const int DialogSortOrder = 900;

    readonly World _world;
    readonly DebugLog _log;
    readonly SpeechTools _tools;
    string? _pocketsphinx;
    string? _recorder;
    string? _workDir;
    bool _started;
    readonly Dictionary<string, PocketSphinxDecoder> _decoders = new(StringComparer.Ordinal);
    readonly Lock _gate = new();
    PocketSphinxDecoder? _decoder;
    string? _status;
    bool _statusLogged;
    bool _disposed;
    int _clips;
    int _busy;

    // Listening (main thread).
    bool _listening;
    bool _fromKey;
    Process? _recording;
    string? _recordingPath;
    Thread? _monitor;
    volatile bool _stopMonitor;
    volatile float _level;
    ListeningDialog? _dialog;

    public DesktopSpeechRecognizer(World world, DebugLog log, SpeechTools? tools = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(log);
        _world = world;
        _log = log;
        _tools = tools ?? new SpeechTools();
    }

    /// <summary>True once the tools were looked for (the first question, or the frame after the first).</summary>
    public bool Started => _started;

    /// <summary>
    /// Looks for the tools and the model, makes the work folder and the decoder, once. The program's
    /// start does not wait for it: it runs when a scene first asks for voice, else in the second frame.
    /// </summary>
    public void EnsureStarted()
    {
        if (_started || _disposed)
            return;
        _started = true;
        _pocketsphinx = SpeechTools.Resolve(_tools.Pocketsphinx);
        _recorder = SpeechTools.Resolve(_tools.Recorder);
        var workDir = Path.Combine(Path.GetTempPath(), "raruvud-speech-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(workDir);
            _workDir = workDir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportUnavailable(NoTools, $"its work folder \"{workDir}\" cannot be made: {e.Message}");
            return;
        }
        var model = SpeechModel.Find(_tools.ModelsDir, "en-us");
        if (_pocketsphinx == null || model == null)
            ReportUnavailable(NoTools, _pocketsphinx == null ? $"the recogniser \"{_tools.Pocketsphinx}\" is not installed" : $"no speech model under \"{_tools.ModelsDir}\"");
        else
        {
            // Recorded clips are still heard without a recorder (IClipListener).
            _decoder = DecoderFor(model);
            if (_recorder == null)
                ReportUnavailable(NoTools, $"the recorder \"{_tools.Recorder}\" is not installed");
            else
                LookForMicrophoneLater(_recorder);
        }
    }

    public Action<string>? ResultHandler { get; set; }
    public Action? SpeechBeginsHandler { get; set; }
    public bool PopupEnabled { get; set; } = true;

    /// <summary>Why voice does not work here, or null while it does.</summary>
    public string? Status
    {
        get
        {
            EnsureStarted();
            return _status;
        }
    }

    public bool Listening => _listening;

    /// <summary>The level of the recording now (0-1 of full scale), for the meter.</summary>
    public float Level => _level;

    /// <summary>The language recognition uses now (a model's name, "en-us").</summary>
    public string? RecognitionLanguage
    {
        get
        {
            EnsureStarted();
            return _decoder?.Model.Language;
        }
    }

    public bool Busy => Volatile.Read(ref _busy) > 0;

    /// <summary>The listening dialog while it shows, for tests.</summary>
    public SceneObject? Dialog => _dialog is { Root.IsAlive: true } d ? d.Root : null;

    public void StartListening(string prompt)
    {
        EnsureStarted();
        if (_disposed || _listening)
            return;
        if (_decoder == null || _recorder == null)
        {
            ReportUnavailable(NoTools, _recorder == null ? $"the recorder \"{_tools.Recorder}\" is not installed" : "there is no recogniser");
            return;
        }
        var path = Path.Combine(_workDir!, $"listen-{++_clips}.wav");
        var psi = Hidden(_recorder);
        foreach (var a in (string[])["-q", "-f", "S16_LE", "-r", "16000", "-c", "1", "-t", "wav", path])
            psi.ArgumentList.Add(a);
        try
        {
            _recording = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            ReportUnavailable(NoTools, $"the recorder could not start ({e.Message})");
            return;
        }
        if (_recording == null)
            return;
        _recordingPath = path;
        BeginListening(prompt);
        _stopMonitor = false;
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
        _stopMonitor = true;
        _monitor?.Join(TimeSpan.FromSeconds(2));
        _monitor = null;
        var failed = recording.HasExited && recording.ExitCode != 0;
        string? error = null;
        if (failed)
            error = recording.StandardError.ReadToEnd().Trim();
        Kill(recording);
        EndListening();
        if (failed)
        {
            ReportUnavailable(NoMicrophone, $"the microphone could not be recorded ({FirstLine(error)})");
            return;
        }
        // A microphone the device list did not show (one behind a sound server) records all the same.
        if (_status == NoMicrophone)
            ClearStatus();
        DecodeLater(path, null);
    }

    public void SetLanguage(string locale)
    {
        EnsureStarted();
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

    public bool Hear(string wavPath, out string error)
    {
        EnsureStarted();
        error = "";
        if (_disposed)
        {
            error = "the speech module is closed";
            return false;
        }
        if (_decoder == null)
        {
            error = _status ?? NoTools;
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
            samples = SpeechClip.ReadSamples(File.ReadAllBytes(wavPath), out var rate);
            if (samples != null)
                samples = SpeechClip.To16k(samples, rate);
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
        var levels = SpeechClip.FrameLevels(samples);
        if (levels.Any(l => l > SpeechLevel))
            _world.MainThread.Post(() => SpeechBeginsHandler?.Invoke());
        _world.MainThread.Post(EndListening);
        DecodeLater(null, samples);
        return true;
    }

    /// <summary>The clip is made by espeak-ng, as <see cref="DesktopSpeaker.SynthesizeClip"/> makes it.</summary>
    public bool Synthesize(string text, string voice, string wavPath, out string error) =>
        DesktopSpeaker.SynthesizeClip(_tools, text, voice, wavPath, out error);

    void BeginListening(string prompt)
    {
        _listening = true;
        _level = 0f;
        if (PopupEnabled)
            _dialog = ListeningDialog.Show(_world, prompt, DialogSortOrder);
    }

    void EndListening()
    {
        _listening = false;
        _fromKey = false;
        _level = 0f;
        _dialog?.Close();
        _dialog = null;
    }

    /// <summary>Decodes the recording at <paramref name="path"/> (deleted then), or the clip's <paramref name="samples"/>, on a worker.</summary>
    void DecodeLater(string? path, short[]? samples)
    {
        var decoder = _decoder;
        if (decoder == null)
            return;
        Interlocked.Increment(ref _busy);
        Task.Run(() =>
        {
            try
            {
                var clip = samples ?? ReadRecording(path!);
                if (clip == null)
                {
                    Post(() => _log.Error("Speech recognition: the recording could not be read."));
                    return;
                }
                var r = decoder.Decode(clip);
                Post(() =>
                {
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
                Post(() => _log.Error($"Speech recognition failed: {e.GetType().Name}: {e.Message}"));
            }
            finally
            {
                if (path != null)
                    TryDelete(path);
                Interlocked.Decrement(ref _busy);
            }
        });
    }

    void Post(Action work)
    {
        if (!_disposed)
            _world.MainThread.Post(work);
    }

    static short[]? ReadRecording(string path)
    {
        if (!File.Exists(path))
            return null;
        var samples = SpeechClip.ReadSamples(File.ReadAllBytes(path), out var rate);
        return samples == null ? null : SpeechClip.To16k(samples, rate);
    }

    /// <summary>Reads the recording as it grows: the level of its newest 50 ms, and the moment speech begins.</summary>
    void Monitor(Process recording, string path)
    {
        var begun = false;
        var buffer = new byte[SpeechClip.Rate / 20 * 2];
        var samples = new short[buffer.Length / 2];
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
                using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (f.Length < read + buffer.Length)
                    continue;
                f.Position = f.Length - (f.Length - 44) % 2 - buffer.Length;
                f.ReadExactly(buffer);
                read = f.Length;
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = (short)(buffer[2 * i] | (buffer[2 * i + 1] << 8));
                _level = SpeechClip.Level(samples);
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

    PocketSphinxDecoder? DecoderFor(SpeechModel model)
    {
        lock (_gate)
        {
            if (!_decoders.TryGetValue(model.Language, out var d))
            {
                try
                {
                    d = new PocketSphinxDecoder(_pocketsphinx!, model, _workDir!);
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

    // ----- frame hooks -----

    public void BeginFrame(World world)
    {
        if (!_started)
        {
            // The first frame goes to the screen without it.
            if (world.Clock.FrameCount < 2)
                return;
            EnsureStarted();
        }
        var input = world.Input;
        if (_fromKey)
        {
            if (!input.GetKey(Key.V))
                StopListening();
        }
        else if (!_listening && ResultHandler != null && world.Ui.Focused == null && input.GetKeyDown(Key.V))
        {
            StartListening("Speak any");
            _fromKey = _listening;
        }
        _dialog?.Show(_level);
    }

    public void SceneLoaded(World world, Scene scene)
    {
        // Not started yet: its start shows the status in the scene there is then.
        if (!_started)
            return;
        // The dialog went with the old scene; a recording goes on in the new one.
        if (_listening && PopupEnabled)
            _dialog = ListeningDialog.Show(_world, "Speak any", DialogSortOrder);
        ShowStatus();
    }

    void ReportUnavailable(string status, string why)
    {
        _status = status;
        if (!_statusLogged)
        {
            _statusLogged = true;
            _log.Error($"{status} ({why}). Typed commands still work.");
        }
        ShowStatus();
    }

    /// <summary>
    /// Asks the recorder for its capture devices (arecord -l), so that the voice bar says there is
    /// no microphone before push-to-talk is tried. Only a list that says so counts: a recorder that
    /// lists nothing recognisable is given the benefit of the doubt.
    /// </summary>
    void LookForMicrophoneLater(string recorder) => Task.Run(() =>
    {
        string listing;
        try
        {
            var psi = Hidden(recorder);
            psi.ArgumentList.Add("-l");
            using var p = Process.Start(psi);
            if (p == null)
                return;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(ProcessWait))
            {
                Kill(p);
                return;
            }
            listing = output + "\n" + err.Result;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return;
        }
        if (!ListsNoMicrophone(listing))
            return;
        Post(() =>
        {
            if (_status != null)
                return;
            _status = NoMicrophone;
            _log.Info($"{NoMicrophone} (the recorder lists no capture device). Typed commands still work.");
            ShowStatus();
        });
    });

    /// <summary>Whether arecord's device list says that there is nothing to record from.</summary>
    static bool ListsNoMicrophone(string listing) =>
        listing.Contains("no soundcards found", StringComparison.OrdinalIgnoreCase)
        || (listing.Contains("List of CAPTURE Hardware Devices", StringComparison.Ordinal)
            && !listing.Split('\n').Any(l => l.StartsWith("card ", StringComparison.Ordinal)));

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

    void ClearStatus()
    {
        _status = null;
        _world.Find(StatusObjectName)?.SetActive(false);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // The monitor reads the recorder's process: it stops before the process object goes.
        _stopMonitor = true;
        _monitor?.Join(TimeSpan.FromSeconds(2));
        if (_recording != null)
            Kill(_recording);
        _recording = null;
        // Decodes under way end by themselves within their timeout; the folder goes when they have.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (Busy && DateTime.UtcNow < until)
            Thread.Sleep(5);
        if (_workDir == null)
            return;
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
