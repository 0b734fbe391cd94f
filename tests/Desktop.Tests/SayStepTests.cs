/*
 * Writes a short scenario to a temporary file, runs the program on it headless from the
 * Instruction scene, and takes exit code 0 as proof that the spoken phrase led to the expected
 * scene.
 */
using RarUvud.Desktop.Hosting;

namespace RarUvud.Desktop.Tests;

/// <summary>The say step through the real program: speech synthesis, the recogniser and the voice bar's command table.</summary>
public class SayStepTests
{
    /// <summary>
    /// The phrase in the last row is no command, so the scene must still be Instruction and
    /// inputText still empty.
    /// </summary>
    [Theory]
    [InlineData("say \"tutorial\"\nexpect scene Tutorial")]
    [InlineData("say \"main menu\"\nexpect scene WelcomeScreen")]
    [InlineData("say \"with AR\"\nexpect scene ARMode")]
    [InlineData("say \"what a lovely morning it is\"\nexpect scene Instruction\nexpect text inputText \"\"")]
    public void A_said_phrase_reaches_the_command_table(string script)
    {
        var file = Path.Combine(Path.GetTempPath(), "raruvud-say-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        try
        {
            var (code, output, _) = Cli.Run(DesktopPlatform.Default, "--headless", "--scene", "Instruction", "--scenario", file);
            Assert.True(code == 0, output);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
