/*
 * Loads each catalogued scene in the smallest window, lays out its interface and collects the
 * texts that are too small, so a failure lists a scene's offenders together.
 */
using RarUvud.App.Scenes;
using RarUvud.App.Tests.Shell;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

/// <summary>Every text of every scene, in the smallest window the program allows, is drawn at least 12 px high.</summary>
public sealed class ReadableTextTests
{
    public static TheoryData<string> SceneNames => [.. Catalogue.Names];

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_text_is_readable_in_the_smallest_window(string scene)
    {
        using var w = new ShellWorld(Canvas.MinWindowWidth, Canvas.MinWindowHeight);
        w.Load(scene);
        w.Step(3);
        w.World.Ui.Layout();
        var small = new List<string>();
        foreach (var rt in w.World.Ui.DrawOrder)
        {
            // A mirrored element has a negative scale, but its text has the same height.
            var pixels = Math.Abs(rt.ScreenScale.Y);
            foreach (var c in rt.Object.Components)
            {
                // An empty input field is judged by its placeholder; other components yield an
                // empty value and are skipped.
                var (value, size) = c switch
                {
                    Text t => (t.Value, t.FontSize),
                    InputField f => (f.Text.Length > 0 ? f.Text : f.Placeholder, f.FontSize),
                    _ => ("", 0f),
                };
                // The 0.01 absorbs rounding.
                if (value.Length > 0 && size * pixels < Canvas.SmallestReadable - 0.01f)
                    small.Add($"{rt.Object.Name} \"{value}\": {size * pixels:0.0} px");
            }
        }
        Assert.Empty(small);
    }
}
