/*
 * Builds the tutorial screen, a card of stacked pages turned with Previous and Next buttons. The
 * page texts and pictures sit in one static table, filled once when the type initialises; its
 * first entry is composed from the part catalogue by Assemblies, which uses List to join part
 * names into a phrase. Build then turns each table row into a page object and hands the pages,
 * both buttons and the counter label to a PageFlipper, whose methods the buttons call. Adding or
 * reordering pages therefore needs a change to the table alone, as Build takes their number and
 * order from it.
 */
using System.Numerics;
using RarUvud.App.Models;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>A paged how-to: the models, the modes, the controls, the voice commands and the rules of the test.</summary>
public static class Tutorial
{
    /// <summary>
    /// The row order is the page order, and each heading also becomes the name of its page object.
    /// The picture's Icon decides how Build sizes and colours it. Assemblies runs while this field
    /// is still being filled, so it must not read Pages.
    /// </summary>
    static readonly (string Heading, string Body, Sprite Picture)[] Pages =
    [
        ("Two assemblies", Assemblies(),
            ModelPictures.Sprite(SceneModels.ValvePicture)),
        ("The modes",
            "Without AR: both models on a turntable to turn, zoom and take apart.\n\n" +
            "With AR: the valve game on a printed marker.\n\n" +
            "Image target: one valve part on each printed card.\n\n" +
            "Test your knowledge: three timed levels.\n\n" +
            "Assembly video: watch both assemblies go together.\n\n" +
            "Beer filler showcase: the valves at work.",
            new Sprite(Icon.Cube)),
        ("Mouse and touch",
            "Viewer: drag to orbit, wheel or pinch to zoom, click or tap a part for its name. " +
            "Home or a double-click on empty space resets the view, F fits the model, H hides and I isolates " +
            "the selected part, Show all brings every part back, the parts list picks a part; ? or F1 lists the keys.\n\n" +
            "Test levels: drag each part from the tray onto its place. A click or tap on a tray part counts as a wrong drop. " +
            "In the valve level, right-click a part, or hold a finger on it, to read its name.\n\n" +
            "About: drag the bolt joint to turn it a quarter turn. Showcase: drag the carousel to spin it.\n\n" +
            "Escape quits from the main menu and from the test levels.",
            ModelPictures.Sprite(SceneModels.BoltJointPicture)),
        ("Voice commands",
            "Hold the microphone button, say a command, then let go.\n\n" +
            "\"main menu\" or \"go back\"\n" +
            "\"about us\", \"tutorial\", \"image target\"\n" +
            "\"with AR\", \"without AR\"\n" +
            "\"test your knowledge\", \"play video\"\n" +
            "In a level: \"pause\", \"resume\", \"replay\"",
            new Sprite(Icon.Mic)),
        ("The knowledge test",
            "Three levels, 10 seconds each: drag every loose part onto its place before the time runs out.\n\n" +
            "A correct drop earns 5 points when no wrong drop came before it. " +
            "Drag, do not click: a click or tap on a tray part counts as a wrong drop.\n\n" +
            "Your points carry over from level to level, and the last level posts your total to the leaderboard. " +
            "The main menu starts the count again from zero.",
            new Sprite(Icon.Leaderboard)),
    ];

    /// <summary>
    /// The first page: both assemblies counted and named from <see cref="PartCatalogue"/>, so the
    /// Tutorial's counts are the parts the viewer lists.
    /// </summary>
    public static string Assemblies()
    {
        // The order within a group shapes the sentence: the first and last axis parts become its
        // "from" and "to", and the last block part is named as the block itself. An empty axis or
        // block group would make the indexing throw, and since the static table calls this method,
        // the whole type would then fail to initialise.
        var axis = PartCatalogue.InGroup(PartGroup.ValveAxis);
        var spring = PartCatalogue.InGroup(PartGroup.PressureSpring);
        var block = PartCatalogue.InGroup(PartGroup.ValveBlock);
        var fasteners = PartCatalogue.InGroup(PartGroup.Fastener);
        var plates = PartCatalogue.InGroup(PartGroup.Plate);
        string Lower(CataloguePart p) => PartCatalogue.InSentence(p.Name);
        // The valve block is the last of its group, and the rest of the group is what it carries.
        return "RarUvud teaches two assemblies.\n\n"
            + $"The filling valve of a bottling machine, {PartCatalogue.CountWord(PartCatalogue.OfValve.Count)} parts: "
            + $"{PartCatalogue.CountWord(axis.Count)} along one axis, from the {Lower(axis[0])} to the {Lower(axis[^1])}, "
            + $"{List(spring, "the")} over them and the {Lower(block[^1])} on top with its {PartCatalogue.CountWord(block.Count - 1)} parts.\n\n"
            + $"The bolt joint, {PartCatalogue.CountWord(PartCatalogue.OfBoltJoint.Count)} parts: "
            + $"{PartCatalogue.CountWord(plates.Count)} plates held by {List(fasteners, null)}.";
    }

    /// <summary>"a bolt, a washer and a nut": each name in a sentence behind its article (<paramref name="article"/>, or "a"/"an").</summary>
    static string List(IReadOnlyList<CataloguePart> parts, string? article)
    {
        var words = parts.Select(p =>
        {
            var name = PartCatalogue.InSentence(p.Name);
            // A given article is used for every name; otherwise the first letter decides, so
            // "bolt" gives "a bolt" and a name starting with "o" gets "an". An empty name would
            // throw here, but only when no article is given.
            return $"{article ?? ("aeiou".Contains(char.ToLowerInvariant(name[0])) ? "an" : "a")} {name}";
        }).ToList();
        // No parts give an empty string and one part stands alone. Two give "a bolt and a washer"
        // without a comma, because the join sees a single word; from three on, commas separate all
        // but the last.
        return words.Count < 2 ? string.Concat(words) : string.Join(", ", words.Take(words.Count - 1)) + " and " + words[^1];
    }

    public static void Build(Scene scene)
    {
        Stage.MainCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);

        var canvas = UiKit.Canvas();
        var voice = VoiceBar.Build(canvas.Transform);
        // The voice bar has to exist before this call, because the navigation is given its speech
        // button.
        var nav = UiKit.Navigation(VoiceBar.SpeechButtonOf(voice));
        UiKit.TitleBar(canvas.Transform, "Tutorial");
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);
        UiKit.Button("TestYourKnw", canvas.Transform, "Take the test", Icon.Question, nav.TestYourKnw, At.TopRight, new Vector2(-24f, -20f),
            new Vector2(300f, UiKit.TouchHeight), ButtonLook.Primary);

        var card = UiKit.Panel("PageCard", canvas.Transform, At.Center, new Vector2(0f, -30f), new Vector2(1640f, 720f));
        var flipper = card.Object.AddComponent<PageFlipper>();
        var pages = new List<SceneObject>(Pages.Length);
        // All pages fill the same card and so lie on top of each other; nothing in this loop hides
        // one. The text column ends at 56 + 1060 = 1116 and the picture card begins at 1640 - 48 -
        // 440 = 1152, so widening either by more than 36 makes them overlap.
        foreach (var (heading, body, picture) in Pages)
        {
            var page = UiKit.Fill(heading, card.Transform).Object;
            UiKit.Label("Heading", page.Transform, heading, 46f, At.TopLeft, new Vector2(56f, -40f), new Vector2(1060f, 64f),
                TextAlign.MiddleLeft, bold: true, color: Theme.Accent);
            UiKit.Label("Body", page.Transform, body, 28f, At.TopLeft, new Vector2(56f, -120f), new Vector2(1060f, 470f), TextAlign.UpperLeft);
            var pictureCard = UiKit.Panel("PictureCard", page.Transform, At.TopRight, new Vector2(-48f, -40f), new Vector2(440f, 520f), Theme.Raised, 24f);
            // A sprite made from an icon carries that icon, while a model picture is recognised by
            // Icon.None. Model pictures nearly fill the 440 by 520 card and get no colour; icons
            // are drawn smaller, in the accent colour.
            var isModel = picture.Icon == Icon.None;
            UiKit.Picture("Picture", pictureCard.Transform, picture, At.Center, Vector2.Zero,
                isModel ? new Vector2(400f, 500f) : new Vector2(220f, 220f), isModel ? null : Theme.Accent);
            pages.Add(page);
        }

        // The buttons need the flipper for their click handlers and the flipper needs the buttons,
        // so the flipper is added first and its fields are set last, once everything it refers to
        // exists.
        var previous = UiKit.Button("PreviousPage", card.Transform, "Previous", Icon.None, flipper.PreviousPage, At.BottomLeft, new Vector2(48f, 36f),
            new Vector2(240f, UiKit.TouchHeight));
        var next = UiKit.Button("NextPage", card.Transform, "Next", Icon.Next, flipper.NextPage, At.BottomRight, new Vector2(-48f, 36f),
            new Vector2(240f, UiKit.TouchHeight), ButtonLook.Primary);
        var counter = UiKit.Label("PageCounter", card.Transform, "", 30f, At.Bottom, new Vector2(0f, 36f), new Vector2(300f, UiKit.TouchHeight),
            TextAlign.MiddleCenter, color: Theme.TextDim);

        // References.
        flipper.pages = pages;
        flipper.counter = counter;
        flipper.previousBtn = previous;
        flipper.nextBtn = next;
    }
}
