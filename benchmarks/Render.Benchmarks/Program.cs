using System.Diagnostics;
using System.Numerics;
using RarUvud.Engine;
using RarUvud.Platform.Raylib;

// Frame time of a wall of equal parts (one mesh, one material) at 100, 1,000 and 10,000 copies, drawn
// one call per part and then instanced, in a real window (run under xvfb-run on a machine without a
// display): the curve of what instancing saves. Each figure is the median of the timed frames.
const int WarmUp = 30;
const int Timed = 120;
int[] counts = [100, 1000, 10000];

var dir = Path.Combine(Path.GetTempPath(), "raruvud-render-bench-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
var log = new DebugLog();
using var world = new World(new WorldOptions { Log = log, ScreenWidth = 1280, ScreenHeight = 720, Preferences = new PreferenceStore(Path.Combine(dir, "p.json"), log) });
using var window = RaylibWindow.Open(new WindowSettings { Width = 1280, Height = 720, Vsync = false, Msaa = args.Contains("--msaa") }, log);
if (window == null)
{
    Console.Error.WriteLine("no window: run under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
    return 1;
}
world.InputBackend = window;
world.Renderer = window;

// A small part of a few hundred triangles: a bolt-like cylinder with a hex head.
var part = new MeshBuilder();
part.Append(Geometry.Cylinder(0.12f, 0.6f, 16));
part.Append(Geometry.HexPrism(0.36f, 0.16f, 0, 0.02f, 12), Matrix4x4.CreateTranslation(0, 0.6f, 0));
var bolt = part.Build();
var box = Geometry.Box(new Vector3(0.3f));
var steel = new Material("steel", new Vector4(0.72f, 0.75f, 0.8f, 1f), 48f, 0.6f);
var frame = new long[Timed];
var threshold = window.InstanceThreshold;

Console.WriteLine($"1280 x 720{(args.Contains("--msaa") ? ", MSAA 4x" : "")}, median of {Timed} frames");
foreach (var mesh in new[] { box, bolt })
{
    Console.WriteLine($"equal parts of {mesh.TriangleCount} triangles");
    Console.WriteLine("parts    one call each      instanced   draw calls (each / instanced)");
    foreach (var n in counts)
    {
        var name = $"Wall{n}x{mesh.TriangleCount}";
        world.Catalogue.Register(name, _ =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 0, -30);
            cam.AddComponent<Camera>();
            var side = (int)MathF.Ceiling(MathF.Sqrt(n));
            for (var i = 0; i < n; i++)
            {
                var o = new SceneObject("Part");
                o.Transform.Position = new Vector3((i % side - side / 2f) * 32f / side, (i / side - side / 2f) * 18f / side, 0f);
                o.Transform.Rotate(new Vector3(1f, 0.4f, 0.2f), i * 7f);
                o.Add(new MeshRenderer(mesh, steel) { Detail = DetailLevel.Full });
            }
        });
        world.LoadNow(name);
        var each = Measure(0, out var eachCalls);
        var instanced = Measure(threshold, out var instancedCalls);
        Console.WriteLine($"{n,6} {each,12:0.000} ms {instanced,11:0.000} ms   {eachCalls} / {instancedCalls}");
    }
}
return 0;

double Measure(int instanceThreshold, out int calls)
{
    window.InstanceThreshold = instanceThreshold;
    for (var i = 0; i < WarmUp; i++)
        world.Step(1f / 60f);
    for (var i = 0; i < Timed; i++)
    {
        var start = Stopwatch.GetTimestamp();
        world.Step(1f / 60f);
        frame[i] = Stopwatch.GetTimestamp() - start;
    }
    calls = window.DrawCalls;
    Array.Sort(frame);
    return frame[Timed / 2] * 1000.0 / Stopwatch.Frequency;
}
