using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Transform = RarUvud.Engine.Transform;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The 3D view: finds what is visible in the active and the kept scene, draws opaque parts, then
/// translucent ones back to front without writing depth, and hands the part labels on.
/// </summary>
internal sealed class SceneRenderer
{
    internal struct Item
    {
        public MeshRenderer Renderer;
        public Matrix4x4 GlWorld;
        public float Depth;
    }

    static readonly Comparison<Item> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    static readonly Comparison<Item> NearFirst = static (a, b) => a.Depth.CompareTo(b.Depth);

    readonly List<Item> _opaque = new(256);
    readonly List<Item> _translucent = new(64);
    readonly List<PartLabel> _labels = new(64);
    readonly MeshCache _meshes;
    readonly LitShader? _shader;

    public SceneRenderer(MeshCache meshes, LitShader? shader)
    {
        _meshes = meshes;
        _shader = shader;
    }

    /// <summary>Part labels on active objects found by the last <see cref="Collect"/>.</summary>
    public List<PartLabel> Labels => _labels;

    public int DrawnLastFrame { get; private set; }

    /// <summary>Gathers the enabled renderers and labels under active objects.</summary>
    public void Collect(World world, in Matrix4x4 engineView)
    {
        _opaque.Clear();
        _translucent.Clear();
        _labels.Clear();
        CollectScene(world.ActiveScene, engineView);
        CollectScene(world.PersistentScene, engineView);
    }

    void CollectScene(Scene scene, in Matrix4x4 engineView)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            Walk(roots[i].Transform, engineView);
    }

    void Walk(Transform t, in Matrix4x4 engineView)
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
                var item = new Item
                {
                    Renderer = mr,
                    GlWorld = GlSpace.FlipZ(world),
                    Depth = Vector3.Transform(world.Translation, engineView).Z,
                };
                var m = mr.Material;
                if (m.Translucent || m.Color.W < 0.999f)
                    _translucent.Add(item);
                else
                    _opaque.Add(item);
            }
            else if (c is PartLabel label)
            {
                _labels.Add(label);
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), engineView);
    }

    /// <summary>Draws what <see cref="Collect"/> found with the camera's OpenGL view and projection.</summary>
    public void Draw(in Matrix4x4 glView, in Matrix4x4 projection, Vector3 engineCameraPosition, Quaternion engineCameraRotation)
    {
        DrawnLastFrame = 0;
        if (_shader == null)
            return;
        Begin3D(glView, projection);
        _shader.SetCamera(GlSpace.Flip(engineCameraPosition), engineCameraRotation);
        // Near parts first: the depth test then skips shading whatever they hide.
        _opaque.Sort(NearFirst);
        DrawList(_opaque);
        if (_translucent.Count > 0)
        {
            _translucent.Sort(FarFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            DrawRecorder.DepthMask(false);
            DrawList(_translucent);
            Rlgl.EnableDepthMask();
            DrawRecorder.DepthMask(true);
        }
        End3D();
    }

    void DrawList(List<Item> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var meshes = item.Renderer.Meshes;
            var material = item.Renderer.Material;
            for (var k = 0; k < meshes.Count; k++)
            {
                var data = meshes[k];
                if (data != null && _meshes.TryGet(data, out var mesh))
                {
                    _shader!.Draw(mesh, material, item.Renderer.Highlight, item.GlWorld);
                    DrawnLastFrame++;
                }
            }
        }
    }

    /// <summary>Like raylib's BeginMode3D, but with our own matrices (System.Numerics form).</summary>
    public static void Begin3D(in Matrix4x4 glView, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(glView));
        Rlgl.EnableDepthTest();
        DrawRecorder.Begin3D(glView, projection);
    }

    public static void End3D()
    {
        RL.EndMode3D();
        DrawRecorder.End3D();
    }
}
