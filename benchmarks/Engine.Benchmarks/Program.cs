using System.Diagnostics;
using System.Numerics;
using RarUvud.Engine;

// Engine figures for a scene of 1,000 active objects, each with a component and a box collider:
// one frame's engine work, one ray cast, and bytes allocated per frame in steady state.
const int Objects = 1000;
const int Frames = 2000;
const int Casts = 20000;

var dir = Path.Combine(Path.GetTempPath(), "raruvud-bench-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
var log = new DebugLog();
using var world = new World(new WorldOptions { Log = log, Preferences = new PreferenceStore(Path.Combine(dir, "p.json"), log) });
world.Catalogue.Register("Bench", _ =>
{
    var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
    cam.Transform.Position = new Vector3(0, 0, -60);
    cam.AddComponent<Camera>();
    for (var i = 0; i < Objects; i++)
    {
        var o = new SceneObject("obj" + i);
        o.Transform.Position = new Vector3(i % 40 - 20, i / 40 % 25 - 12, i / 1000f * 10f);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        o.AddComponent<Spinner>();
    }
});
world.LoadNow("Bench");
const float dt = 1f / 60f;
for (var i = 0; i < 300; i++)
{
    world.Input.PointerPosition = new Vector2(640 + i % 50, 360);
    world.Step(dt);
}

var sw = Stopwatch.StartNew();
var before = GC.GetAllocatedBytesForCurrentThread();
for (var i = 0; i < Frames; i++)
{
    world.Input.PointerPosition = new Vector2(640 + i % 50, 360);
    world.Step(dt);
}
var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
var frameMs = sw.Elapsed.TotalMilliseconds / Frames;

var cam = world.MainCamera!;
var hits = 0;
sw.Restart();
for (var i = 0; i < Casts; i++)
{
    var ray = cam.ScreenPointToRay(new Vector3(i % 1280, i % 720, 0));
    if (Physics.Raycast(ray, out _))
        hits++;
}
var castUs = sw.Elapsed.TotalMilliseconds * 1000 / Casts;

Console.WriteLine($"objects: {Objects}, colliders: {world.Physics.ColliderCount}");
Console.WriteLine($"frame (engine work): {frameMs:F4} ms   (goal < 0.2 ms)");
Console.WriteLine($"ray cast: {castUs:F2} us   ({hits} of {Casts} hit; goal < 50 us)");
Console.WriteLine($"allocated per frame: {(double)allocated / Frames:F1} bytes   (goal 0)");
try
{
    Directory.Delete(dir, true);
}
catch (IOException)
{
}

sealed class Spinner : Component
{
    float _angle;

    protected override void Update()
    {
        _angle += Time.DeltaTime;
        if (Time.FrameCount % 60 == 0)
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
    }
}
