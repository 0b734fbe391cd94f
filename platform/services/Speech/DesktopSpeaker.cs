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
    readonly string? _espeak;
    string _voice = "en-us";
    int _pitch = 50;
    int _words = 175;
    Process? _speaking;
    bool _speakErrorLogged;
    bool _disposed;

    public DesktopSpeaker(World world, DebugLog log, SpeechTools? tools = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _tools = tools ?? new SpeechTools();
        _espeak = SpeechTools.Resolve(_tools.Espeak);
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
        if (_espeak == null)
        {
            if (!_speakErrorLogged)
                _log.Error($"Speech output: \"{_tools.Espeak}\" is not installed; nothing is spoken.");
            _speakErrorLogged = true;
            return;
        }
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
            _speaking = p;
            // Through stdin, so that no text can pass for an option.
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            var voice = _voice;
            _ = Task.Run(() =>
            {
                var err = p.StandardError.ReadToEnd();
                // One that was stopped (Stop, or the next line spoken) ends killed: no failure of its own.
                if (!p.WaitForExit(ProcessWait) || p.ExitCode == 0 || _speakErrorLogged || !ReferenceEquals(Volatile.Read(ref _speaking), p))
                    return;
                _speakErrorLogged = true;
                if (!_disposed)
                    _world.MainThread.Post(() => _log.Error($"Speech output with the voice \"{voice}\" failed: {FirstLine(err)}"));
            });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"Speech output could not start: {e.Message}");
        }
    }

    public void StopSpeaking()
    {
        var p = Interlocked.Exchange(ref _speaking, null);
        if (p != null)
            Kill(p);
    }

    /// <summary>The process speaking now, for tests.</summary>
    public Process? Speaking => _speaking is { HasExited: false } p ? p : null;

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
