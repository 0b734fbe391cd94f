using System.Numerics;
using RarUvud.App.Models;
using RarUvud.App.Scenes.Kit;
using RarUvud.App.Viewing;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// The showcase: a rotary filler. Our filling valves hang from the ring bowl over a round of
/// bottles; as the carousel turns, each bottle fills with beer under its foam and leaves full. A
/// drag spins the carousel by torque, and it coasts to a stop by its drag.
/// </summary>
public static class VellBeer
{
    const int Stations = 10;

    // Millimetres: the carousel is built to scale and shown at a tenth.
    const float Radius = 430f;
    const float BottleHeight = 230f;
    const float BodyRadius = 31f;
    const float FloorHeight = 5f;
    const float FullLevel = 140f;
    const float FoamThickness = 16f;

    // The valve's own mouth (its vent tube's tip) sits low in the bottle, with the deflector at the
    // bottle's mouth; the ring bowl sits on the valve block.
    const float ValveRoot = BottleHeight - 56f;
    const float ValveTop = ValveRoot + 270f;
    const float ColumnTop = ValveTop + 130f;

    /// <summary>Spin the carousel has when the showcase opens, in radians per second; it coasts down from there.</summary>
    public const float StartSpin = 0.25f;

    /// <summary>The carousel's rigid body: light enough that a drag spins it well, slowed by its drag after.</summary>
    public const float CarouselMass = 0.002f;
    public const float CarouselDrag = 0.25f;

    static Material Steel => Materials.StainlessSteel;
    static readonly Material DarkSteel = new("Dark steel", new Vector4(0.30f, 0.33f, 0.37f, 1f), shininess: 40f, specular: 0.5f);
    static readonly Material Glass = new("Bottle glass", new Vector4(0.72f, 0.86f, 0.78f, 0.30f), shininess: 120f, specular: 0.9f, translucent: true);
    static readonly Material Beer = new("Beer", new Vector4(0.86f, 0.55f, 0.12f, 1f), shininess: 60f, specular: 0.6f);
    static readonly Material Foam = new("Foam", new Vector4(0.98f, 0.95f, 0.86f, 1f), shininess: 6f, specular: 0.05f);
    static Material Rubber => Materials.BlackRubber;

    // Every station shares one set of meshes. Seen from the showcase's distance a bottle is a few
    // dozen pixels wide: 32 sides keep its outline round to well under a pixel.
    const int Around = 32;
    static readonly Lazy<MeshData> BellMesh = new(() => Geometry.Revolve([new(14f, 0f), new(24f, 4f), new(24f, 16f), new(16f, 22f)], Around, closed: true));
    static readonly Lazy<MeshData> BottleMesh = new(() => Geometry.Revolve(
        [new(0f, 0f), new(BodyRadius - 4f, 0f), new(BodyRadius, 5f), new(BodyRadius, 150f), new(24f, 172f), new(13f, 190f), new(13f, 222f), new(15f, 226f), new(15f, BottleHeight), new(0f, BottleHeight)],
        Around));
    static readonly Lazy<MeshData> LiquidMesh = new(() => Geometry.Cylinder(BodyRadius - 2.5f, 1f, Around));

    public static void Build(Scene scene)
    {
        var camera = Stage.MainCamera(new Vector3(0f, 60f, -110f), new Vector3(0f, 15f, 0f));
        Stage.Desk("Floor", null, new Vector3(0f, -0.02f, 0f), new Vector3(400f, 2f, 400f));

        var carousel = new SceneObject("Carousel");
        carousel.Transform.LocalScale = new Vector3(0.1f);
        var filler = carousel.AddComponent<FillerCarousel>();
        filler.spinSpeed = 0f;
        Part("Column", carousel.Transform, Geometry.Revolve([new(0f, 0f), new(70f, 0f), new(70f, 30f), new(48f, 50f), new(48f, ColumnTop - 30f), new(0f, ColumnTop)], 64), DarkSteel, Vector3.Zero);
        Part("BottlePlate", carousel.Transform, Geometry.Cylinder(Radius + 50f, 20f, 96), DarkSteel, new Vector3(0f, 10f, 0f));
        Part("RingBowl", carousel.Transform, Geometry.Revolve([new(Radius - 50f, 0f), new(Radius + 50f, 0f), new(Radius + 56f, 40f), new(Radius + 50f, 80f), new(Radius - 50f, 80f), new(Radius - 56f, 40f)], 96, closed: true),
            Steel, new Vector3(0f, ValveTop, 0f));
        for (var i = 0; i < 4; i++)
        {
            var arm = Part("Arm", carousel.Transform, Geometry.Box(new Vector3(Radius * 2f, 16f, 24f)), DarkSteel, new Vector3(0f, ValveTop + 60f, 0f));
            arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 4f);
        }

        var liquids = new List<Transform>(Stations);
        var foams = new List<Transform>(Stations);
        for (var i = 0; i < Stations; i++)
        {
            var angle = i * 2f * MathF.PI / Stations;
            var station = new SceneObject("Station " + (i + 1), carousel.Transform);
            station.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * Radius, 30f, MathF.Cos(angle) * Radius);
            FillingValveHead(station.Transform);
            var (liquid, foam) = Bottle(station.Transform);
            liquids.Add(liquid);
            foams.Add(foam);
        }

        // A drag that begins on the carousel spins it about its column; it turns about nothing else.
        var box = carousel.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f * (Radius + 60f), ColumnTop, 2f * (Radius + 60f));
        box.Center = new Vector3(0f, ColumnTop / 2f, 0f);
        var body = carousel.AddComponent<Rigidbody>();
        body.Mass = CarouselMass;
        body.AngularDrag = CarouselDrag;
        body.FreeAxes = Vector3.UnitY;
        body.MaxAngularVelocity = 3f;
        body.AngularVelocity = new Vector3(0f, StartSpin, 0f);
        carousel.AddComponent<SpinLogic>();
        Stage.ContactShadow(null, Vector3.Zero, (Radius + 50f) * 0.1f * 1.25f, strength: 0.85f);

        var canvas = UiKit.Canvas();
        var nav = UiKit.Navigation();
        UiKit.TitleBar(canvas.Transform, "Beer filler showcase", "A rotary filler: each valve fills its bottle on the way round. Drag it to spin it.");
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);
        ShareButtons.Build(canvas.Transform, At.BottomRight, new Vector2(-40f, 40f));

        // References.
        filler.liquids = liquids;
        filler.foams = foams;
        filler.fullHeight = FullLevel;
        filler.foamHeight = FoamThickness;
        Stage.Frame(camera, new Vector3(0f, ColumnTop * 0.05f, 0f), 56f, new Vector3(0f, -0.5f, 1f), heightShare: 0.82f, shiftY: -0.06f);
    }

    /// <summary>Our filling valve, coarse, hanging from the bowl with its vent tube in the bottle, and the centring bell on the bottle's mouth.</summary>
    static void FillingValveHead(Transform station)
    {
        var valve = CoarseValve.Create(station);
        valve.Transform.LocalPosition = new Vector3(0f, ValveRoot, 0f);
        // The model is in scene units; the carousel is built in millimetres.
        valve.Transform.LocalScale = new Vector3(1f / PartMesh.UnitsPerMm);
        Part("CentringBell", station, BellMesh.Value, Rubber, new Vector3(0f, BottleHeight + 2f, 0f));
    }

    /// <summary>A bottle with its liquid column and foam cap, which the carousel raises as the bottle fills.</summary>
    static (Transform Liquid, Transform Foam) Bottle(Transform station)
    {
        Part("Bottle", station, BottleMesh.Value, Glass, Vector3.Zero);
        var liquid = Part("Beer", station, LiquidMesh.Value, Beer, new Vector3(0f, FloorHeight, 0f));
        var foam = Part("Foam", station, LiquidMesh.Value, Foam, new Vector3(0f, FloorHeight, 0f));
        return (liquid.Transform, foam.Transform);
    }

    static SceneObject Part(string name, Transform parent, MeshData mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Add(new MeshRenderer(mesh, material));
        return o;
    }
}
