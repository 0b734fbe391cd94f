using System.Diagnostics;
using System.Globalization;
using RarUvud.Engine;
using static RarUvud.Services.Speech.SpeechProcesses;

namespace RarUvud.Services.Speech;

/// <summary>
/// Speech output on this machine with espeak-ng, without a network: each text is spoken by a
/// process of its own, which the next text, <see cref="StopSpeaking"/> or disposing ends. It also
/// makes the 16 kHz clips that a scripted run hands the recogniser.
/// </summary>
/// <remarks>
/// All public calls but <see cref="SynthesizeClip"/> come from the main thread. A missing espeak-ng,
/// or a voice it refuses, is written to the log once; nothing is spoken and everything else goes on.
/// </remarks>
public sealed class DesktopSpeaker : ISpeechOutput, IDisposable
{
    readonly World _world;
    readonly DebugLog _log;
    readonly SpeechTools _tools;
    string? _espeakPath;
    bool _espeakLooked;
    string _voice = "en-us";
    int _pitch = 50;
    int _words = 175;
    Utterance? _speaking;
    // Read by the watchers' workers too.
    volatile bool _speakErrorLogged;
    volatile bool _disposed;

    public DesktopSpeaker(World world, DebugLog log, SpeechTools? tools = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _tools = tools ?? new SpeechTools();
    }

    // Looked up on the first utterance, not while the program starts.
    string? Espeak
    {
        get
        {
            if (!_espeakLooked)
            {
                _espeakPath = SpeechTools.Resolve(_tools.Espeak);
                _espeakLooked = true;
            }
            return _espeakPath;
        }
    }

    /// <summary>espeak-ng's pitch (0-99) and speed (words a minute) for the component's floats: 1 is the voice's own.</summary>
    public static (int Pitch, int Words) EspeakSettings(float pitch, float rate)
    {
        var p = float.IsFinite(pitch) ? (int)MathF.Round(pitch * 50f) : 50;
        var s = float.IsFinite(rate) ? (int)MathF.Round(rate * 175f) : 175;
        return (Math.Clamp(p, 0, 99), Math.Clamp(s, 80, 450));
    }

    public void SetSpeech(string locale, float pitch, float rate)
    {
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
        if (Espeak == null)
        {
            if (!_speakErrorLogged)
                _log.Error($"Speech output: \"{_tools.Espeak}\" is not installed; nothing is spoken.");
            _speakErrorLogged = true;
            return;
        }
        StopSpeaking();
        var psi = Hidden(Espeak);
        psi.RedirectStandardInput = true;
        foreach (var a in (string[])["-v", _voice, "-p", Invariant(_pitch), "-s", Invariant(_words), "--stdin"])
            psi.ArgumentList.Add(a);
        Process? p;
        try
        {
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"Speech output could not start {Espeak}: {e.Message}");
            return;
        }
        if (p == null)
            return;
        var utterance = new Utterance(p, _voice);
        _speaking = utterance;
        try
        {
            // Through stdin, so that no text can pass for an option.
            p.StandardInput.Write(text);
            p.StandardInput.Close();
        }
        catch (IOException)
        {
            // It ended before it took the text: its exit code and error output say why.
        }
        LastWatch = Task.Run(() => Watch(utterance));
    }

    /// <summary>
    /// Waits for the process on a worker and reports a failure of its own: an exit code other than 0
    /// of a process that nobody stopped. The line always says why: espeak-ng's first line of error
    /// output, else its exit code or the signal that ended it. The watcher disposes the process.
    /// </summary>
    void Watch(Utterance u)
    {
        var p = u.Process;
        try
        {
            // Both pipes are read to their end, so that a chatty espeak-ng never blocks on a full pipe.
            var output = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEnd();
            output.Wait(ProcessWait);
            if (!p.WaitForExit(ProcessWait))
                return;
            p.WaitForExit();
            var code = p.ExitCode;
            // One that was stopped (Stop, the next line spoken, or disposing) ends killed: no failure of its own.
            if (code == 0 || u.Stopped || _speakErrorLogged || _disposed)
                return;
            _speakErrorLogged = true;
            var line = $"Speech output with the voice \"{u.Voice}\" failed: {FailureReason(Path.GetFileName(Espeak!), code, err)}";
            _world.MainThread.Post(() =>
            {
                if (!_disposed)
                    _log.Error(line);
            });
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ObjectDisposedException or AggregateException)
        {
            // The process went away under the watcher: nothing of its own to report.
        }
        finally
        {
            p.Dispose();
        }
    }

    /// <summary>Why a speech process failed: its first line of error output, else its exit code or the signal that ended it.</summary>
    public static string FailureReason(string program, int exitCode, string? errorOutput)
    {
        var first = FirstLine(errorOutput);
        if (first.Length > 0)
            return first;
        // The runtime gives a process ended by a signal the exit code 128 + the signal's number.
        if (!OperatingSystem.IsWindows() && exitCode is > 128 and < 160)
        {
            var signal = exitCode - 128;
            var name = signal switch
            {
                6 => " (SIGABRT)",
                9 => " (SIGKILL)",
                11 => " (SIGSEGV, a crash)",
                13 => " (SIGPIPE)",
                15 => " (SIGTERM)",
                _ => "",
            };
            return $"{program} was ended by signal {signal}{name} from outside the program and wrote no error";
        }
        return $"{program} exited with code {exitCode} and wrote no error";
    }

    /// <summary>Ends the text being spoken, if any. A stopped process is no failure: its end is not reported.</summary>
    public void StopSpeaking()
    {
        var u = Interlocked.Exchange(ref _speaking, null);
        if (u == null)
            return;
        // Marked before the kill, so that the watcher, which sees the process end after it, knows why.
        u.Stopped = true;
        try
        {
            u.Process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // It had ended already (and may have been disposed by its watcher).
        }
    }

    /// <summary>The process speaking now, for tests.</summary>
    public Process? Speaking
    {
        get
        {
            try
            {
                return _speaking is { Process.HasExited: false } u ? u.Process : null;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }

    /// <summary>The watch over the last text spoken: done once its process has ended and a failure of it is posted to the main thread (for tests).</summary>
    public Task LastWatch { get; private set; } = Task.CompletedTask;

    /// <summary>A text being spoken: its process, its voice, and whether the program stopped it.</summary>
    sealed class Utterance(Process process, string voice)
    {
        public Process Process { get; } = process;

        public string Voice { get; } = voice;

        public volatile bool Stopped;
    }

    /// <summary>
    /// Speaks the text with espeak-ng's <paramref name="voice"/> into a 16 kHz mono WAV at
    /// <paramref name="wavPath"/>, through sox when it is installed; false with a reason when it
    /// cannot. Any thread may call it: it touches no state of a speaker.
    /// </summary>
    public static bool SynthesizeClip(SpeechTools tools, string text, string voice, string wavPath, out string error, int? wordsPerMinute = null)
    {
        ArgumentNullException.ThrowIfNull(tools);
        error = "";
        var espeak = SpeechTools.Resolve(tools.Espeak);
        if (espeak == null)
        {
            error = $"\"{tools.Espeak}\" is not installed";
            return false;
        }
        if (!IsLanguageTag(voice.Split('+')[0]))
        {
            error = $"\"{voice}\" is not a voice";
            return false;
        }
        var raw = wavPath + ".raw.wav";
        try
        {
            string[] args = wordsPerMinute is { } words
                ? ["-v", voice, "-s", Invariant(Math.Clamp(words, 80, 450)), "-w", raw, "--stdin"]
                : ["-v", voice, "-w", raw, "--stdin"];
            if (!Run(espeak, args, text, out error))
                return false;
            if (SpeechTools.Resolve(tools.Sox) is { } sox)
                return Run(sox, [raw, "-r", "16000", "-c", "1", "-b", "16", wavPath], null, out error);
            var samples = SpeechClip.ReadSamples(File.ReadAllBytes(raw), out var rate);
            if (samples == null)
            {
                error = "espeak-ng wrote no WAV";
                return false;
            }
            SpeechClip.WriteWav(wavPath, SpeechClip.To16k(samples, rate));
            return true;
        }
        finally
        {
            TryDelete(raw);
        }
    }

    static string Invariant(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        StopSpeaking();
    }
}
