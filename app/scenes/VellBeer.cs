using System.Numerics;
using RarUvud.App.Models;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Scenes;

/// <summary>
/// The showcase: a rotary filler. Valves hang from the ring bowl over a round of bottles; as the
/// carousel turns, each bottle fills with beer under its foam and leaves full.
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
    const float ValveTop = 345f;

    static Material Steel => Materials.StainlessSteel;
    static readonly Material DarkSteel = new("Dark steel", new Vector4(0.30f, 0.33f, 0.37f, 1f), shininess: 40f, specular: 0.5f);
    static readonly Material Glass = new("Bottle glass", new Vector4(0.72f, 0.86f, 0.78f, 0.30f), shininess: 120f, specular: 0.9f, translucent: true);
    static readonly Material Beer = new("Beer", new Vector4(0.86f, 0.55f, 0.12f, 1f), shininess: 60f, specular: 0.6f);
    static readonly Material Foam = new("Foam", new Vector4(0.98f, 0.95f, 0.86f, 1f), shininess: 6f, specular: 0.05f);
    static Material Rubber => Materials.BlackRubber;

    // Every station shares one set of meshes. Seen from the showcase's distance a bottle is a few
    // dozen pixels wide: 32 sides keep its outline round to well under a pixel.
    const int Around = 32;
    static readonly Lazy<MeshData> ValveBodyMesh = new(() => Geometry.Revolve([new(0f, 0f), new(20f, 0f), new(26f, 10f), new(26f, 70f), new(20f, 78f), new(0f, 78f)], Around));
    static readonly Lazy<MeshData> ValveCapMesh = new(() => Geometry.Cylinder(14f, 26f, 32));
    static readonly Lazy<MeshData> BellMesh = new(() => Geometry.Revolve([new(14f, 0f), new(24f, 4f), new(24f, 16f), new(16f, 22f)], Around, closed: true));
    static readonly Lazy<MeshData> VentTubeMesh = new(() => Geometry.Tube(2f, 3.5f, ValveTop - 30f - 78f - 150f, 16));
    static readonly Lazy<MeshData> BottleMesh = new(() => Geometry.Revolve(
        [new(0f, 0f), new(BodyRadius - 4f, 0f), new(BodyRadius, 5f), new(BodyRadius, 150f), new(24f, 172f), new(13f, 190f), new(13f, 222f), new(15f, 226f), new(15f, BottleHeight), new(0f, BottleHeight)],
        Around));
    static readonly Lazy<MeshData> LiquidMesh = new(() => Geometry.Cylinder(BodyRadius - 2.5f, 1f, Around));

    public static void Build(Scene scene)
    {
        var camera = Stage.MainCamera(new Vector3(0f, 60f, -110f), new Vector3(0f, 15f, 0f));
        Stage.Desk("Floor", null, new Vector3(0f, -3f, 0f), new Vector3(400f, 2f, 400f));

        var carousel = new SceneObject("Carousel");
        carousel.Transform.LocalScale = new Vector3(0.1f);
        var filler = carousel.AddComponent<FillerCarousel>();
        Part("Column", carousel.Transform, Geometry.Revolve([new(0f, 0f), new(70f, 0f), new(70f, 30f), new(48f, 50f), new(48f, 470f), new(0f, 500f)], 64), DarkSteel, Vector3.Zero);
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

        var canvas = UiKit.Canvas();
        var nav = UiKit.Navigation();
        UiKit.TitleBar(canvas.Transform, "Beer filler showcase", "A rotary filler: each valve fills its bottle on the way round.");
        UiKit.HomeButton(canvas.Transform, nav.BacktoHome);

        // References.
        filler.liquids = liquids;
        filler.foams = foams;
        filler.fullHeight = FullLevel;
        filler.foamHeight = FoamThickness;
        Stage.Frame(camera, new Vector3(0f, 20f, 0f), 52f, new Vector3(0f, -0.5f, 1f), heightShare: 0.8f, shiftY: -0.04f);
    }

    /// <summary>A filling valve hanging from the bowl: body, spring cap, centring bell and the vent tube that reaches into the bottle.</summary>
    static void FillingValveHead(Transform station)
    {
        var top = ValveTop - 30f;
        Part("ValveBody", station, ValveBodyMesh.Value, Steel, new Vector3(0f, top - 78f, 0f));
        Part("ValveCap", station, ValveCapMesh.Value, DarkSteel, new Vector3(0f, top, 0f));
        Part("CentringBell", station, BellMesh.Value, Rubber, new Vector3(0f, BottleHeight + 2f, 0f));
        Part("VentTube", station, VentTubeMesh.Value, Steel, new Vector3(0f, 150f, 0f));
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
