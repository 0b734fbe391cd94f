/*
 * Builds one screen in a single pass through `Build`: camera, canvas and navigation first, then
 * the card and what stands on it. The order matters because the title bar, home button, card and
 * voice bar all take the canvas's transform as parent, and the buttons take their click handlers
 * from `nav`. The class keeps no state between calls; its only field is the fixed table of rows.
 */
using System.Numerics;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>The rules of the knowledge test, read before it starts; from here the test, the tutorial or home.</summary>
public static class Instruction
{
    /// <summary>
    /// Row order is reading order. The seconds and points are plain text here, so a change to the
    /// test's timing or scoring must be repeated by hand.
    /// </summary>
    static readonly (Icon Icon, string Rule)[] Rules =
    [
        (Icon.Play, "Three levels with 10 seconds each. The clock starts as the level opens."),
        (Icon.Cube, "Drag every loose part from the tray onto its place on the assembly."),
        (Icon.Check, "A correct drop earns 5 points, but only when no wrong drop came before it."),
        (Icon.Next, "Your points carry over to the next level. Back in the main menu they start again from zero."),
        (Icon.Leaderboard, "At the end of the last level your total goes to the leaderboard."),
        (Icon.Pause, "Pause whenever you like. When the time runs out, replay the level or go home."),
    ];

    public static void Build(Scene scene)
    {
        Stage.MainCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);

        var canvas = UiKit.Canvas();
        var nav = UiKit.Navigation();
        UiKit.TitleBar(canvas.Transform, "Test your knowledge", "How the test works");
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);

        var card = UiKit.Panel("RulesCard", canvas.Transform, At.Center, new Vector2(0f, -20f), new Vector2(1280f, 700f));
        for (var i = 0; i < Rules.Length; i++)
        {
            var (icon, rule) = Rules[i];
            // Rows step down 84 units: -44 for the first, -464 for the sixth. Labels are 72 high,
            // which leaves 12 between them.
            var top = -44f - i * 84f;
            UiKit.Picture("RuleIcon", card.Transform, icon, At.TopLeft, new Vector2(60f, top - 8f), new Vector2(52f, 52f), Theme.Accent);
            UiKit.Label("Rule", card.Transform, rule, 31f, At.TopLeft, new Vector2(140f, top), new Vector2(1090f, 72f), TextAlign.MiddleLeft);
        }

        UiKit.Button("GoTestYourKnw", card.Transform, "Start the test", Icon.Play, nav.GoTestYourKnw, At.Bottom, new Vector2(190f, 40f),
            new Vector2(380f, 100f), ButtonLook.Primary, pivot: new Vector2(0.5f, 0f));
        // Centred at -210 and 300 wide, it spans -360 to -60; the start button spans 0 to 380,
        // leaving a gap of 60.
        UiKit.Button("GoToTutorial", card.Transform, "Tutorial", Icon.Book, nav.GoToTutorial, At.Bottom, new Vector2(-210f, 40f),
            new Vector2(300f, 100f), pivot: new Vector2(0.5f, 0f));

        VoiceBar.Build(canvas.Transform);
    }
}
