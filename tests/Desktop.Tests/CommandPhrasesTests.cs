using RarUvud.App.Services;
using RarUvud.Services.Speech;

namespace RarUvud.Desktop.Tests;

/// <summary>The recogniser's grammar and the dispatcher's table are written in two projects; they must agree.</summary>
public class CommandPhrasesTests
{
    [Fact]
    public void The_grammar_offers_exactly_the_dispatchers_phrases_and_the_wake_word()
    {
        Assert.Equal(SampleSpeechToText.Phrases.Append("alexa").Order(StringComparer.Ordinal), CommandGrammar.Phrases.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A decoder that slips by one phone (a stop for another, a sound dropped) must never turn a
    /// command into one that does something else: phrases (the wake word too) that act differently
    /// in a menu or in the knowledge test are two phones apart at least, as the recogniser's
    /// dictionary says them.
    /// </summary>
    [Fact]
    public void Phrases_that_act_differently_are_never_one_phone_apart()
    {
        var model = SpeechModel.Find(new SpeechTools().ModelsDir, "en-us");
        Assert.True(model != null, "the test needs pocketsphinx's en-us model and its dictionary");
        var said = CommandGrammar.Pronunciations(File.ReadLines(model.Dict));
        var phrases = CommandGrammar.Phrases.ToList();
        var close = from a in phrases
                    from b in phrases
                    where string.CompareOrdinal(a, b) < 0
                        && ((string[])["WelcomeScreen", "TestYrKnw"]).Any(scene => SampleSpeechToText.CommandFor(a, scene) != SampleSpeechToText.CommandFor(b, scene))
                        && CommandGrammar.PhoneEdits(said[a], said[b]) < 2
                    select $"{a} ({string.Join(' ', said[a])}) / {b} ({string.Join(' ', said[b])})";
        Assert.Empty(close);
        Assert.All(phrases, p => Assert.NotEmpty(said[p]));
    }
}
