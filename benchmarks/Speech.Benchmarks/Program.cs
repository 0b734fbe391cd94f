/*
 * Measures a speech recogniser end to end and prints tables, timings and met or missed goals.
 * Tools and model are resolved first, then a private temp folder is made that the clips, the
 * decoder and the local functions share, and that the finally block deletes. Parallel jobs
 * synthesise a phrase, decode it under each condition and put tuples into concurrent bags; the
 * tuples hold indexes into texts, voices and conditions, so those arrays must keep their order.
 * Only after the jobs finish are the bags summarised, and the clean clips of the first voice are
 * then decoded again one by one for the timing without load.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using RarUvud.App.Services;
using RarUvud.Services.Speech;

// How well the voice commands are understood: every command phrase and 30 everyday phrases, spoken
// by seven espeak-ng voices, clean and with white noise mixed in by sox, through the recogniser the
// program uses (the same decoder and acceptance). What a result does comes from the dispatcher's own
// table, in a menu and in the knowledge test.
// Run in Release: dotnet run -c Release --project benchmarks/Speech.Benchmarks [-- --details] [--free-decode] [--hear CLIP.wav]

var details = args.Contains("--details");
var tools = new SpeechTools();
var sox = SpeechTools.Resolve(tools.Sox);
var pocketsphinx = SpeechTools.Resolve(tools.Pocketsphinx);
var model = SpeechModel.Find(tools.ModelsDir, "en-us");
// Checked before the temp folder exists, so this early return leaves nothing to delete. Exit code
// 2 means the benchmark could not be carried out; the same code is used below when clips could not
// be made.
if (sox == null || pocketsphinx == null || model == null || SpeechTools.Resolve(tools.Espeak) == null)
{
    Console.Error.WriteLine("The speech benchmark needs sox, espeak-ng, pocketsphinx and its en-us model.");
    return 2;
}

(string Name, string Voice, int? Words)[] voices =
[
    ("en-us", "en-us", null), ("en-gb", "en-gb", null), ("en-us+m3", "en-us+m3", null), ("en-us+f3", "en-us+f3", null),
    ("en-gb-x-rp", "en-gb-x-rp", null), ("en-us 130", "en-us", 130), ("en-us 190", "en-us", 190),
];
// The negative samples: a phrase here counts against the recogniser only if what was accepted for
// it triggers something in one of the contexts, not merely because a phrase came back.
string[] everyday =
[
    "hello there", "seven green apples", "what time is it", "one two three four", "good morning", "how are you",
    "thank you very much", "see you later", "the weather is nice today", "please open the window",
    "what a lovely morning it is", "where is the station", "I like coffee", "five six seven eight", "red blue yellow",
    "can you help me", "nice to meet you", "let's go home", "my name is john", "it is raining", "bread milk and eggs",
    "turn left at the corner", "twenty twenty five", "is this seat taken", "what is your name", "good night",
    "have a nice day", "the cat sat on the mat", "I am hungry", "ten eleven twelve",
];
// Upper limit on parallel jobs. It also shapes the measured decode times, since the decodes
// compete for the processor, so tables made with different values are not comparable.
const int AtOnce = 14;
(string Name, double? Snr)[] conditions = [("clean", null), ("20 dB", 20), ("10 dB", 10)];
// The scenes in which a phrase can act differently: any menu, and the knowledge test.
string[] contexts = ["WelcomeScreen", "TestYrKnw"];

// The random suffix keeps two runs at the same time out of each other's files, and lets the
// finally block delete the whole folder without touching another run's clips.
var folder = Path.Combine(Path.GetTempPath(), "raruvud-speech-bench-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(folder);
try
{
    // One decoder serves all the parallel jobs and the later one-by-one timing, so its settings
    // are the same throughout. A malformed number among the options throws here, inside the try,
    // and the folder is still removed.
    var decoder = new PocketSphinxDecoder(pocketsphinx, model, folder, Settings(args));
    // --hear FILE.wav: what the recogniser makes of one clip.
    if (Array.IndexOf(args, "--hear") is var hear and >= 0 && hear + 1 < args.Length)
    {
        // The clip can have another sample rate, so the rate read from it is passed on to To16k
        // before decoding. If --hear is the last argument, with no file after it, this block is
        // skipped and the full benchmark runs.
        var samples = SpeechClip.ReadSamples(File.ReadAllBytes(args[hear + 1]), out var rate)!;
        var r = decoder.Decode(SpeechClip.To16k(samples, rate));
        Console.WriteLine($"{r.Phrase ?? "no command"} (heard \"{r.Heard}\", confidence {r.Confidence:0.00})");
        return 0;
    }
    // Command phrases must come first: text index t below Phrases.Count is then also the index
    // into Phrases, which the one-by-one timing near the end relies on to find its clips by name.
    var texts = SampleSpeechToText.Phrases.Select(p => (Text: p, Command: true)).Concat(everyday.Select(e => (Text: e, Command: false))).ToArray();
    var jobs = (from t in Enumerable.Range(0, texts.Length) from v in Enumerable.Range(0, voices.Length) select (t, v)).ToArray();
    // Heard is null when the decoder accepted nothing. A bag has no useful order, so the summaries
    // select rows by the stored condition index.
    var results = new ConcurrentBag<(int Text, int Voice, int Condition, string? Heard, double Ms)>();
    // --free-decode: a second opinion measured beside the recogniser, not used by it: each accepted
    // clip decoded again with the full English language model, and how close that comes to the phrase.
    var freeDecode = args.Contains("--free-decode");
    var pronunciations = freeDecode ? FirstPronunciations(model.Dict) : [];
    var opinions = new ConcurrentBag<(int Text, int Condition, bool Command, float WordError, float PhoneError, double Ms)>();
    var failures = new ConcurrentBag<string>();
    var clock = Stopwatch.StartNew();
    Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = AtOnce }, job =>
    {
        var (t, v) = job;
        var (text, _) = texts[t];
        // The text and voice indexes make the file name unique to the job, so parallel jobs never
        // write the same clip. The name is also a contract with the timing loop, which opens
        // clip-{t}-0.wav.
        var clean = Path.Combine(folder, $"clip-{t}-{v}.wav");
        // The voice is given the spoken form, while results are compared with the unconverted
        // text, which is the form the decoder's Phrase is matched against.
        var spoken = CommandGrammar.SpokenForm(text);
        if (!DesktopSpeaker.SynthesizeClip(tools, spoken, voices[v].Voice, clean, out var error, voices[v].Words))
        {
            // The return ends only this job; the others go on, so one run reports all the clips
            // that could not be made.
            failures.Add($"\"{text}\" ({voices[v].Name}): {error}");
            return;
        }
        for (var c = 0; c < conditions.Length; c++)
        {
            // The clean condition has no SNR and decodes the synthesised file itself; the others
            // mix a new file from that same clip, so conditions differ only in the noise.
            var clip = conditions[c].Snr is { } snr ? Noisy(clean, snr, $"{t}-{v}-{c}") : clean;
            var samples = SpeechClip.ReadSamples(File.ReadAllBytes(clip), out var rate)!;
            samples = SpeechClip.To16k(samples, rate);
            // The clock starts after synthesis, mixing, reading and resampling, so the figure
            // covers the decoder call alone.
            var start = Stopwatch.GetTimestamp();
            var r = decoder.Decode(samples);
            results.Add((t, v, c, r.Phrase, Stopwatch.GetElapsedTime(start).TotalMilliseconds));
            if (freeDecode && r.Phrase != null)
            {
                var free = Path.Combine(folder, $"free-{t}-{v}-{c}.wav");
                SpeechClip.WriteWav(free, SpeechClip.WithNoiseFloor(samples));
                var begun = Stopwatch.GetTimestamp();
                var said = FreeDecode(free).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var ms = Stopwatch.GetElapsedTime(begun).TotalMilliseconds;
                var phrase = CommandGrammar.SpokenForm(r.Phrase).Split(' ');
                // A word missing from the dictionary stands for itself as a single phone, so it
                // still counts in the comparison and matches only the same word.
                var phones = phrase.SelectMany(w => pronunciations.GetValueOrDefault(w, [w])).ToArray();
                var freePhones = said.SelectMany(w => pronunciations.GetValueOrDefault(w, [w])).ToArray();
                // Command is true only when the accepted phrase is exactly the one spoken. Edits
                // are divided by the length of the accepted phrase, not of the free decode: one
                // edit against a three-word phrase gives 0.33.
                opinions.Add((t, c, texts[t].Command && r.Phrase == text, (float)CommandGrammar.PhoneEdits(phrase, said) / phrase.Length,
                    (float)CommandGrammar.PhoneEdits(phones, freePhones) / phones.Length, ms));
            }
            if (details && r.Phrase != text)
                Console.WriteLine($"  {conditions[c].Name,-6} {voices[v].Name,-11} \"{text}\" -> {(r.Phrase == null ? "none" : "\"" + r.Phrase + "\"")} (heard \"{r.Heard}\", {r.Confidence:0.00})");
        }
    });
    // Parallel.ForEach returns only when all jobs have ended, so from here on the bags are read
    // without any writer.
    clock.Stop();
    foreach (var f in failures)
        Console.Error.WriteLine("clip not made: " + f);
    // Stops before the tables, because missing clips would change the totals behind the
    // percentages and could leave the timing loop without a file. The finally block still clears
    // the folder.
    if (!failures.IsEmpty)
        return 2;

    // A phrase counts as acting if the dispatcher has a command for it in at least one of the
    // contexts.
    bool Acts(string? heard) => heard != null && contexts.Any(s => SampleSpeechToText.CommandFor(heard, s) != null);
    // Counts a mix-up only if it has an effect: a different phrase that triggers the same command
    // in a context is harmless there, but one that triggers something where the spoken phrase does
    // nothing counts, since null differs from the command.
    bool OtherAction(string spoken, string? heard) => heard != null && heard != spoken && contexts.Any(s =>
        SampleSpeechToText.CommandFor(heard, s) is { } did && SampleSpeechToText.CommandFor(spoken, s) != did);

    Console.WriteLine($"{jobs.Length * conditions.Length} clips ({texts.Length} phrases x {voices.Length} voices x {conditions.Length} conditions) in {clock.Elapsed.TotalSeconds:F0} s");
    Console.WriteLine();
    Console.WriteLine($"condition | commands recognised  | did another command's action | everyday phrases acting as a command | decode ms a clip (mean, {AtOnce} at once)");
    Console.WriteLine("--------- | -------------------- | ---------------------------- | ------------------------------------ | -----------------------------------");
    var goals = new List<(string Goal, bool Met)>();
    var wrongTotal = 0;
    for (var c = 0; c < conditions.Length; c++)
    {
        var rows = results.Where(r => r.Condition == c).ToList();
        var commands = rows.Where(r => texts[r.Text].Command).ToList();
        var exact = commands.Count(r => r.Heard == texts[r.Text].Text);
        var wrong = commands.Count(r => OtherAction(texts[r.Text].Text, r.Heard));
        var talk = rows.Where(r => !texts[r.Text].Command).ToList();
        var acting = talk.Count(r => Acts(r.Heard));
        wrongTotal += wrong;
        var share = 100.0 * exact / commands.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{conditions[c].Name,-9} | {exact,3} of {commands.Count} = {share,5:F1} % | {wrong,28} | {$"{acting,3} of {talk.Count} = {100.0 * acting / talk.Count,5:F1} %",-36} | {rows.Average(r => r.Ms),35:F0}"));
        // A null SNR does not match "< 20", so clean speech falls in the stricter group: clean and
        // 20 dB need 95 %, 10 dB needs 80 %.
        var want = conditions[c].Snr is < 20 ? 80.0 : 95.0;
        goals.Add(($"commands recognised {conditions[c].Name} >= {want:F0} %", share >= want));
        goals.Add(($"everyday phrases acting as a command {conditions[c].Name} <= 3 %", 100.0 * acting / talk.Count <= 3.0));
    }
    goals.Add(("no command does another command's action", wrongTotal == 0));

    if (freeDecode)
    {
        Console.WriteLine();
        Console.WriteLine("free decode (full language model) as a second opinion on the accepted clips: what an agreement rule would keep");
        Console.WriteLine("condition | rule                  | right commands kept | everyday phrases kept | free decode ms a clip");
        for (var c = 0; c < conditions.Length; c++)
        {
            var rows = opinions.Where(o => o.Condition == c).ToList();
            // A command accepted as a different phrase is in neither group: it is not right, and
            // its text is not everyday talk. The two counts can therefore add up to less than
            // rows.
            var right = rows.Where(o => o.Command).ToList();
            var talk = rows.Where(o => !texts[o.Text].Command).ToList();
            foreach (var (rule, keep) in new (string, Func<(int Text, int Condition, bool Command, float WordError, float PhoneError, double Ms), bool>)[]
            {
                ("word errors <= 1/3", o => o.WordError <= 0.34f), ("phone errors <= 1/2", o => o.PhoneError <= 0.5f),
                ("phone errors <= 3/4", o => o.PhoneError <= 0.75f),
            })
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{conditions[c].Name,-9} | {rule,-21} | {right.Count(keep),7} of {right.Count,-8} | {talk.Count(keep),9} of {talk.Count,-9} | {(rows.Count > 0 ? rows.Average(o => o.Ms) : 0),8:F0}"));
            }
        }
    }

    // Alone, one clip after another: what a user waits for after letting go of the key.
    var alone = new List<double>();
    // Runs over the command phrases only, reusing the clean clips of voice 0, which are still in
    // the folder. Nothing else is decoding now, so these times lack the load of the parallel run.
    for (var t = 0; t < SampleSpeechToText.Phrases.Count; t++)
    {
        var clip = Path.Combine(folder, $"clip-{t}-0.wav");
        var samples = SpeechClip.ReadSamples(File.ReadAllBytes(clip), out _)!;
        var start = Stopwatch.GetTimestamp();
        decoder.Decode(samples);
        alone.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    // Sorting is what makes the middle element the median and the last one the slowest. With an
    // even count the upper of the two middle values is taken: index 2 of 4.
    alone.Sort();
    Console.WriteLine();
    Console.WriteLine($"decoding one clip alone (en-us, clean): median {alone[alone.Count / 2]:F0} ms, slowest {alone[^1]:F0} ms");
    Console.WriteLine();
    // Goals are only reported: a missed one leaves the exit code at 0.
    foreach (var (goal, met) in goals)
        Console.WriteLine($"{(met ? "met   " : "MISSED")} {goal}");
    return 0;
}
finally
{
    Directory.Delete(folder, true);
}

// What the full language model hears in the clip, with no grammar.
string FreeDecode(string wav)
{
    // The language model is looked for in the dictionary's own folder.
    var lm = Path.Combine(Path.GetDirectoryName(model.Dict)!, "en-us.lm.bin");
    var psi = new ProcessStartInfo(pocketsphinx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var a in (string[])["-infile", wav, "-lm", lm, "-dict", model.Dict, "-hmm", model.Hmm, "-logfn", "/dev/null"])
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Standard error is drained in the background while standard output is read; reading them in
    // turn could hang if the process filled the pipe nobody was reading.
    var err = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    _ = err.Result;
    // Only the first output line is used. Empty output gives an empty string, which the caller
    // splits into zero words.
    return output.Split('\n')[0].Trim();
}

// Each dictionary word's first pronunciation.
static Dictionary<string, string[]> FirstPronunciations(string dict)
{
    var words = new Dictionary<string, string[]>(StringComparer.Ordinal);
    foreach (var line in File.ReadLines(dict))
    {
        var space = line.IndexOf(' ');
        // Alternative pronunciations carry a number in brackets after the word, as in "word(2)",
        // and are skipped. Requiring the space after position 0 also drops blank lines and lines
        // without a pronunciation.
        if (space > 0 && !line[..space].Contains('('))
            words[line[..space]] = line[(space + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }
    return words;
}

// The decoder's defaults, or those given: --filler-entry P (0: no fillers), --noisy-filler-entry P, --filler-next P, --beam B, --pip P.
static DecoderSettings Settings(string[] args)
{
    var s = new DecoderSettings();
    // Gives null when the option is absent or has no value after it, which leaves the default in
    // place. Numbers are parsed with the invariant culture, so 0.5 means the same on a machine
    // that writes decimal commas.
    double? Value(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length
        ? double.Parse(args[i + 1], CultureInfo.InvariantCulture)
        : null;
    s = Value("--filler-entry") is { } entry ? s with { FillerEntry = entry } : s;
    s = Value("--filler-next") is { } next ? s with { FillerNext = next } : s;
    s = Value("--noisy-filler-entry") is { } noisy ? s with { NoisyFillerEntry = noisy } : s;
    s = Value("--beam") is { } beam ? s with { Beam = beam } : s;
    s = Value("--pip") is { } pip ? s with { PhoneInsertion = pip } : s;
    s = Value("--denoise-under") is { } under ? s with { DenoiseSnrDb = under } : s;
    // Denoise is a nested settings value, so it is copied with one member changed and put back;
    // building on s.Denoise keeps what the earlier options set.
    s = Value("--over-subtraction") is { } over ? s with { Denoise = s.Denoise with { OverSubtraction = over } } : s;
    s = Value("--gain-floor") is { } floor ? s with { Denoise = s.Denoise with { Floor = floor } } : s;
    s = Value("--smoothing") is { } smooth ? s with { Denoise = s.Denoise with { Smoothing = smooth } } : s;
    s = args.Contains("--judge-denoised") ? s with { JudgeDenoised = true } : s;
    // Prints the values in force after all overrides, so saved output shows which settings gave
    // the figures.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"decoder: fillers {(s.FillerEntry > 0 ? $"first {s.FillerEntry:G3} ({s.NoisyFillerEntry:G3} under {s.NoisySnrDb:G3} dB SNR), next {s.FillerNext:G3}" : "none")}, beam {(s.Beam is { } b ? b.ToString("G3", CultureInfo.InvariantCulture) : "pocketsphinx's")}, phone insertion {(s.PhoneInsertion is { } p ? p.ToString("G3", CultureInfo.InvariantCulture) : "pocketsphinx's")}, denoising {(s.DenoiseSnrDb > 0 ? $"under {s.DenoiseSnrDb:G3} dB SNR (over-subtraction {s.Denoise.OverSubtraction:G3}, gain floor {s.Denoise.Floor:G3}, smoothing {s.Denoise.Smoothing:G3}{(s.JudgeDenoised ? ", speech judged denoised" : "")})" : "none")}"));
    return s;
}

// The clip with white noise mixed in at the given SNR against the speech's own level (the frames
// within 30 dB of the loudest), by sox; the noise is the same for every clip (repeatable mode).
string Noisy(string clean, double snr, string name)
{
    var samples = SpeechClip.ReadSamples(File.ReadAllBytes(clean), out _)!;
    var levels = SpeechClip.FrameLevels(samples);
    var peak = levels.Max();
    // 0.0316 is 30 dB as an amplitude ratio, 10^(-30/20). Leaving out quieter frames keeps pauses
    // from lowering the speech level, which would make the noise too weak for the stated SNR.
    var speech = levels.Where(l => l > peak * 0.0316f).ToArray();
    var speechRms = Math.Sqrt(speech.Average(l => (double)l * l));
    var noise = Path.Combine(folder, $"noise-{name}.wav");
    var mixed = Path.Combine(folder, $"mixed-{name}.wav");
    // The noise is made as long as the clip, so it covers the speech to its end.
    var seconds = (samples.Length / (double)SpeechClip.Rate).ToString("0.000", CultureInfo.InvariantCulture);
    Sox(["-R", "-n", "-r", "16000", "-c", "1", "-b", "16", noise, "synth", seconds, "whitenoise", "vol", "0.5"]);
    var noiseRms = SpeechClip.Level(SpeechClip.ReadSamples(File.ReadAllBytes(noise), out _)!);
    // SNR in dB becomes an amplitude ratio by 10^(snr/20): 20 dB is 10, 10 dB about 3.16. With
    // speech at 0.1 and noise at 0.25, 20 dB needs noise at 0.01, so the gain is 0.04.
    var gain = speechRms / Math.Pow(10, snr / 20) / noiseRms;
    // Both inputs get an explicit volume; without one, sox scales mixed inputs down by their
    // number. The speech stays at 1, so only the noise changes between conditions.
    Sox(["-m", "-v", "1", clean, "-v", gain.ToString("0.000000", CultureInfo.InvariantCulture), noise, mixed]);
    File.Delete(noise);
    return mixed;
}

// Runs sox to completion, so the output file can be read as soon as this returns. A non-zero exit
// throws with sox's own error text, which ends the benchmark instead of letting it measure an
// incomplete clip.
void Sox(string[] arguments)
{
    var psi = new ProcessStartInfo(sox) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var a in arguments)
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEndAsync();
    p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0)
        throw new InvalidOperationException("sox failed: " + err.Result);
}
