namespace RarUvud.App.Models;

/// <summary>Where a part belongs in its assembly; the Tutorial counts the parts by these.</summary>
public enum PartGroup
{
    /// <summary>The filling valve's body, the casing down to the clamp, on one axis.</summary>
    ValveAxis,

    /// <summary>The pressure spring between the valve body and its block.</summary>
    PressureSpring,

    /// <summary>The valve block on top and the parts it carries.</summary>
    ValveBlock,

    /// <summary>The bolt joint's bolt, washers and nuts.</summary>
    Fastener,

    /// <summary>The two plates the bolt joint clamps.</summary>
    Plate,
}

/// <summary>
/// One part as the trainee meets it: its scene object's name (which the game rules and the scenes
/// find it by), the name every scene shows, a one-line description, its group and, for a part that
/// has its own printed card, what the image target tells about it.
/// </summary>
public sealed record CataloguePart(string Object, string Name, PartGroup Group, string Description, string? About = null);

/// <summary>
/// The one table of both assemblies' parts. Every text that names a part, counts parts or says
/// what a part is reads it, so the viewer, the levels, the video, the image target, the Tutorial
/// and the printed cards cannot drift apart. Scene object names never change here; only the shown
/// names do.
/// </summary>
public static class PartCatalogue
{
    public const string ValveName = "Filling valve";
    public const string BoltJointName = "Bolt joint";

    /// <summary>What the image target tells about the whole valve on its card.</summary>
    public const string ValveAbout =
        "A counter-pressure filling valve fills a bottle without losing the beer's carbon dioxide. It first fills the bottle "
        + "with gas at the pressure of the bowl, then lets the beer run down the wall of the bottle until it reaches the vent "
        + "tube. Finally it closes and lets the pressure in the bottle's neck escape slowly.";

    /// <summary>The filling valve: its body along the axis top down, the pressure spring, then the block, the valve block last.</summary>
    public static IReadOnlyList<CataloguePart> OfValve { get; } =
    [
        new("Part 1", "Casing", PartGroup.ValveAxis, "The valve's body, fitted into the bore under the bowl",
            "The body of the valve, fitted into the bore under the filler bowl. Its O-ring grooves seal it in the bore, its spanner "
            + "flats take the tool when it is fitted or removed, and the sleeve screws onto its threaded spigot. The shaft stem "
            + "runs through its centre."),
        new("Part 2", "Sleeve", PartGroup.ValveAxis, "Screws onto the casing and guides the moving parts",
            "Screwed onto the spigot of the casing, it holds the filling-valve spring and guides the moving parts on the valve's "
            + "axis. The spring can be seen working through its four windows."),
        new("Part 3", "Shaft stem", PartGroup.ValveAxis, "The central shaft that the valve block moves",
            "The central shaft of the valve. The valve block on top moves it, and it passes that movement to the counter-pressure "
            + "rod below. The filling-valve spring bears on its collar, and its threaded upper end joins it to the block."),
        new("Part 4", "Filling-valve spring", PartGroup.ValveAxis, "Opens the valve once bottle and bowl share a pressure",
            "Presses on the collar of the shaft stem. While the bottle is being pressurised, the pressure difference holds the "
            + "valve shut against the spring. As soon as the bottle and the bowl are at the same pressure, the spring opens the "
            + "valve and the beer starts to run."),
        new("Part 5", "Counter-pressure rod", PartGroup.ValveAxis, "Carries the counter-pressure ring up and down",
            "Links the shaft stem to the counter-pressure ring and carries the ring up and down. Its bore holds the top of the "
            + "vent tube, so gas can pass between the bottle and the top of the valve."),
        new("Part 6", "Counter-pressure ring", PartGroup.ValveAxis, "Closes the liquid valve on the basket ring",
            "The closing part of the liquid valve. Carried by the counter-pressure rod, it presses its O-ring onto the basket ring "
            + "to hold the beer back. When it lifts, the beer flows past it into the bottle."),
        new("Part 7", "O-ring", PartGroup.ValveAxis, "Seals the counter-pressure ring on the basket ring",
            "A rubber ring in the groove of the counter-pressure ring. It is the seal of the liquid valve against the basket "
            + "ring. Because it wears with every closing, it is checked and replaced at each service."),
        new("Part 8", "Basket ring", PartGroup.ValveAxis, "The liquid valve's seat, with six windows for the beer",
            "The seat of the liquid valve. The counter-pressure ring closes on it with its O-ring, and when the valve opens the beer "
            + "runs out through the six windows between its bars and down onto the deflector."),
        new("Part 9", "Deflector", PartGroup.ValveAxis, "Spreads the beer onto the wall of the bottle",
            "A PTFE umbrella on the vent tube. It spreads the beer coming out of the basket ring onto the inside wall of the bottle, "
            + "so the beer runs down the glass in a thin film. Filling this way is quiet and loses little carbon dioxide as foam."),
        new("Part 10", "Vent tube", PartGroup.ValveAxis, "Lets the gas out; its length sets the fill height",
            "A thin tube that reaches down into the bottle. Gas pushed out by the rising beer leaves the bottle through it. When "
            + "the beer reaches its mouth, the gas can no longer escape, so filling stops by itself. Its length sets the fill height."),
        new("Part 11", "Clamp", PartGroup.ValveAxis, "Holds the vent tube at its set depth",
            "A split collar on the vent tube, pulled tight by a cap screw and nut. It holds the tube at its set depth in the bottle. "
            + "That depth decides the fill height, so the clamp is only moved when the fill height is changed."),
        new("PSpring", "Pressure spring", PartGroup.PressureSpring, "Bears the valve block on the valve body"),
        new("GasPin_Seal", "Gas pin seal", PartGroup.ValveBlock, "Lip seal round the vacuum pin"),
        new("Grooved_Ring", "Grooved ring", PartGroup.ValveBlock, "Gland nut that holds the gas pin seal"),
        new("Sealingring_DN", "Lower sealing ring", PartGroup.ValveBlock, "Seals the housing in the block from below"),
        new("Sealingring_UP", "Upper sealing ring", PartGroup.ValveBlock, "Seals the housing in the block from above"),
        new("Vaccuming_Pin", "Vacuum pin", PartGroup.ValveBlock, "Opens the channel that draws the air out",
            "A pin in the valve block that opens the vacuum channel. Before the bottle is pressurised with carbon dioxide, most "
            + "of the air in it is drawn out, so less oxygen reaches the beer and it keeps its taste longer."),
        new("Housing_part", "Housing", PartGroup.ValveBlock, "Carries the vacuum pin and its seals in the block"),
        // The bolt joint has its own bolt: this one is named after the block, so no list shows "Bolt" twice.
        new("bolt_part", "Block bolt", PartGroup.ValveBlock, "Holds the bolt plate down on the valve block"),
        new("Bolt_plate_part", "Bolt plate", PartGroup.ValveBlock, "Strap clamp that holds the housing down"),
        new("Valve block", "Valve block", PartGroup.ValveBlock, "Control block whose channels carry gas and vacuum",
            "The control block on top of the valve. Its channels connect the valve to the counter-pressure gas, the vacuum and "
            + "the pressure-relief lines. It carries the housing, the gas pin seal and the vacuum pin, is held down by the strap "
            + "clamp, and presses on the pressure spring."),
    ];

    /// <summary>The bolt joint, its stack from the bolt's head down.</summary>
    public static IReadOnlyList<CataloguePart> OfBoltJoint { get; } =
    [
        new(BoltJoint.BoltName, "Bolt", PartGroup.Fastener, "M12 hex bolt through both plates, its head on top"),
        new(BoltJoint.WasherName, "Washer", PartGroup.Fastener, "Flat washer that spreads the head's load"),
        new(BoltJoint.PlateTopName, "Upper plate", PartGroup.Plate, "Steel plate, 60 x 60 x 12 mm, under the washer"),
        new(BoltJoint.PlateBottomName, "Lower plate", PartGroup.Plate, "Steel plate clamped against the upper one"),
        new(BoltJoint.SpringWasherName, "Spring washer", PartGroup.Fastener, "Split washer whose ends bite into the nut"),
        new(BoltJoint.NutName, "Nut", PartGroup.Fastener, "M12 hex nut that clamps the plates together"),
        new(BoltJoint.LockNutName, "Lock nut", PartGroup.Fastener, "Its nylon ring keeps it from working loose"),
    ];

    static readonly Dictionary<string, CataloguePart> ByObject = OfValve.Concat(OfBoltJoint).ToDictionary(p => p.Object, StringComparer.Ordinal);

    /// <summary>The entry of a part by its scene object's name.</summary>
    public static CataloguePart Part(string objectName) =>
        ByObject.TryGetValue(objectName, out var part)
            ? part
            : throw new ArgumentException($"No part \"{objectName}\" in the catalogue.", nameof(objectName));

    /// <summary>The name shown for a part, by its scene object's name.</summary>
    public static string NameOf(string objectName) => Part(objectName).Name;

    /// <summary>The parts of one group, in the table's order.</summary>
    public static IReadOnlyList<CataloguePart> InGroup(PartGroup group) =>
        [.. OfValve.Concat(OfBoltJoint).Where(p => p.Group == group)];

    /// <summary>
    /// A shown name as it reads inside a sentence: "Shaft stem" becomes "shaft stem", while a name
    /// led by a letter that stands for a shape or a size ("O-ring", "M12 bolt") keeps its capital.
    /// </summary>
    public static string InSentence(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || (name.Length > 1 && (name[1] == '-' || char.IsUpper(name[1]) || char.IsDigit(name[1]))))
            return name;
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    static readonly string[] Words = ["no", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve"];

    /// <summary>A count as the texts write it: in words up to twelve, in figures above.</summary>
    public static string CountWord(int n) =>
        n >= 0 && n < Words.Length ? Words[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
