/*
 * Checks CommandGrammar, which turns pronunciation lines into a small dictionary and a grammar of
 * phrases and filler words, and the way PocketSphinxDecoder judges recognizer output against a
 * clip. Fillers carry a mark in front so that ordinary speech can land on them instead of on a
 * phrase, and PhoneEdits is the distance that keeps them away from the phrases. No recognizer
 * program runs: Judge hands the decoder ready-made output text and a made-up clip.
 */
using RarUvud.Services.Speech;

namespace RarUvud.Services.Tests.Speech;

public sealed class GrammarTests : IDisposable
{
    /// <summary>Lines as the pronunciation dictionary has them: some phrase words, and ordinary words near a phrase and far from every one.</summary>
    static readonly string[] Lines =
    [
        "pause P AO Z", "marker M AA R K ER", "quite K W AY T", "go G OW", "back B AE K", "tutorial T UW T AO R IY AH L",
        "cause K AA Z", "cause(2) K AO Z", "mark M AA R K", "white W AY T", "white(2) HH W AY T", "time T AY M", "green G R IY N",
        "the DH AH", "the(2) DH IY", "word W ER D",
    ];

    /// <summary>
    /// Only Judge creates this folder, so for most tests here Dispose finds nothing to delete.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-grammar-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("cause", false)] // "cause(2)" is "pause" with one phone changed
    [InlineData("mark", false)] // "marker" less a phone
    [InlineData("white", false)] // "quite" less a phone
    [InlineData("time", true)]
    [InlineData("the", true)]
    [InlineData("word", true)]
    [InlineData("water", false)] // a filler these lines do not pronounce
    public void A_filler_is_kept_only_when_it_is_more_than_one_phone_from_every_phrase(string word, bool kept)
    {
        // One close pronunciation drops the whole word: "K AA Z" is two changes from "P AO Z", but
        // "K AO Z" is one, so "cause" goes with both its lines.
        var (lines, fillers) = CommandGrammar.Dictionary(Lines);
        Assert.Equal(kept, fillers.Contains(word));
        // The space after the word keeps "the" from matching by way of "the(2)"; the newline in
        // the grammar check below likewise ends the word.
        Assert.Equal(kept, lines.Any(l => l.StartsWith(CommandGrammar.FillerMark + word + " ", StringComparison.Ordinal)));
        Assert.Equal(kept, CommandGrammar.Fsg(fillers, 1e-5, 1e-3).Contains(" " + CommandGrammar.FillerMark + word + "\n", StringComparison.Ordinal));
    }

    [Fact]
    public void The_dictionary_keeps_every_pronunciation_of_phrase_words_and_fillers_and_nothing_else()
    {
        var (lines, _) = CommandGrammar.Dictionary(Lines);
        Assert.Contains("pause P AO Z", lines);
        Assert.Contains("~the DH AH", lines);
        Assert.Contains("~the(2) DH IY", lines);
        Assert.DoesNotContain(lines, l => l.Contains("cause", StringComparison.Ordinal) || l.Contains("green", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_fillers_the_grammar_holds_the_phrases_alone()
    {
        // The 0 leaves the fillers out even though "time" is passed in.
        var fsg = CommandGrammar.Fsg(["time"], 0, 1e-3);
        Assert.DoesNotContain(CommandGrammar.FillerMark, fsg, StringComparison.Ordinal);
        foreach (var word in CommandGrammar.Words)
            Assert.Contains(" " + word + "\n", fsg, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("a", "a", 0)]
    [InlineData("P AO Z", "K AO Z", 1)]
    [InlineData("M AA R K ER", "M AA R K", 1)]
    [InlineData("W IH DH EY AA R", "W IH DH AW T EY AA R", 2)]
    [InlineData("T EH S T", "", 4)]
    public void Phone_edits_count_changes_additions_and_drops(string a, string b, int edits)
    {
        string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Checked in both orders, as an addition one way is a drop the other way. In the fourth
        // case AW and T are added, which makes 2; the empty string splits into no phones, so all
        // four of the last case are dropped.
        Assert.Equal(edits, CommandGrammar.PhoneEdits(Split(a), Split(b)));
        Assert.Equal(edits, CommandGrammar.PhoneEdits(Split(b), Split(a)));
    }

    /// <summary>A decoder on these lines (never started: only its judging is used) and a clip whose speech is 0.5-0.9 s.</summary>
    Recognition Judge(string output)
    {
        Directory.CreateDirectory(_dir);
        var dict = Path.Combine(_dir, "full.dict");
        File.WriteAllLines(dict, Lines);
        var decoder = new PocketSphinxDecoder("/nonexistent/pocketsphinx_continuous", new SpeechModel("en-us", _dir, dict), _dir);
        // 150 frames of silence with a tone in frames 50 to 89; at 10 ms a frame that is 0.5 to
        // 0.9 s, the span that the word times in the test outputs are set against.
        var samples = new short[150 * SpeechClip.FrameSamples];
        for (var i = 50 * SpeechClip.FrameSamples; i < 90 * SpeechClip.FrameSamples; i++)
            samples[i] = (short)(3000 * MathF.Sin(2f * MathF.PI * 440f * i / SpeechClip.Rate));
        return decoder.Judge(output, samples);
    }

    /// <summary>
    /// In the first case "pause" fills the 0.4 s of speech, so it is a phrase. "go back" spells a
    /// phrase too, but its words last 0.05 and 0.04 s, under a quarter of the speech, so only Heard
    /// has it. Heard leaves out silence and noise entries and the filler mark.
    /// </summary>
    [Theory]
    [InlineData("pause\n<sil> 0.000 0.490 1.0\npause 0.500 0.900 1.0\n", "pause", "pause")]
    [InlineData("[s] pause [f]\n[s] 0.000 0.100 1.0\npause 0.500 0.900 1.0\n[f] 1.000 1.200 1.0\n", "pause", "pause")]
    [InlineData("~the ~time\n~the 0.500 0.700 1.0\n~time 0.700 0.900 1.0\n", null, "the time")]
    [InlineData("go back\ngo 0.500 0.550 1.0\nback 0.560 0.600 1.0\n", null, "go back")] // its words cover a tenth of the speech
    [InlineData("\n", null, "")]
    public void A_result_is_a_phrase_only_when_no_filler_took_the_speech_and_its_words_cover_it(string output, string? phrase, string heard)
    {
        var r = Judge(output);
        Assert.Equal(phrase, r.Phrase);
        Assert.Equal(heard, r.Heard);
    }

    public void Dispose()
    {
        // The decoder writes its grammar on a worker; it is done within moments.
        for (var i = 0; i < 50 && Directory.Exists(_dir); i++)
        {
            // Deleting fails with an IOException while the worker still adds files. 50 tries 20 ms
            // apart allow it about a second; after that the folder is left behind and the test
            // does not fail for it.
            try
            {
                Directory.Delete(_dir, true);
            }
            catch (IOException)
            {
                Thread.Sleep(20);
            }
        }
    }
}
