/*
 * Gathers what built scenes say about parts as Claim records and holds them against PartCatalogue.
 * The Scenes table pairs a scene with a reader and with the object names that reader must cover;
 * the theory loads the scene, runs the reader, compares the claims and then checks the coverage.
 * Readers find their controls by object name and component, and use Named where the shown name
 * must equal the catalogue's. Coverage works only because What begins with the part's object name
 * and a colon. Two further tests check the catalogue's own names, descriptions and in-sentence
 * spelling.
 */
using System.Text.RegularExpressions;
using RarUvud.App.Models;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Tests.Shell;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Scenes;

/// <summary>
/// Every scene that names or counts parts, read as built, against the part catalogue: each part it
/// shows must go by its catalogue name, and each count it states must be the catalogue's.
/// </summary>
public sealed class PartNamesTests
{
    /// <summary>What a scene says (<paramref name="Shown"/>) about <paramref name="What"/>, and what the catalogue says; <paramref name="Within"/>: said inside a longer text.</summary>
    public sealed record Claim(string What, string Shown, string Expected, bool Within = false);

    /// <summary>The claims a built scene makes, and the parts whose names it must show (none: it counts rather than lists).</summary>
    static readonly Dictionary<string, (Func<ShellWorld, IEnumerable<Claim>> Read, IReadOnlyList<string> Shows)> Scenes = new()
    {
        ["Tutorial"] = (TutorialClaims, []),
        ["WithoutARMode"] = (w => Labels(w).Concat(ListEntries(w)), [.. Objects(PartCatalogue.OfValve), .. Objects(PartCatalogue.OfBoltJoint)]),
        ["AssembleVideo"] = (VideoClaims, [.. Objects(PartCatalogue.OfValve), .. Objects(PartCatalogue.OfBoltJoint)]),
        ["ImageTarget"] = (ImageTargetClaims, [.. ImageTarget.Parts.Select(p => p.Model ?? FillingValve.RootName)]),
        ["ARMode"] = (Labels, [.. Objects(PartCatalogue.OfValve)]),
        ["TestYrKnw"] = (w => TrayClaims(w).Concat(Subtitle(w, BoltJoint.WasherName, BoltJoint.BoltName, BoltJoint.NutName)),
            [BoltJoint.WasherName, BoltJoint.BoltName, BoltJoint.NutName]),
        ["TestYrKnwNext"] = (w => TrayClaims(w).Concat(Subtitle(w, BoltJoint.WasherName, BoltJoint.BoltName, BoltJoint.LockNutName)),
            [BoltJoint.WasherName, BoltJoint.BoltName, BoltJoint.LockNutName]),
        ["TestYrKnwNext1"] = (w => TrayClaims(w).Concat(ShellCaptions(w)).Append(FastenerCount(w)),
            [.. Objects(PartCatalogue.InGroup(PartGroup.Fastener))]),
    };

    /// <summary>
    /// Taken from the table's keys, so a scene added to Scenes becomes a test case without further
    /// work.
    /// </summary>
    public static TheoryData<string> SceneNames => [.. Scenes.Keys];

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_part_a_scene_names_or_counts_agrees_with_the_catalogue(string scene)
    {
        using var w = new ShellWorld();
        w.Load(scene);
        w.Step();
        var (read, shows) = Scenes[scene];

        // The readers are lazy; the list runs them once, while the world is alive, for the three
        // checks that follow.
        var claims = read(w).ToList();

        // Without claims the loop below would pass with nothing compared, for instance after a
        // renaming of the objects a reader looks for.
        Assert.NotEmpty(claims);
        foreach (var claim in claims)
        {
            if (claim.Within)
                Assert.True(claim.Shown.Contains(claim.Expected, StringComparison.Ordinal), $"{claim.What}: \"{claim.Shown}\" does not say \"{claim.Expected}\"");
            else
                Assert.True(claim.Shown == claim.Expected, $"{claim.What}: shown \"{claim.Shown}\", the catalogue says \"{claim.Expected}\"");
        }
        // The colon ends the name: "Part 1:" is not satisfied by a claim about "Part 11: label".
        foreach (var part in shows)
            Assert.True(claims.Any(c => c.What.StartsWith(part + ":", StringComparison.Ordinal)), $"{scene} does not name {part}");
    }

    [Fact]
    public void Shown_names_and_scene_objects_are_each_used_once()
    {
        var all = PartCatalogue.OfValve.Concat(PartCatalogue.OfBoltJoint).ToList();

        // Object names are looked up exactly, so they are compared with case; the shown names
        // below must differ by more than case, as a reader would hardly tell them apart.
        Assert.Equal(all.Count, all.Select(p => p.Object).Distinct(StringComparer.Ordinal).Count());
        // Asserting on the repeated names, not on a count, makes the failure message say which
        // they are.
        Assert.Empty(all.GroupBy(p => p.Name, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.All(all, p => Assert.False(string.IsNullOrWhiteSpace(p.Description), p.Object));
        Assert.All(all, p => Assert.DoesNotContain('\n', p.Description));
    }

    /// <summary>
    /// Only a capital that merely starts the name is lowered: "Shaft stem" changes, while the "O"
    /// of "O-ring" and the "M" of "M12 bolt" stay.
    /// </summary>
    [Theory]
    [InlineData("Shaft stem", "shaft stem")]
    [InlineData("O-ring", "O-ring")]
    [InlineData("M12 bolt", "M12 bolt")]
    [InlineData("Filling-valve spring", "filling-valve spring")]
    public void A_name_inside_a_sentence_keeps_a_capital_that_stands_for_a_shape_or_size(string name, string inSentence) =>
        Assert.Equal(inSentence, PartCatalogue.InSentence(name));

    static IEnumerable<string> Objects(IEnumerable<CataloguePart> parts) => parts.Select(p => p.Object);

    /// <summary>
    /// The valve as a whole is shown under ValveName; other object names are looked up with NameOf.
    /// The "part: where" form of What is what the coverage check searches for.
    /// </summary>
    static Claim Named(string part, string where, string shown) =>
        new($"{part}: {where}", shown, part == FillingValve.RootName ? PartCatalogue.ValveName : PartCatalogue.NameOf(part));

    static IEnumerable<SceneObject> All(ShellWorld w) => w.World.ActiveScene.AllObjects();

    /// <summary>Every part label: "Label " + the part's object name, on that part.</summary>
    static IEnumerable<Claim> Labels(ShellWorld w) =>
        from o in All(w)
        let label = o.GetComponent<PartLabel>()
        where label != null && o.Name.StartsWith("Label ", StringComparison.Ordinal) && o.Transform.Parent?.Object.Name == o.Name["Label ".Length..]
        select Named(o.Name["Label ".Length..], "label", label.Text);

    /// <summary>
    /// What follows "List " is the part's object name, so "List PSpring" is checked as PSpring.
    /// Requiring a Button passes over other objects whose names begin the same way.
    /// </summary>
    static IEnumerable<Claim> ListEntries(ShellWorld w) =>
        from o in All(w)
        where o.Name.StartsWith("List ", StringComparison.Ordinal) && o.GetComponent<Button>() != null
        select Named(o.Name["List ".Length..], "parts list", o.Transform.Find("Caption")!.Object.GetComponent<Text>()!.Value);

    static IEnumerable<Claim> VideoClaims(ShellWorld w)
    {
        foreach (var step in w.Find<AssemblyPlayer>("AssemblyPlayer").chapters.SelectMany(c => c.Steps))
        {
            var part = step.Part.Object.Name;
            // The step's name must equal the catalogue's, while the caption is a sentence and need
            // only contain the name as spelled inside one.
            yield return Named(part, "video label", step.Name);
            yield return new Claim($"{part}: video caption", step.Caption, PartCatalogue.InSentence(PartCatalogue.NameOf(part)), Within: true);
        }
    }

    /// <summary>The part standing on each card, by its object's name, against the card's button and heading.</summary>
    static IEnumerable<Claim> ImageTargetClaims(ShellWorld w)
    {
        foreach (var card in ImageTarget.Parts)
        {
            // The card's model must be the first child of its "Model" object, since that child's
            // name decides which catalogue name the button and heading are held to.
            var shown = w.Object("Model " + card.Handler).Transform.GetChild(0).Object.Name;
            yield return Named(shown, "button", w.Object(card.Handler).Transform.Find("Caption")!.Object.GetComponent<Text>()!.Value);
            yield return Named(shown, "heading", w.Object("ImageText " + card.Handler).Transform.Find("Name")!.Object.GetComponent<Text>()!.Value);
        }
    }

    /// <summary>
    /// Result for a mesh that is none of the five fasteners. ShellCaptions drops such objects;
    /// TrayClaims does not filter them.
    /// </summary>
    const string NoPart = "(no bolt joint part)";

    /// <summary>The bolt joint part a drawn object is, known by its mesh.</summary>
    static string BoltJointPartOf(SceneObject o)
    {
        // The first mesh alone decides, so the object needs a renderer with at least one. Going by
        // shape and not by object name lets a caption be checked against what is really drawn.
        var mesh = o.GetComponent<MeshRenderer>()!.Meshes[0];
        return mesh == BoltJointParts.BoltMesh ? BoltJoint.BoltName
            : mesh == BoltJointParts.WasherMesh ? BoltJoint.WasherName
            : mesh == BoltJointParts.NutMesh ? BoltJoint.NutName
            : mesh == BoltJointParts.LockNutMesh ? BoltJoint.LockNutName
            : mesh == BoltJointParts.SpringWasherMesh ? BoltJoint.SpringWasherName
            : NoPart;
    }

    /// <summary>Each tray card's caption against the loose part standing on it.</summary>
    static IEnumerable<Claim> TrayClaims(ShellWorld w) =>
        from o in All(w)
        where o.Tag == "Valve" && o.Transform.Parent != null && o.Transform.Parent.Find(o.Transform.Parent.Object.Name + "Label") != null
        let card = o.Transform.Parent!
        select Named(BoltJointPartOf(o), "tray card", card.Find(card.Object.Name + "Label")!.Object.GetComponent<PartLabel>()!.Text);

    /// <summary>Each shell's caption against the part the shell is the shape of.</summary>
    static IEnumerable<Claim> ShellCaptions(ShellWorld w) =>
        from o in All(w)
        let label = o.GetComponent<PartLabel>()
        where label != null && o.Transform.Parent?.Object.GetComponent<MeshRenderer>() != null
        let part = BoltJointPartOf(o.Transform.Parent!.Object)
        where part != NoPart
        select Named(part, "shell caption", label.Text);

    /// <summary>
    /// Both sides are lowered because a name may open the subtitle or stand in the middle of it;
    /// only its presence counts, not its capitals.
    /// </summary>
    static IEnumerable<Claim> Subtitle(ShellWorld w, params string[] parts)
    {
        var subtitle = w.Find<Text>("LevelSubtitle").Value;
        return parts.Select(p => new Claim($"{p}: subtitle", subtitle.ToLowerInvariant(), PartCatalogue.NameOf(p).ToLowerInvariant(), Within: true));
    }

    /// <summary>
    /// Takes the word before "parts" in the subtitle, so "five parts" is compared as "5" with the
    /// size of the fastener group.
    /// </summary>
    static Claim FastenerCount(ShellWorld w) =>
        new("five-part level: count", Count(w.Find<Text>("LevelSubtitle").Value, @"(\w+) parts"),
            PartCatalogue.InGroup(PartGroup.Fastener).Count.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The counts the Tutorial's first page states, and the fasteners it names.</summary>
    static IEnumerable<Claim> TutorialClaims(ShellWorld w)
    {
        var body = w.Object("Two assemblies").Transform.Find("Body")!.Object.GetComponent<Text>()!.Value;
        // Splits the page where the bolt joint's text begins, so that a count for one assembly is
        // not taken from the other. If the phrase is missing, IndexOf gives -1 and Max makes it 0:
        // the valve half is then empty and its claims fail with a message instead of an exception.
        var valve = body[..Math.Max(0, body.IndexOf("The bolt joint", StringComparison.Ordinal))];
        var joint = body[valve.Length..];
        string Of(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The [^.]*? keeps the match inside one sentence: the word before "parts" counts only if
        // no full stop lies between it and "valve".
        yield return new Claim("valve: parts", Count(valve, @"valve\b[^.]*?\b(\w+) parts"), Of(PartCatalogue.OfValve.Count));
        yield return new Claim("valve: along the axis", Count(valve, @"(\w+) along"), Of(PartCatalogue.InGroup(PartGroup.ValveAxis).Count));
        // The block belongs to its own group but does not carry itself, hence one less than the
        // group's size.
        yield return new Claim("valve: carried by the block", Count(valve, @"its (\w+) parts"), Of(PartCatalogue.InGroup(PartGroup.ValveBlock).Count - 1));
        yield return new Claim("bolt joint: parts", Count(joint, @"joint\b[^.]*?\b(\w+) parts"), Of(PartCatalogue.OfBoltJoint.Count));
        yield return new Claim("bolt joint: plates", Count(joint, @"(\w+) plates"), Of(PartCatalogue.InGroup(PartGroup.Plate).Count));
        // The leading space makes the name start a word, so one found only at the tail of a longer
        // word does not count.
        foreach (var part in PartCatalogue.InGroup(PartGroup.Fastener))
            yield return new Claim($"{part.Object}: Tutorial", joint, " " + PartCatalogue.InSentence(part.Name), Within: true);
        yield return new Claim("PSpring: Tutorial", valve, PartCatalogue.InSentence(PartCatalogue.NameOf("PSpring")), Within: true);
    }

    /// <summary>
    /// The position is the value, "seven" standing at index 7, so the order must hold. To state a
    /// count above twelve in words, the list has to grow first.
    /// </summary>
    static readonly string[] Numbers =
        ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve"];

    /// <summary>The count a text states in its first match of <paramref name="pattern"/>, in figures, or why there is none.</summary>
    static string Count(string text, string pattern)
    {
        var match = Regex.Match(text, pattern);
        if (!match.Success)
            return $"(no count in \"{text.Trim()}\")";
        var word = match.Groups[1].Value.ToLowerInvariant();
        var index = Array.IndexOf(Numbers, word);
        // A word from the list becomes figures, "Seven" giving "7" once lowered. Anything else is
        // returned as it stands: "12" still compares well, while "thirteen" would fail against
        // "13".
        return index >= 0 ? index.ToString(System.Globalization.CultureInfo.InvariantCulture) : word;
    }
}
