using System.Numerics;
using RarUvud.App.Models;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// The 3D side of a scene: the main camera, something for the model to stand on, and framing a
/// model in the view whatever its size (1 unit = 10 mm).
/// </summary>
public static class Stage
{
    static readonly Material TopMaterial = new("Stage top", Theme.StageTop, shininess: 12f, specular: 0.15f);
    static readonly Material EdgeMaterial = new("Stage edge", Theme.StageEdge, shininess: 24f, specular: 0.3f);
    static readonly Material AccentMaterial = new("Stage accent", Theme.Accent, shininess: 24f, specular: 0.3f);

    /// <summary>Name of every contact shadow object.</summary>
    public const string ShadowName = "ContactShadow";

    // Black without highlight; the disc's vertices fade its opacity from the centre to nothing at the rim.
    static readonly Material ShadowMaterial = new("Contact shadow", new Vector4(0f, 0f, 0f, 0.62f), shininess: 1f, specular: 0f, translucent: true);
    static readonly Lazy<MeshData> ShadowDisc = new(() => SoftDisc(48, 8));

    /// <summary>The camera tagged "MainCamera" at <paramref name="position"/>, looking at <paramref name="lookAt"/>.</summary>
    public static Camera MainCamera(Vector3 position, Vector3 lookAt, float fieldOfView = 35f)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.BackgroundColor = Theme.Background;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 2000f;
        return cam;
    }

    /// <summary>
    /// A round turntable with its top face at <paramref name="position"/>; it has an amber rim line
    /// so that its turning can be seen. Put the model under the returned object to turn both.
    /// </summary>
    public static SceneObject Turntable(string name, Transform? parent, Vector3 position, float radius)
    {
        var root = new SceneObject(name, parent);
        root.Transform.LocalPosition = position;
        var height = MathF.Max(0.4f, radius * 0.08f);
        var plinth = new SceneObject("Plinth", root.Transform);
        plinth.Transform.LocalPosition = new Vector3(0f, -height * 1.04f, 0f);
        plinth.Add(new MeshRenderer(Geometry.Revolve(
            [new(0f, 0f), new(radius * 0.96f, 0f), new(radius, height * 0.3f), new(radius, height * 0.85f), new(radius * 0.98f, height), new(0f, height)],
            96), EdgeMaterial));
        // The top, a mat on the plinth, has its face at y = 0, where models stand and their contact
        // shadows lie a hair above it.
        var top = new SceneObject("Top", root.Transform);
        top.Transform.LocalPosition = new Vector3(0f, -height * 0.04f, 0f);
        top.Add(new MeshRenderer(Geometry.Cylinder(radius * 0.92f, height * 0.04f, 96), TopMaterial));
        var rim = new SceneObject("Rim", root.Transform);
        rim.Transform.LocalPosition = new Vector3(0f, -height * 0.5f, 0f);
        rim.Add(new MeshRenderer(Geometry.Torus(radius * 1.0f, MathF.Max(0.05f, radius * 0.012f), 96, 8), AccentMaterial));
        return root;
    }

    /// <summary>A flat desk (a slab) with its top face at <paramref name="position"/>.</summary>
    public static SceneObject Desk(string name, Transform? parent, Vector3 position, Vector3 size)
    {
        var desk = new SceneObject(name, parent);
        desk.Transform.LocalPosition = position - new Vector3(0f, size.Y / 2f, 0f);
        desk.Add(new MeshRenderer(Geometry.Box(size), TopMaterial));
        return desk;
    }

    /// <summary>
    /// A soft shadow on the surface under a model: a flat disc of <paramref name="radius"/> centred
    /// at <paramref name="centre"/> (in <paramref name="parent"/>'s space, on the surface), darkest
    /// in the middle and fading to nothing at its rim, a hair above the surface so it never flickers
    /// with it. It shows where the model touches its table or desk.
    /// </summary>
    public static SceneObject ContactShadow(Transform? parent, Vector3 centre, float radius, float strength = 1f)
    {
        var shadow = new SceneObject(ShadowName, parent);
        var r = MathF.Max(0.01f, radius);
        shadow.Transform.LocalPosition = centre + new Vector3(0f, 0.02f + MathF.Min(0.03f, r * 0.001f), 0f);
        shadow.Transform.LocalScale = new Vector3(r, 1f, r);
        var material = strength == 1f ? ShadowMaterial : ShadowMaterial.With(new Vector4(0f, 0f, 0f, Math.Clamp(ShadowMaterial.Color.W * strength, 0f, 1f)));
        shadow.Add(new MeshRenderer(ShadowDisc.Value, material));
        return shadow;
    }

    /// <summary>
    /// A <see cref="ContactShadow"/> under <paramref name="model"/> as it stands now: centred under its
    /// bounds on the surface at height <paramref name="surfaceY"/> (world), a little wider than its footprint.
    /// </summary>
    public static SceneObject ContactShadowUnder(SceneObject model, Transform? parent, float surfaceY, float spread = 0.75f, float strength = 1f)
    {
        var b = WorldBounds(model);
        var footprint = MathF.Max(b.Size.X, b.Size.Z) * 0.5f;
        var world = new Vector3(b.Center.X, surfaceY, b.Center.Z);
        var local = parent != null ? parent.InverseTransformPoint(world) : world;
        var scale = parent != null ? MathF.Max(1e-4f, MathF.Abs(parent.LossyScale.X)) : 1f;
        return ContactShadow(parent, local, footprint * (1f + spread) / scale, strength);
    }

    /// <summary>A unit disc facing up, its opacity falling smoothly from 1 in the middle to 0 at the rim.</summary>
    static MeshData SoftDisc(int segments, int rings)
    {
        var count = 1 + segments * rings;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uv = new Vector2[count];
        var colors = new Vector4[count];
        Array.Fill(normals, Vector3.UnitY);
        positions[0] = Vector3.Zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        colors[0] = Vector4.One;
        for (var k = 1; k <= rings; k++)
        {
            var t = (float)k / rings;
            // Dense near the middle, where most of the shadow is; a smooth shoulder to nothing.
            var fade = (1f - t * t) * (1f - t * t);
            for (var i = 0; i < segments; i++)
            {
                var a = i * 2f * MathF.PI / segments;
                var v = 1 + (k - 1) * segments + i;
                positions[v] = new Vector3(MathF.Cos(a) * t, 0f, MathF.Sin(a) * t);
                uv[v] = new Vector2(0.5f + 0.5f * positions[v].X, 0.5f + 0.5f * positions[v].Z);
                colors[v] = new Vector4(1f, 1f, 1f, fade);
            }
        }
        var indices = new List<ushort>(segments * 3 * (2 * rings - 1));
        for (var i = 0; i < segments; i++)
        {
            // (centre, angle, next angle) runs clockwise seen from above: the face looks up.
            indices.Add(0);
            indices.Add((ushort)(1 + i));
            indices.Add((ushort)(1 + (i + 1) % segments));
        }
        for (var k = 1; k < rings; k++)
        {
            var inner = 1 + (k - 1) * segments;
            var outer = 1 + k * segments;
            for (var i = 0; i < segments; i++)
            {
                var j = (i + 1) % segments;
                indices.Add((ushort)(inner + i));
                indices.Add((ushort)(outer + i));
                indices.Add((ushort)(outer + j));
                indices.Add((ushort)(inner + i));
                indices.Add((ushort)(outer + j));
                indices.Add((ushort)(inner + j));
            }
        }
        return new MeshData(positions, normals, uv, indices.ToArray(), colors);
    }

    /// <summary>World-space bounds of every mesh under <paramref name="root"/>, active or not; none gives a zero box at the root.</summary>
    public static Bounds WorldBounds(SceneObject root)
    {
        var any = false;
        var result = new Bounds(root.Transform.Position, root.Transform.Position);
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var r in Renderers(root))
        {
            if (r.Meshes.Count == 0)
                continue;
            var b = r.LocalBounds;
            var m = r.Transform.LocalToWorldMatrix;
            for (var i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                corners[i] = Vector3.Transform(c, m);
            }
            var wb = Bounds.FromPoints(corners);
            result = any ? result.Encapsulate(wb) : wb;
            any = true;
        }
        return result;
    }

    /// <summary>
    /// Points the camera at the model along <paramref name="viewDirection"/> and backs it off until
    /// the model's bounding sphere fills <paramref name="heightShare"/> of the view's height. A
    /// <paramref name="shiftX"/> of 0.5 then shows the model half the view's half-height right of the
    /// centre (negative: left), which keeps it clear of a text column on any window shape.
    /// </summary>
    public static void Frame(Camera camera, SceneObject model, Vector3 viewDirection, float heightShare = 0.7f, float shiftX = 0f, float shiftY = 0f)
    {
        var b = WorldBounds(model);
        Frame(camera, b.Center, MathF.Max(0.5f, b.Size.Length() * 0.5f), viewDirection, heightShare, shiftX, shiftY);
    }

    /// <summary>As <see cref="Frame(Camera, SceneObject, Vector3, float, float, float)"/>, for a sphere given by centre and radius.</summary>
    public static void Frame(Camera camera, Vector3 center, float radius, Vector3 viewDirection, float heightShare = 0.7f, float shiftX = 0f, float shiftY = 0f)
    {
        var dir = viewDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(viewDirection) : Vector3.UnitZ;
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var share = Math.Clamp(heightShare, 0.05f, 1.5f);
        var distance = radius / (tan * share);
        var t = camera.Transform;
        t.Position = center - dir * distance;
        t.LookAt(center);
        var halfHeight = tan * distance;
        t.Position -= (t.Right * shiftX + t.Up * shiftY) * halfHeight;
    }

    /// <summary>
    /// For a filling valve that this scene only ever shows whole: its parts drop the surfaces that
    /// their neighbours enclose, which no view of the whole valve can reach. Never use it where the
    /// valve is exploded or its parts are taken off.
    /// </summary>
    public static void KeepAssembled(SceneObject valve)
    {
        foreach (var r in Renderers(valve))
        {
            var name = r.Object.Name;
            if (ValveParts.Exists(name))
                r.Meshes = ValveParts.AssembledMeshes(name);
        }
    }

    /// <summary>Moves <paramref name="model"/> up or down so that its lowest point is at height <paramref name="y"/>.</summary>
    public static void StandOn(SceneObject model, float y)
    {
        var b = WorldBounds(model);
        model.Transform.Position += new Vector3(0f, y - b.Min.Y, 0f);
    }

    static IEnumerable<MeshRenderer> Renderers(SceneObject root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            foreach (var c in t.Object.Components)
                if (c is MeshRenderer r && !r.IsDestroyed)
                    yield return r;
            for (var i = 0; i < t.ChildCount; i++)
                stack.Push(t.GetChild(i));
        }
    }
}
