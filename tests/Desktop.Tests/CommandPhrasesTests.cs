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
}
