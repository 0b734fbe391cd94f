using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Transform = RarUvud.Engine.Transform;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The 3D view: finds what is visible in the active and the kept scene, draws opaque parts, then
/// translucent ones back to front without writing depth, and hands the part labels on. Each renderer
/// draws its meshes' coarse level (<see cref="MeshData.Coarse"/>) when it asks for it or covers few
/// pixels (<see cref="LevelOfDetail"/>); opaque draws of one mesh and material that come
/// <see cref="InstanceGroups.Threshold"/> or more times in a frame go as one instanced call.
/// </summary>
internal sealed class SceneRenderer
{
    internal struct Item
    {
        public MeshRenderer Renderer;
        public Matrix4x4 GlWorld;
        public float Depth;

        /// <summary>Diagonal of the renderer's bounds in world units, for its size on screen.</summary>
        public float Diameter;

        /// <summary>Whether the active scene's cutting plane cuts it this frame.</summary>
        public bool Cut;
    }

    static readonly Comparison<Item> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    static readonly Comparison<Item> NearFirst = static (a, b) => a.Depth.CompareTo(b.Depth);

    readonly List<Item> _opaque = new(256);
    readonly List<Item> _translucent = new(64);
    readonly List<Item> _cut = new(64);
    SectionPlane? _section;
    readonly List<PartLabel> _labels = new(64);
    readonly MeshCache _meshes;
    readonly LitShader? _shader;
    readonly InstanceGroups _groups = new();
    float _pixelsPerUnit;
    bool _orthographic;

    public SceneRenderer(MeshCache meshes, LitShader? shader)
    {
        _meshes = meshes;
        _shader = shader;
    }

    /// <summary>Part labels on active objects found by the last <see cref="Collect"/>.</summary>
    public List<PartLabel> Labels => _labels;

    public int DrawnLastFrame { get; private set; }

    /// <summary>Draw calls of the last frame (an instanced group is one), and how many of them were instanced.</summary>
    public int DrawCallsLastFrame { get; private set; }
    public int InstancedCallsLastFrame { get; private set; }

    /// <summary>Triangles drawn in the last frame, at the level of detail each part was drawn at.</summary>
    public long TrianglesLastFrame { get; private set; }

    /// <summary>Fewest equal opaque draws in a frame that go as one instanced call; 0 or less never instances.</summary>
    public int InstanceThreshold
    {
        get => _groups.Threshold;
        set => _groups.Threshold = value;
    }

    /// <summary>Gathers the enabled renderers and labels under active objects.</summary>
    public void Collect(World world, in Matrix4x4 engineView)
    {
        _opaque.Clear();
        _translucent.Clear();
        _cut.Clear();
        _labels.Clear();
        var section = world.ActiveScene.Section;
        _section = section.On && _shader is { CanCut: true } ? section : null;
        CollectScene(world.ActiveScene, engineView, _section != null);
        CollectScene(world.PersistentScene, engineView, false);
    }

    void CollectScene(Scene scene, in Matrix4x4 engineView, bool cutting)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            Walk(roots[i].Transform, engineView, cutting);
    }

    void Walk(Transform t, in Matrix4x4 engineView, bool cutting)
    {
        var o = t.Object;
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled)
                continue;
            if (c is MeshRenderer mr)
            {
                if (mr.Meshes.Count == 0)
                    continue;
                var world = t.LocalToWorldMatrix;
                var bounds = mr.LocalBounds;
                var cut = cutting && mr.Sectioned;
                if (cut)
                {
                    // Only a part the plane passes through needs the cut's shader and both faces; one
                    // wholly on the cut side is not drawn at all, one wholly on the kept side as usual.
                    var side = SideOf(_section!, bounds, world);
                    if (side > 0)
                        continue;
                    cut = side == 0;
                }
                var item = new Item
                {
                    Renderer = mr,
                    GlWorld = GlSpace.FlipZ(world),
                    Depth = Vector3.Transform(world.Translation, engineView).Z,
                    Diameter = bounds.Size.Length() * MaxScale(world),
                    Cut = cut,
                };
                var m = mr.Material;
                if (m.Translucent || m.Color.W < 0.999f)
                    _translucent.Add(item);
                else if (item.Cut)
                    _cut.Add(item);
                else
                    _opaque.Add(item);
            }
            else if (c is PartLabel label)
            {
                _labels.Add(label);
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), engineView, cutting);
    }

    /// <summary>
    /// Where a renderer's box lies against the cutting plane: 1 wholly on the side it cuts away, -1
    /// wholly on the kept side, 0 across it (or too close to tell).
    /// </summary>
    internal static int SideOf(SectionPlane plane, Bounds local, in Matrix4x4 world)
    {
        var n = plane.Normal;
        var center = Vector3.Transform(local.Center, world);
        var half = local.Size * 0.5f;
        // The box's reach along the normal: each of its world axes, scaled by its half side.
        var reach = MathF.Abs(Vector3.Dot(n, new Vector3(world.M11, world.M12, world.M13))) * half.X
            + MathF.Abs(Vector3.Dot(n, new Vector3(world.M21, world.M22, world.M23))) * half.Y
            + MathF.Abs(Vector3.Dot(n, new Vector3(world.M31, world.M32, world.M33))) * half.Z;
        var distance = Vector3.Dot(n, center) - plane.Offset;
        // A hair of slack, so a face lying in the plane is never lost to rounding.
        var slack = 1e-4f * (1f + reach);
        if (!float.IsFinite(distance) || !float.IsFinite(reach))
            return 0;
        if (distance - reach > slack)
            return 1;
        return distance + reach < -slack ? -1 : 0;
    }

    static float MaxScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>Draws what <see cref="Collect"/> found with the camera's OpenGL view and projection.</summary>
    public void Draw(in Matrix4x4 glView, in Matrix4x4 projection, Vector3 engineCameraPosition, Quaternion engineCameraRotation)
    {
        DrawnLastFrame = 0;
        DrawCallsLastFrame = 0;
        InstancedCallsLastFrame = 0;
        TrianglesLastFrame = 0;
        if (_shader == null)
            return;
        // A perspective projection puts -z into w (row-vector form: M34 = -1); an orthographic one leaves w at 1.
        _orthographic = MathF.Abs(projection.M34) < 1e-6f;
        _pixelsPerUnit = MathF.Abs(projection.M22);
        Gpu.Begin3D(glView, projection);
        _shader.SetCamera(GlSpace.Flip(engineCameraPosition), engineCameraRotation);
        // Near parts first: the depth test then skips shading whatever they hide.
        _opaque.Sort(NearFirst);
        DrawGrouped(_opaque);
        if (_section != null)
        {
            // OpenGL space flips z: the plane's normal and its points alike.
            var n = GlSpace.Flip(_section.Normal);
            var cap = _section.CapColor;
            _shader.SetSection(new Vector4(n, _section.Offset), new Vector3(cap.X, cap.Y, cap.Z));
        }
        if (_cut.Count > 0)
        {
            _cut.Sort(NearFirst);
            Gpu.Culling(false);
            DrawList(_cut);
            Gpu.Culling(true);
        }
        if (_translucent.Count > 0)
        {
            _translucent.Sort(FarFirst);
            Gpu.DepthMask(false);
            DrawList(_translucent);
            Gpu.DepthMask(true);
        }
        Gpu.End3D();
    }

    /// <summary>Whether an item draws its coarse level at this frame's camera.</summary>
    bool Coarse(in Item item)
    {
        var detail = item.Renderer.Detail;
        if (detail != DetailLevel.Auto)
            return detail == DetailLevel.Coarse;
        var pixels = LevelOfDetail.ProjectedPixels(item.Diameter, item.Depth, _pixelsPerUnit, RL.GetScreenHeight(), _orthographic);
        return LevelOfDetail.UseCoarse(detail, pixels);
    }

    static MeshData? Level(MeshData? data, bool coarse) => coarse && data?.Coarse != null ? data.Coarse : data;

    // Opaque parts: equal meshes gathered, so that many copies go in one instanced call.
    void DrawGrouped(List<Item> items)
    {
        _groups.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var meshes = item.Renderer.Meshes;
            var coarse = Coarse(item);
            for (var k = 0; k < meshes.Count; k++)
            {
                var data = Level(meshes[k], coarse);
                if (data != null)
                    _groups.Add(data, item.Renderer.Material, item.Renderer.Highlight, item.GlWorld);
            }
        }
        for (var i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            if (!_meshes.TryGet(g.Mesh, out var mesh))
                continue;
            if (_groups.Instanced(g))
            {
                _shader!.DrawInstanced(mesh, g.Material, g.Highlight, g.WorldSpan);
                DrawCallsLastFrame++;
                InstancedCallsLastFrame++;
            }
            else
            {
                var worlds = g.WorldSpan;
                for (var k = 0; k < worlds.Length; k++)
                    _shader!.Draw(mesh, g.Material, g.Highlight, worlds[k]);
                DrawCallsLastFrame += g.Count;
            }
            DrawnLastFrame += g.Count;
            TrianglesLastFrame += (long)g.Mesh.TriangleCount * g.Count;
        }
    }

    // A translucent part among the cut ones (an X-ray shell) turns culling off for itself alone.
    void DrawCut(Mesh mesh, RarUvud.Engine.Material material, in Item item)
    {
        var translucent = material.Translucent || material.Color.W < 0.999f;
        if (translucent)
            Gpu.Culling(false);
        _shader!.DrawCut(mesh, material, item.Renderer.Highlight, item.GlWorld);
        if (translucent)
            Gpu.Culling(true);
    }

    void DrawList(List<Item> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var meshes = item.Renderer.Meshes;
            var material = item.Renderer.Material;
            var coarse = Coarse(item);
            for (var k = 0; k < meshes.Count; k++)
            {
                var data = Level(meshes[k], coarse);
                if (data != null && _meshes.TryGet(data, out var mesh))
                {
                    if (item.Cut)
                        DrawCut(mesh, material, item);
                    else
                        _shader!.Draw(mesh, material, item.Renderer.Highlight, item.GlWorld);
                    DrawnLastFrame++;
                    DrawCallsLastFrame++;
                    TrianglesLastFrame += data.TriangleCount;
                }
            }
        }
    }
}
