/*
 * Builds a fresh world for each object count, steps it until warm, then times whole frames and
 * single ray casts and prints one table row per count. Measure registers and loads the scene and
 * times the frames itself, then calls Cast three times on that same world. The moving pass has to
 * come last: it shifts the boxes, and the scan and tree hit counts can be compared only while both
 * see the same positions.
 */
using System.Diagnostics;
using System.Numerics;
using RarUvud.Engine;

// Engine figures for scenes of 100, 1,000 and 10,000 active objects, each with a component and a
// box collider: one frame's engine work, bytes allocated per frame in steady state, and one ray
// cast through the camera, testing every collider ("scan") and through the tree ("tree"); "moving"
// is the tree with 10 colliders moved before every cast (a dragged part and what follows it).
const int Frames = 2000;
const int Casts = 20000;

var dir = Path.Combine(Path.GetTempPath(), "raruvud-bench-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
Console.WriteLine("objects   frame ms   bytes/frame   scan us   tree us   moving us   hits   tree depth");
foreach (var objects in new[] { 100, 1000, 10000 })
    Measure(objects);
Console.WriteLine("goals: frame < 0.2 ms at 1,000 objects, 0 bytes per frame, ray cast < 50 us at 10,000");
try
{
    Directory.Delete(dir, true);
}
catch (IOException)
{
}

void Measure(int objects)
{
    var log = new DebugLog();
    using var world = new World(new WorldOptions { Log = log, Preferences = new PreferenceStore(Path.Combine(dir, "p.json"), log) });
    var boxes = new List<BoxCollider>(objects);
    world.Catalogue.Register("Bench", _ =>
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -60);
        cam.AddComponent<Camera>();
        for (var i = 0; i < objects; i++)
        {
            var o = new SceneObject("obj" + i);
            // Fills layers 40 wide and 25 high while z grows by 0.01 a box: box 0 sits at (-20,
            // -12, 0), box 41 at (-19, -11, 0.41), and box 1000 is back at x -20, y -12 with z 10.
            o.Transform.Position = new Vector3(i % 40 - 20, i / 40 % 25 - 12, i / 1000f * 10f);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.8f);
            boxes.Add(box);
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
    // Counts the allocations of this thread only, so work done on another thread would not show in
    // the figure.
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < Frames; i++)
    {
        world.Input.PointerPosition = new Vector2(640 + i % 50, 360);
        world.Step(dt);
    }
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    var frameMs = sw.Elapsed.TotalMilliseconds / Frames;

    var cam = world.MainCamera!;
    var physics = world.Physics;
    physics.BroadPhase = false;
    var (scanUs, scanHits) = Cast(cam, physics, null);
    physics.BroadPhase = true;
    var (treeUs, treeHits) = Cast(cam, physics, null);
    var (movingUs, _) = Cast(cam, physics, boxes);
    if (scanHits != treeHits)
        Console.WriteLine($"MISMATCH: the scan hit {scanHits} times, the tree {treeHits}");
    Console.WriteLine($"{objects,7}   {frameMs,8:F4}   {(double)allocated / Frames,11:F1}   {scanUs,7:F2}   {treeUs,7:F2}   {movingUs,9:F2}   {treeHits,5}   {physics.TreeHeight,10}");
}

static (double Us, int Hits) Cast(Camera cam, PhysicsWorld physics, List<BoxCollider>? move)
{
    // Untimed casts come first, to keep first-call costs such as JIT compilation out of the
    // figure.
    for (var i = 0; i < 2000; i++)
        physics.Raycast(cam.ScreenPointToRay(new Vector3(i % 1280, i % 720, 0)), out _);
    var hits = 0;
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < Casts; i++)
    {
        if (move != null)
        {
            // Cast i moves boxes 10i to 10i + 9, wrapping at the end of the list: with 100 boxes,
            // cast 10 starts again at box 0. The moves lie inside the timed span, so the moving
            // figure includes their cost.
            for (var k = 0; k < 10; k++)
            {
                var t = move[(i * 10 + k) % move.Count].Transform;
                t.Position += new Vector3(0.05f * ((i & 1) * 2 - 1), 0, 0);
            }
        }
        var ray = cam.ScreenPointToRay(new Vector3(i % 1280, i % 720, 0));
        if (physics.Raycast(ray, out _))
            hits++;
    }
    return (sw.Elapsed.TotalMilliseconds * 1000 / Casts, hits);
}

sealed class Spinner : Component
{
    float _angle;

    protected override void Update()
    {
        // The angle grows every frame but reaches the transform only on every 60th, so in the
        // other frames this component leaves its object unmoved.
        _angle += Time.DeltaTime;
        if (Time.FrameCount % 60 == 0)
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
    }
}
