using System.Diagnostics;
using System.Globalization;

namespace RarUvud.Services.Speech;

/// <summary>What the decoder made of a clip: the phrase (as the table spells it) or none, with why.</summary>
public readonly record struct Recognition(string? Phrase, string Heard, float Confidence);

/// <summary>How the decoder searches: the costs of the filler words beside the phrases, and the beam.</summary>
public sealed record DecoderSettings
{
    /// <summary>The probability of the first filler word; 0 leaves the fillers out of the grammar.</summary>
    public double FillerEntry { get; init; } = 1e-5;

    /// <summary>
    /// The same for a clip whose speech stands less than <see cref="NoisySnrDb"/> above its noise:
    /// noise makes a phrase fit itself worse, and the fillers would take it. Such a clip is
    /// denoised first (<see cref="DenoiseSnrDb"/>), which leaves less of that, so the fillers cost
    /// only a little more than in a clear clip.
    /// </summary>
    public double NoisyFillerEntry { get; init; } = 5e-6;

    public double NoisySnrDb { get; init; } = 15;

    /// <summary>The probability of each filler word after the first.</summary>
    public double FillerNext { get; init; } = 1e-3;

    /// <summary>pocketsphinx's beam (and phone beam); null keeps its own.</summary>
    public double? Beam { get; init; }

    /// <summary>pocketsphinx's phone insertion probability; null keeps its own (1).</summary>
    public double? PhoneInsertion { get; init; }

    /// <summary>
    /// A clip whose speech stands less than this above its noise is denoised before decoding
    /// (<see cref="SpeechDenoiser"/>); 0 never denoises. Clearer clips are decoded as they are,
    /// since the decoder's model knows a quiet room's hiss better than what denoising leaves.
    /// </summary>
    public double DenoiseSnrDb { get; init; } = 15;

    public DenoiseSettings Denoise { get; init; } = new();

    /// <summary>Whether the speech a phrase must cover is found in the denoised clip rather than in the clip as heard.</summary>
    public bool JudgeDenoised { get; init; }
}

/// <summary>
/// One clip at a time through pocketsphinx_continuous on the command grammar, in which ordinary
/// words stand beside the phrases (<see cref="CommandGrammar.Fsg"/>): speech that fits a run of
/// them better than any phrase is no command. A phrase is kept only when the decoder's own word
/// timing vouches for it too: its words must cover the clip's speech, at a pace a phrase is said.
/// </summary>
public sealed class PocketSphinxDecoder
{
    /// <summary>Below this the result is taken for speech that is no command.</summary>
    public const float MinConfidence = 0.75f;

    /// <summary>The slowest pace, in ms of speech a phone, at which a phrase counts as said in full; slower means the words were stretched over other speech.</summary>
    const float SlowestPhoneMs = 140f;

    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    readonly string _exe;
    readonly string _workDir;
    readonly string _grammarPath;
    readonly string _noisyGrammarPath;
    readonly DecoderSettings _settings;
    readonly Lazy<(string Path, Dictionary<string, int> Phones)> _dictionary;
    int _clips;

    /// <param name="exe">The pocketsphinx_continuous program.</param>
    /// <param name="model">The language's folder: the acoustic model <c>Hmm</c> and the dictionary <c>Dict</c>.</param>
    /// <param name="workDir">Where the grammar, its dictionary and the clips being decoded go.</param>
    /// <param name="settings">The search; the defaults are those measured best (benchmarks/Speech.Benchmarks).</param>
    public PocketSphinxDecoder(string exe, SpeechModel model, string workDir, DecoderSettings? settings = null)
    {
        _exe = exe;
        _workDir = workDir;
        _settings = settings ?? new DecoderSettings();
        Model = model;
        _grammarPath = Path.Combine(workDir, "commands.fsg");
        _noisyGrammarPath = Path.Combine(workDir, "commands-noisy.fsg");
        // The full dictionary has some 135,000 lines: its few lines for the grammar (and the
        // grammar, which names the fillers found there) are written off the main thread, so that
        // the first frame waits not for them.
        _dictionary = new(() => WriteGrammar(model.Dict, Path.Combine(workDir, "commands.dict")), LazyThreadSafetyMode.ExecutionAndPublication);
        _ = Task.Run(() => _dictionary.Value);
    }

    public SpeechModel Model { get; }

    /// <summary>Decodes the clip (16 kHz samples) and judges the result; any thread may call it, clips go side by side.</summary>
    public Recognition Decode(ReadOnlySpan<short> samples)
    {
        var wav = Path.Combine(_workDir, $"decode-{Interlocked.Increment(ref _clips)}.wav");
        var snr = SpeechClip.SnrDb(SpeechClip.FrameLevels(samples));
        var clip = ForDecoding(samples, _settings);
        SpeechClip.WriteWav(wav, SpeechClip.WithNoiseFloor(clip));
        // The grammars are written with the dictionary.
        _ = _dictionary.Value;
        var grammar = snr < _settings.NoisySnrDb ? _noisyGrammarPath : _grammarPath;
        try
        {
            return Judge(Run(wav, grammar), _settings.JudgeDenoised ? clip : samples);
        }
        finally
        {
            SpeechProcesses.TryDelete(wav);
        }
    }

    /// <summary>
    /// The clip as the decoder gets it: denoised when its speech stands less than
    /// <see cref="DecoderSettings.DenoiseSnrDb"/> above a noise that is louder than the hiss
    /// the decoder is given anyway (<see cref="SpeechClip.DecoderFloor"/>); a clip quieter round
    /// its words has no noise worth taking out, and one with clear speech is best left as it is.
    /// </summary>
    public static short[] ForDecoding(ReadOnlySpan<short> samples, DecoderSettings settings)
    {
        var levels = SpeechClip.FrameLevels(samples);
        return SpeechClip.SnrDb(levels) < settings.DenoiseSnrDb && SpeechClip.NoiseFloor(levels) >= SpeechClip.DecoderFloor
            ? SpeechDenoiser.Denoise(samples, settings.Denoise)
            : samples.ToArray();
    }

    string Run(string wavPath, string grammarPath)
    {
        var psi = SpeechProcesses.Hidden(_exe);
        string[] args = ["-infile", wavPath, "-fsg", grammarPath, "-dict", _dictionary.Value.Path, "-hmm", Model.Hmm, "-time", "yes", "-logfn", "/dev/null"];
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (_settings.PhoneInsertion is { } pip)
        {
            psi.ArgumentList.Add("-pip");
            psi.ArgumentList.Add(pip.ToString("G3", CultureInfo.InvariantCulture));
        }
        if (_settings.Beam is { } beam)
        {
            var b = beam.ToString("G3", CultureInfo.InvariantCulture);
            foreach (var a in (string[])["-beam", b, "-pbeam", b])
                psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("pocketsphinx did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(true);
            throw new TimeoutException("pocketsphinx did not finish in " + Timeout.TotalSeconds + " s");
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"pocketsphinx failed ({p.ExitCode}): {SpeechProcesses.FirstLine(stderr.Result)}");
        return output.Result;
    }

    /// <summary>Reads the decoder's output (the hypothesis, then one "word start end posterior" line a segment) against the clip.</summary>
    public Recognition Judge(string output, ReadOnlySpan<short> samples)
    {
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        var heard = lines.Length > 0 ? lines[0] : "";
        var words = heard.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => !w.StartsWith('[')).ToArray();
        heard = string.Join(' ', words);
        if (heard.Length == 0)
            return new Recognition(null, "", 0f);
        if (words.Any(CommandGrammar.IsFiller))
            return new Recognition(null, string.Join(' ', words.Select(w => w.TrimStart(CommandGrammar.FillerMark[0]))), 0f);
        var voiced = SpeechClip.Voiced(SpeechClip.FrameLevels(samples));
        var inside = new bool[voiced.Length];
        var phones = 0;
        var counts = _dictionary.Value.Phones;
        for (var i = 1; i < lines.Length; i++)
        {
            var part = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (part.Length != 4 || part[0].StartsWith('<') || part[0].StartsWith('['))
                continue;
            phones += counts.GetValueOrDefault(part[0], 1);
            if (!double.TryParse(part[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var start)
                || !double.TryParse(part[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var end))
                continue;
            for (var f = (int)Math.Round(start * 100); f <= (int)Math.Round(end * 100) && f < inside.Length; f++)
            {
                if (f >= 0)
                    inside[f] = true;
            }
        }
        int speech = 0, covered = 0;
        for (var f = 0; f < voiced.Length; f++)
        {
            if (!voiced[f])
                continue;
            speech++;
            if (inside[f])
                covered++;
        }
        var confidence = 0f;
        if (speech > 0 && phones > 0)
        {
            var coverage = (float)covered / speech;
            var msPerPhone = speech * 10f / phones;
            confidence = coverage * MathF.Min(1f, SlowestPhoneMs / msPerPhone);
        }
        var phrase = confidence >= MinConfidence ? CommandGrammar.Spelled(heard) : null;
        return new Recognition(phrase, heard, confidence);
    }

    /// <summary>
    /// Writes the grammar's dictionary and the two grammars (quiet and noisy clips), and counts
    /// each word's phones (pronunciation variants, "with(2)", included). Without the full
    /// dictionary the decoder is pointed at it all the same, on a grammar of the phrases alone,
    /// and says itself what is wrong with it.
    /// </summary>
    (string, Dictionary<string, int>) WriteGrammar(string fullPath, string path)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        IReadOnlyList<string> lines;
        IReadOnlyList<string> fillers;
        try
        {
            (lines, fillers) = CommandGrammar.Dictionary(File.ReadLines(fullPath));
            File.WriteAllLines(path, lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.WriteAllText(_grammarPath, CommandGrammar.Fsg([], 0, 0));
            File.Copy(_grammarPath, _noisyGrammarPath, true);
            return (fullPath, counts);
        }
        File.WriteAllText(_grammarPath, CommandGrammar.Fsg(fillers, _settings.FillerEntry, _settings.FillerNext));
        File.WriteAllText(_noisyGrammarPath, CommandGrammar.Fsg(fillers, _settings.NoisyFillerEntry, _settings.FillerNext));
        foreach (var line in lines)
        {
            var space = line.IndexOf(' ');
            counts[line[..space]] = line[(space + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        }
        return (path, counts);
    }
}
