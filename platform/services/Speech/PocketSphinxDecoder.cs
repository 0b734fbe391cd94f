using System.Diagnostics;
using System.Globalization;

namespace RarUvud.Services.Speech;

/// <summary>What the decoder made of a clip: the phrase (as the table spells it) or none, with why.</summary>
public readonly record struct Recognition(string? Phrase, string Heard, float Confidence);

/// <summary>
/// One clip at a time through pocketsphinx_continuous on the command grammar. The grammar forces
/// any speech onto some phrase, so a result is kept only when the decoder's own word timing
/// vouches for it: the phrase's words must cover the clip's speech, at a pace a phrase is said.
/// </summary>
public sealed class PocketSphinxDecoder
{
    /// <summary>Below this the result is taken for speech that is no command.</summary>
    public const float MinConfidence = 0.75f;

    /// <summary>The slowest pace, in ms of speech a phone, at which a phrase counts as said in full; slower means the words were stretched over other speech.</summary>
    const float SlowestPhoneMs = 140f;

    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    readonly string _exe;
    readonly string _grammarPath;
    readonly Lazy<Dictionary<string, int>> _phones;

    /// <param name="exe">The pocketsphinx_continuous program.</param>
    /// <param name="model">The language's folder: the acoustic model <c>Hmm</c> and the dictionary <c>Dict</c>.</param>
    /// <param name="workDir">Where the grammar file goes.</param>
    public PocketSphinxDecoder(string exe, SpeechModel model, string workDir)
    {
        _exe = exe;
        Model = model;
        _grammarPath = Path.Combine(workDir, "commands.gram");
        File.WriteAllText(_grammarPath, CommandGrammar.Jsgf());
        // The dictionary has some 135,000 lines: read off the main thread, so the first frame waits not for it.
        _phones = new Lazy<Dictionary<string, int>>(() => ReadPhoneCounts(model.Dict), LazyThreadSafetyMode.ExecutionAndPublication);
        _ = Task.Run(() => _phones.Value);
    }

    public SpeechModel Model { get; }

    public Recognition Decode(string wavPath, short[] samples)
    {
        var psi = new ProcessStartInfo(_exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-infile", wavPath, "-jsgf", _grammarPath, "-dict", Model.Dict, "-hmm", Model.Hmm, "-time", "yes", "-logfn", "/dev/null"])
            psi.ArgumentList.Add(a);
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
        return Judge(output.Result, samples);
    }

    /// <summary>Reads the decoder's output (the hypothesis, then one "word start end posterior" line a segment) against the clip.</summary>
    public Recognition Judge(string output, ReadOnlySpan<short> samples)
    {
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        var heard = lines.Length > 0 ? lines[0] : "";
        if (heard.Length == 0)
            return new Recognition(null, "", 0f);
        var voiced = SpeechClip.Voiced(SpeechClip.FrameLevels(samples));
        var inside = new bool[voiced.Length];
        var phones = 0;
        for (var i = 1; i < lines.Length; i++)
        {
            var part = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (part.Length != 4 || part[0].StartsWith('<') || part[0].StartsWith('['))
                continue;
            phones += _phones.Value.GetValueOrDefault(part[0], 1);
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

    /// <summary>How many phones each grammar word has, pronunciation variants ("with(2)") included.</summary>
    static Dictionary<string, int> ReadPhoneCounts(string dictPath)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        IEnumerable<string> lines;
        try
        {
            lines = File.ReadAllLines(dictPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the counts every word weighs one phone: the confidence is rougher, nothing fails.
            return counts;
        }
        foreach (var line in lines)
        {
            var space = line.IndexOf(' ');
            if (space <= 0)
                continue;
            var key = line[..space];
            var paren = key.IndexOf('(');
            if (!CommandGrammar.Words.Contains(paren > 0 ? key[..paren] : key))
                continue;
            counts[key] = line[(space + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        }
        return counts;
    }
}
