using System.Numerics;
using RarUvud.App.Assembly;
using RarUvud.App.Levels;
using RarUvud.App.Models;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Levels;

/// <summary>
/// The 3D side of the valve level. The valve stands in a holder on a printed marker on a desk, its
/// axis at x = 0, with parts 1 to 8 in place; the valve block and its parts stand raised above the
/// casing, so the pressure spring's place shows in the gap between them. The fixed camera looks
/// along +z. The valve-stage tray (deflector, vent tube, clamp, pressure spring) stands right of
/// the valve, the block-stage tray left of it, both nearer the camera than the valve, so a dragged
/// part passes in front of it. Places are boxes along the line of sight, at least
/// <see cref="MinPlaceSize"/> across, whose near faces lie in front of any dragged part.
/// </summary>
public static class ValveStage
{
    /// <summary>What the trays say: the valve's parts are the level, the block's are extra points.</summary>
    public const string ValveTrayCaption = "The valve: the clamp goes last";
    public const string BlockTrayCaption = "Extra points: the valve block";

    /// <summary>The valve level's hint, from its first frame.</summary>
    public const string Goal = "Finish the valve: the clamp goes last";

    /// <summary>How far the valve block and its parts stand above their assembled height.</summary>
    public const float BlockLift = 3.5f;

    /// <summary>How far the pressure spring's place stands above its seat, in the middle of the gap.</summary>
    public const float SpringLift = 1.6f;

    public const float TrayZ = -3f;
    const float CardZ = TrayZ + 2.2f;
    const float PlaceFrontZ = -9f;

    /// <summary>Smallest width and height of a place box at the valve's depth: 110 px at 1280 x 720.</summary>
    public const float MinPlaceSize = 6.6f;

    /// <summary>What the camera looks at, from <see cref="CameraDistance"/> away and <see cref="Pitch"/> degrees from above.</summary>
    public static readonly Vector3 ViewCentre = new(2.5f, 18.0f, 0f);

    public const float CameraDistance = 60f;
    public const float Pitch = 14f;

    public static readonly Vector3 Eye = ViewCentre
        - new Vector3(0f, -MathF.Sin(Pitch * MathF.PI / 180f), MathF.Cos(Pitch * MathF.PI / 180f)) * CameraDistance;

    static readonly Material TrayMaterial = new("Tray", new Vector4(0.17f, 0.20f, 0.24f, 1f), 18f, 0.2f);
    static readonly Material CardMaterial = new("Tray card", new Vector4(0.24f, 0.28f, 0.34f, 1f), 24f, 0.25f);
    static readonly Material GhostMaterial = new("Place ghost", new Vector4(1.0f, 0.78f, 0.36f, 0.32f), 16f, 0.2f, translucent: true)
    {
        Emission = new Vector3(0.16f, 0.10f, 0.02f),
    };
    static readonly Material StandMaterial = new("Holder", new Vector4(0.55f, 0.58f, 0.62f, 1f), 40f, 0.5f);

    /// <summary>
    /// The valve's parts in the order of the level manager's label list, which the game's rules
    /// index; what each label says comes from <see cref="PartCatalogue"/>.
    /// </summary>
    public static readonly IReadOnlyList<string> LabelOrder =
    [
        "Part 1", "Part 2", "Part 3", "Part 4", "Part 5", "Part 6", "Part 7", "Part 8", "Part 9", "Part 10", "Part 11",
        "Housing_part", "Vaccuming_Pin", "PSpring", "Grooved_Ring", "Sealingring_DN", "Sealingring_UP", "Valve block",
        "bolt_part", "Bolt_plate_part", "GasPin_Seal",
    ];

    // The sign of the scale at which a tap shows each label; the card is laid out to land left of the valve either way.
    static readonly HashSet<string> ShownBelowZero = new(StringComparer.Ordinal) { "Part 1", "Part 2", "Part 3", "Part 4", "Part 7", "Part 9" };

    // Where the standing parts can be seen, in millimetres up the axis, and how far out: a tap picks
    // the part that shows there, not the outer part whose box would hide it.
    static readonly Dictionary<string, (float From, float To, float Radius, bool Inside)> Bands = new(StringComparer.Ordinal)
    {
        ["Part 1"] = (136f, 180f, 2.2f, false),
        ["Part 2"] = (104f, 136f, 2.1f, false),
        ["Part 3"] = (101.5f, 104.5f, 0.95f, true),
        ["Part 4"] = (109f, 122f, 1.1f, true),
        ["Part 5"] = (94f, 101.5f, 0.85f, false),
        ["Part 6"] = (88.8f, 94f, 1.5f, false),
        ["Part 7"] = (85.6f, 88.8f, 1.55f, false),
        ["Part 8"] = (70f, 85.6f, 1.8f, false),
    };

    /// <summary>
    /// The places of the loose parts: the place's name in the valve level, the part, and its
    /// priority. Later steps stand nearer the camera, so where two live places overlap the later one
    /// takes the ray.
    /// </summary>
    static readonly (string Place, string Part, int Priority)[] LoosePlaces =
    [
        ("Valve Part 9", "Part 9", 1), ("Valve Part 10", "Part 10", 2), ("Valve Part 11", "Part 11", 3),
        ("PressureSpring", "PSpring", 1),
        ("GroovedRing", "Grooved_Ring", 0), ("SealingringDN", "Sealingring_DN", 1), ("SealingringUP", "Sealingring_UP", 2),
        ("HousingValve", "Housing_part", 3), ("GasPinSeal", "GasPin_Seal", 4), ("VaccumingPin", "Vaccuming_Pin", 5),
        ("Bolt_plate_Valve", "Bolt_plate_part", 6), ("Bolt_plate_Valve", "bolt_part", 7),
    ];

    // The tray right of the valve (its parts: the deflector, the vent tube, the clamp and the
    // pressure spring) and the tray left of it (the block's parts), from x.X to x.Y and y.X to y.Y,
    // with each card's part, centre and size.
    static readonly Vector2 ValveTrayX = new(7.6f, 17.8f);
    static readonly Vector2 ValveTrayY = new(0.6f, 17.2f);
    static readonly Vector2 BlockTrayX = new(-22.0f, -6.6f);
    static readonly Vector2 BlockTrayY = new(12.8f, 31.2f);

    static readonly (string Part, Vector2 At, Vector2 Size)[] ValveTrayCards =
    [
        ("Part 10", new Vector2(10.05f, 7.2f), new Vector2(4.5f, 11.6f)),
        ("PSpring", new Vector2(15.25f, 14.9f), new Vector2(4.5f, 3.8f)),
        ("Part 9", new Vector2(15.25f, 10.8f), new Vector2(4.5f, 3.8f)),
        ("Part 11", new Vector2(15.25f, 6.7f), new Vector2(4.5f, 3.8f)),
    ];

    static readonly (string Part, Vector2 At, Vector2 Size)[] BlockTrayCards =
    [
        ("Vaccuming_Pin", new Vector2(-19.4f, 26.1f), new Vector2(4.4f, 9.2f)),
        ("Housing_part", new Vector2(-19.4f, 17.6f), new Vector2(4.4f, 7.2f)),
        ("GasPin_Seal", new Vector2(-14.3f, 28.7f), new Vector2(4.4f, 4.0f)),
        ("Grooved_Ring", new Vector2(-14.3f, 24.3f), new Vector2(4.4f, 4.0f)),
        ("Sealingring_UP", new Vector2(-14.3f, 19.9f), new Vector2(4.4f, 4.0f)),
        ("Sealingring_DN", new Vector2(-14.3f, 15.5f), new Vector2(4.4f, 4.0f)),
        ("bolt_part", new Vector2(-9.2f, 26.1f), new Vector2(4.4f, 9.2f)),
        ("Bolt_plate_part", new Vector2(-9.2f, 17.6f), new Vector2(4.4f, 7.2f)),
    ];

    /// <summary>The parts that wait on the trays; the rest of the valve stands in the holder from the start.</summary>
    public static IReadOnlyList<string> LooseParts { get; } = [.. ValveTrayCards.Concat(BlockTrayCards).Select(c => c.Part)];

    /// <summary>
    /// The fixed camera, framed so the valve, both trays and the UI bands fit any window shape. For
    /// a screen whose bands are deeper it looks <paramref name="raise"/> units above
    /// <see cref="ViewCentre"/> and shows <paramref name="widen"/> times as much, from the same eye,
    /// so the places still run along its lines of sight.
    /// </summary>
    public static Camera Camera(float raise = 0f, float widen = 1f)
    {
        var camera = Stage.MainCamera(Eye, ViewCentre + new Vector3(0f, raise, 0f));
        LevelCamera.Attach(camera, 37.2f * widen, 20.9f * widen, CameraDistance);
        return camera;
    }

    /// <summary>Where the holder's post stands on the desk (x, z), off the 12-unit marker card.</summary>
    public static readonly Vector2 HolderAt = new(-7.8f, 2.4f);

    /// <summary>The desk, the printed marker (ArUco 4 x 4, id 0) unless <paramref name="marker"/> is false, and the holder that carries the valve.</summary>
    public static void Desk(bool marker = true)
    {
        Stage.Desk("Desk", null, new Vector3(5f, -0.06f, 14f), new Vector3(220f, 0.6f, 70f));
        if (marker)
            MarkerCard.Build("Marker", null, id: 0, cell: 1.5f, cardSize: new Vector2(12f, 12f));

        // A post beside the marker card (its foot must leave the marker readable to a camera) with
        // an arm and a collar round the casing.
        var holder = new SceneObject("Holder");
        var foot = new SceneObject("HolderFoot", holder.Transform);
        // Cylinders stand on their own y = 0: the foot on the desk, the post on the foot up to the arm.
        foot.Transform.LocalPosition = new Vector3(HolderAt.X, 0f, HolderAt.Y);
        foot.Add(new MeshRenderer(Geometry.Cylinder(1.4f, 0.5f, 32), StandMaterial));
        var post = new SceneObject("HolderPost", holder.Transform);
        post.Transform.LocalPosition = new Vector3(HolderAt.X, 0.5f, HolderAt.Y);
        post.Add(new MeshRenderer(Geometry.Cylinder(0.4f, 14.1f, 20), StandMaterial));
        // The arm runs from the collar's rim (radius 2.05) to the post.
        var reach = HolderAt.Length();
        var armLength = reach - 2.05f;
        var armMiddle = HolderAt / reach * (2.05f + armLength * 0.5f);
        var arm = new SceneObject("HolderArm", holder.Transform);
        arm.Transform.LocalPosition = new Vector3(armMiddle.X, 14.3f, armMiddle.Y);
        arm.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(HolderAt.Y, -HolderAt.X));
        arm.Add(new MeshRenderer(Geometry.Box(new Vector3(armLength, 0.6f, 0.6f)), StandMaterial));
        var collar = new SceneObject("HolderCollar", holder.Transform);
        collar.Transform.LocalPosition = new Vector3(0f, 14.3f, 0f);
        collar.Add(new MeshRenderer(Geometry.Torus(2.05f, 0.25f, 40, 10), StandMaterial));
    }

    /// <summary>
    /// Builds the valve, its places, ghosts, trays and labels, and fills the game's lists and the
    /// level manager's labels. Which objects the drops show and hide, and why:
    /// <list type="bullet">
    /// <item>ValveParts[N]: the ghost of place N + 1. Places 1 to 8 are filled, so only the deflector's
    /// ghost shows at first; each drop then lights the next place (the vent tube's, then the clamp's,
    /// which sits on the tube; the deflector's drop folds the clamp's away while the tube is missing).</item>
    /// <item>BlockParts[9] the gas pin seal's ghost, [1] and [2] the seated seal and pin; [3] the upper
    /// sealing ring's ghost, lit by the lower ring; [7] and [8] the pressure spring's ghosts (the one
    /// lit by the upper ring, and the one there from the start), [4] the housing's ghost lit by the
    /// spring; [6] the bolt plate's, lit by the housing; [5] the bolt's, lit by the bolt plate.</item>
    /// <item>VaccumingPin1 once the grooved ring is on, or VaccumingPin_Gpin once the seal is in: the
    /// vacuum pin's ghost; VaccumingPin_Gring the seated grooved ring. VaccumingPin (the pin's) and
    /// VaccumingPin2 (the housing's) are ghosts that the drops only take away: they start hidden, so
    /// the block's empty places show one step at a time instead of all at once.</item>
    /// <item>HousingSealDN1 the lower sealing ring's ghost (HousingSealUP1, the upper one's, starts
    /// hidden for the same reason); HousingSealDN and HousingSealUP the seated rings, drawn once placed.</item>
    /// </list>
    /// Ghosts are a shade smaller than their parts, so a placed part hides a ghost that stays.
    /// </summary>
    public static void Build(TouchControllerScript game, LabelManager lm, Camera camera)
    {
        var valve = FillingValve.Build(null);
        var labels = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var name in FillingValve.BlockStageNames)
            valve.Parts[name].Transform.LocalPosition += new Vector3(0f, BlockLift, 0f);
        valve.Parts["PSpring"].Transform.LocalPosition += new Vector3(0f, SpringLift, 0f);

        // The standing parts are no loose parts: no tag, and colliders where each one shows.
        for (var n = 1; n <= 8; n++)
        {
            var part = valve.Parts["Part " + n];
            Band(part, Bands[part.Name]);
            labels[part.Name] = Label(part, camera, new Vector3(-1f, -0.12f, 0f), 6.0f);
        }
        var block = valve.Parts["Valve block"];
        labels["Valve block"] = Label(block, camera, new Vector3(-1f, 0.25f, 0f), 6.5f);

        var places = new Dictionary<string, BoxCollider>(StringComparer.Ordinal);
        var ghosts = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var (place, part, priority) in LoosePlaces)
        {
            var fitted = valve.Parts[part];
            places[part] = Place(place, fitted, priority);
            ghosts[part] = Ghost(fitted, places[part].Transform, part + " ghost");
        }
        places["Housing_part"].Object.Layer = TouchControllerScript.HousingLayer;

        // Places 1 to 8 are filled: their boxes and ghosts exist for the table and stay off.
        for (var n = 1; n <= 8; n++)
        {
            var fitted = valve.Parts["Part " + n];
            var box = Place("Valve Part " + n, fitted, 0);
            game.bxc.Add(box);
            var ghost = Ghost(fitted, box.Transform, "Part " + n + " ghost");
            ghost.SetActive(false);
            game.ValveParts.Add(ghost);
        }
        for (var n = 9; n <= 11; n++)
        {
            game.bxc.Add(places["Part " + n]);
            game.ValveParts.Add(ghosts["Part " + n]);
        }
        game.ValveParts[9].SetActive(false);
        game.ValveParts[10].SetActive(false);
        game.bxc.Add(places["PSpring"]);

        // [2] is no place: the grooved ring's routine and the pin's drop close it, and it must close no live one.
        var seat = new SceneObject("GroovedRingSeat").AddComponent<BoxCollider>();
        seat.Enabled = false;
        game.bxcOfBlock.AddRange(
        [
            places["GasPin_Seal"], places["Grooved_Ring"], seat, places["Sealingring_DN"], places["Sealingring_UP"],
            places["Vaccuming_Pin"], places["Housing_part"], places["bolt_part"], places["Bolt_plate_part"],
        ]);
        var placed = new SceneObject("BlockStage");
        SceneObject Extra(string part, string name, bool ghost, bool active)
        {
            var fitted = valve.Parts[part];
            var o = ghost ? Ghost(fitted, placed.Transform, name) : Seated(fitted, placed.Transform, name);
            o.SetActive(active);
            return o;
        }
        var unused = new SceneObject("BlockParts 0", placed.Transform);
        unused.SetActive(false);
        game.BlockParts.AddRange(
        [
            unused,
            Extra("GasPin_Seal", "Seated gas pin seal", ghost: false, active: false),
            Extra("Vaccuming_Pin", "Seated vacuum pin", ghost: false, active: false),
            Extra("Sealingring_UP", "Upper sealing ring ghost 2", ghost: true, active: false),
            Extra("Housing_part", "Housing ghost 2", ghost: true, active: false),
            ghosts["bolt_part"],
            ghosts["Bolt_plate_part"],
            Extra("PSpring", "Pressure spring ghost 2", ghost: true, active: false),
            ghosts["PSpring"],
            ghosts["GasPin_Seal"],
        ]);
        game.BlockParts[5].SetActive(false);
        game.BlockParts[6].SetActive(false);
        game.VaccumingPin = ghosts["Vaccuming_Pin"];
        game.VaccumingPin1 = Extra("Vaccuming_Pin", "Vacuum pin ghost 2", ghost: true, active: false);
        game.VaccumingPin_Gpin = Extra("Vaccuming_Pin", "Vacuum pin ghost 3", ghost: true, active: false);
        game.VaccumingPin2 = ghosts["Housing_part"];
        game.VaccumingPin_Gring = Extra("Grooved_Ring", "Seated grooved ring", ghost: false, active: false);
        game.Housing = places["Housing_part"].Object;
        game.HousingSealDN1 = ghosts["Sealingring_DN"];
        game.HousingSealUP1 = ghosts["Sealingring_UP"];
        game.HousingSealDN = Extra("Sealingring_DN", "HousingSealDN", ghost: false, active: true);
        game.HousingSealDN.GetComponent<MeshRenderer>()!.Enabled = false;
        game.HousingSealUP = Extra("Sealingring_UP", "HousingSealUP", ghost: false, active: false);
        game.HousingSealUP.GetComponent<MeshRenderer>()!.Enabled = false;

        // The loose parts leave the valve for the trays.
        foreach (var name in FillingValve.ValveStageNames.Skip(8).Concat(FillingValve.BlockStageNames))
        {
            if (name != "Valve block")
                valve.Parts[name].Destroy();
        }

        Tray("ValveTray", ValveTrayX, ValveTrayY, ValveTrayCaption);
        Tray("BlockTray", BlockTrayX, BlockTrayY, BlockTrayCaption);
        var loose = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var (name, at, size) in ValveTrayCards.Concat(BlockTrayCards))
        {
            var part = loose[name] = TrayCard(name, at, size);
            labels[name] = Label(part, camera, Vector3.UnitY, 2.4f);
        }

        // Each part waits on its tray until its place shows: the top of the valve goes in from the
        // deflector up, and the clamp, which completes the level, comes last, after the spring too.
        // The block's places show one step at a time, so no two empty places of it blur into one.
        game.HousingSealUP1.SetActive(false);
        game.VaccumingPin.SetActive(false);
        game.VaccumingPin2.SetActive(false);
        void Turn(string part, Func<bool> due) => loose[part].AddComponent<TrayTurn>().due = due;
        Turn("Part 10", () => game.ValveParts[9].ActiveSelf);
        Turn("Part 11", () => game.ValveParts[10].ActiveSelf && !game.BlockParts[8].ActiveSelf);
        Turn("Sealingring_UP", () => game.BlockParts[3].ActiveSelf);
        Turn("Vaccuming_Pin", () => game.VaccumingPin1.ActiveSelf || game.VaccumingPin_Gpin.ActiveSelf);
        Turn("Housing_part", () => game.BlockParts[4].ActiveSelf);
        Turn("Bolt_plate_part", () => game.BlockParts[6].ActiveSelf);
        Turn("bolt_part", () => game.BlockParts[5].ActiveSelf);

        foreach (var name in LabelOrder)
            lm._Label.Add(labels[name]);
    }

    /// <summary>
    /// A place of the practice's valve: the part, its place (named "PART place", off as the drag
    /// games expect), its ghost, the part fitted in the valve, and the loose part with its tray card.
    /// </summary>
    internal sealed record PracticePlace(string Part, BoxCollider Box, SceneObject Ghost, SceneObject Fitted, SceneObject Loose, MeshRenderer Card);

    /// <summary>
    /// The valve of the practice, by its loose parts: the valve level's valve, holder and trays,
    /// without its tables. The ghost of every place starts hidden and the fitted part too: the
    /// practice shows the due step's ghost, and the fitted part once it is in, so the block's empty
    /// places never blur into one. The standing parts and the fitted ones take no rays: only the
    /// loose parts and the places do.
    /// </summary>
    internal static Dictionary<string, PracticePlace> PracticeSite(string valveTrayCaption, string blockTrayCaption)
    {
        var valve = FillingValve.Build(null);
        // The lower sealing ring stays on the casing's top face: under the raised block no eye from
        // above would see its place.
        foreach (var name in FillingValve.BlockStageNames.Where(n => n != "Sealingring_DN"))
            valve.Parts[name].Transform.LocalPosition += new Vector3(0f, BlockLift, 0f);
        valve.Parts["PSpring"].Transform.LocalPosition += new Vector3(0f, SpringLift, 0f);
        foreach (var part in valve.Parts.Values)
            part.GetComponent<BoxCollider>()!.Enabled = false;

        var sites = new List<(string Part, BoxCollider Box, SceneObject Ghost, SceneObject Fitted)>(LoosePlaces.Length);
        foreach (var (_, part, priority) in LoosePlaces)
        {
            var fitted = valve.Parts[part];
            var box = Place(part + " place", fitted, priority);
            var ghost = Ghost(fitted, box.Transform, part + " ghost");
            ghost.SetActive(false);
            var look = box.Object.AddComponent<PlaceLook>();
            look.renderers.Add(ghost.GetComponent<MeshRenderer>()!);
            look.filledBy = fitted.GetComponent<MeshRenderer>();
            fitted.Name = part + " fitted";
            fitted.SetActive(false);
            sites.Add((part, box, ghost, fitted));
        }

        Tray("ValveTray", ValveTrayX, ValveTrayY, valveTrayCaption);
        Tray("BlockTray", BlockTrayX, BlockTrayY, blockTrayCaption);
        var loose = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var (name, at, size) in ValveTrayCards.Concat(BlockTrayCards))
            loose[name] = TrayCard(name, at, size);
        return sites.ToDictionary(s => s.Part,
            s => new PracticePlace(s.Part, s.Box, s.Ghost, s.Fitted, loose[s.Part], loose[s.Part].Transform.Parent!.Object.GetComponent<MeshRenderer>()!),
            StringComparer.Ordinal);
    }

    /// <summary>
    /// The standing part's collider: a thin slab across the axis over the band where the part shows,
    /// a little in front of the others for a part seen inside another, so the slanted rays of the
    /// camera meet the part that shows at that height.
    /// </summary>
    static void Band(SceneObject part, (float From, float To, float Radius, bool Inside) band)
    {
        var box = part.GetComponent<BoxCollider>()!;
        var centreY = part.Transform.Position.Y;
        var from = band.From * PartMesh.UnitsPerMm;
        var to = band.To * PartMesh.UnitsPerMm;
        box.Center = new Vector3(0f, (from + to) * 0.5f - centreY, band.Inside ? -0.5f : 0f);
        box.Size = new Vector3(2f * band.Radius, to - from, 0.4f);
    }

    /// <summary>
    /// A part's label: a card with its name on a leader of <paramref name="length"/> towards
    /// <paramref name="shown"/> once unfolded to the scale a tap gives it; folded at first.
    /// </summary>
    static SceneObject Label(SceneObject part, Camera camera, Vector3 shown, float length)
    {
        var o = new SceneObject("Label " + part.Name, part.Transform);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        var label = o.AddComponent<PartLabel>();
        label.Text = PartCatalogue.NameOf(part.Name);
        label.Direction = Vector3.Normalize(shown) * (ShownBelowZero.Contains(part.Name) ? -1f : 1f);
        label.LeaderLength = length;
        label.FontSize = 30f;
        o.AddComponent<RotateObject>().m_Camera = camera;
        return o;
    }

    /// <summary>A place named <paramref name="name"/> where <paramref name="fitted"/> sits, its box along the line of sight, off.</summary>
    static BoxCollider Place(string name, SceneObject fitted, int priority)
    {
        var place = new SceneObject(name);
        var bounds = Stage.WorldBounds(fitted);
        place.Transform.Position = fitted.Transform.Position;
        place.Transform.Rotation = Transform.LookRotation(bounds.Center - Eye, Vector3.UnitY);
        var (min, max) = PlaceExtent.InFrameOf(place.Transform, bounds);
        var centre = (min + max) * 0.5f;
        var grow = priority * 0.05f;
        var size = new Vector2(MathF.Max(MinPlaceSize, max.X - min.X + 0.6f) + grow, MathF.Max(MinPlaceSize, max.Y - min.Y + 0.6f) + grow);
        var eyeLocal = place.Transform.InverseTransformPoint(Eye).Z;
        var front = eyeLocal + (-Eye.Z + PlaceFrontZ) - priority * 0.4f;
        var back = max.Z + 0.3f;
        var box = place.AddComponent<BoxCollider>();
        box.Center = new Vector3(centre.X, centre.Y, (front + back) * 0.5f);
        box.Size = new Vector3(size.X, size.Y, back - front);
        box.Enabled = false;
        return box;
    }

    static SceneObject Ghost(SceneObject fitted, Transform parent, string name) => Copy(fitted, parent, name, GhostMaterial, 0.985f);

    static SceneObject Seated(SceneObject fitted, Transform parent, string name) =>
        Copy(fitted, parent, name, fitted.GetComponent<MeshRenderer>()!.Material, 0.995f);

    static SceneObject Copy(SceneObject fitted, Transform parent, string name, Material material, float scale)
    {
        var copy = new SceneObject(name, parent);
        copy.Transform.Position = fitted.Transform.Position;
        copy.Transform.Rotation = fitted.Transform.Rotation;
        copy.Transform.LocalScale = new Vector3(scale);
        copy.Add(new MeshRenderer(fitted.GetComponent<MeshRenderer>()!.Meshes, material));
        return copy;
    }

    /// <summary>A tray from x.X to x.Y and y.X to y.Y, with a caption over its top edge.</summary>
    static void Tray(string name, Vector2 x, Vector2 y, string caption)
    {
        var tray = new SceneObject(name);
        tray.Transform.Position = new Vector3((x.X + x.Y) * 0.5f, (y.X + y.Y) * 0.5f, TrayZ + 2.6f);
        tray.Add(new MeshRenderer(Geometry.Box(new Vector3(x.Y - x.X, y.Y - y.X, 0.4f)), TrayMaterial));
        var label = new SceneObject(name + " Caption", tray.Transform);
        label.Transform.Position = new Vector3((x.X + x.Y) * 0.5f, y.Y, TrayZ + 2.2f);
        var card = label.AddComponent<PartLabel>();
        card.Text = caption;
        card.Direction = Vector3.UnitY;
        card.LeaderLength = 1.4f;
        card.FontSize = 26f;
    }

    /// <summary>
    /// A card in a tray with a loose part standing upright in front of it, tagged "Valve", centred
    /// on the card as the camera sees it; its collider covers at least most of the card, so thin
    /// parts are easy to take.
    /// </summary>
    static SceneObject TrayCard(string partName, Vector2 at, Vector2 size)
    {
        var card = new SceneObject(partName + " card");
        card.Transform.Position = new Vector3(at.X, at.Y, CardZ);
        card.Add(new MeshRenderer(Geometry.Box(new Vector3(size.X, size.Y, 0.2f)), CardMaterial));
        var part = FillingValve.Part(partName, card.Transform);
        part.Tag = "Valve";
        BoltJointStage.DrawCoarse(part.Transform);
        var cardCentre = new Vector3(at.X, at.Y, CardZ);
        var want = Eye + (cardCentre - Eye) * ((TrayZ - Eye.Z) / (CardZ - Eye.Z));
        part.Transform.Position = want;
        var box = part.GetComponent<BoxCollider>()!;
        box.Size = new Vector3(MathF.Max(box.Size.X, size.X * 0.8f), MathF.Max(box.Size.Y, size.Y * 0.8f), box.Size.Z);
        return part;
    }
}
