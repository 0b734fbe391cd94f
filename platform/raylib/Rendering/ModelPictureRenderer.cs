/*
 * Renders models into textures in two steps that share a dictionary and a queue. TryGet answers a
 * request by name and, on the first one, fixes the texture size and queues the model;
 * RenderPending later empties the queue through Render, which places a camera around the model and
 * draws its parts with the given MeshCache and LitShader. Until then TryGet returns false. A name
 * is tried once: success sets Ready, and a failure leaves the entry in place, so it is not queued
 * again. Dispose frees the textures but leaves the cache and the shader alone.
 */
using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Transform = RarUvud.Engine.Transform;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Pictures of registered models (<see cref="ModelPictures"/>) for UI images: each is rendered
/// once, lit, into a texture framed on the model's bounds, and then drawn like any picture.
/// </summary>
internal sealed class ModelPictureRenderer : IDisposable
{
    /// <summary>
    /// The vertical angle in degrees; Render derives the horizontal one from the picture's aspect.
    /// </summary>
    const float FieldOfView = 28f;
    const int MaxSide = 1024;

    sealed class Picture
    {
        /// <summary>
        /// Its Id is nonzero only while the framebuffer exists; a finished picture keeps just the
        /// Texture inside it.
        /// </summary>
        public RenderTexture2D Target;
        public bool Ready;
        public bool Failed;
        public int Width;
        public int Height;
    }

    /// <summary>
    /// An entry is added when its name is queued, so one that is waiting or has failed is in here
    /// too.
    /// </summary>
    readonly Dictionary<string, Picture> _pictures = new(32, StringComparer.Ordinal);

    /// <summary>Model pictures with a render texture now (diagnostics).</summary>
    public int Count => _pictures.Count;
    readonly List<(string Name, ModelPictures.Entry Entry, Picture Picture)> _pending = new(8);
    readonly MeshCache _meshes;
    readonly LitShader? _shader;
    readonly DebugLog _log;

    public ModelPictureRenderer(MeshCache meshes, LitShader? shader, DebugLog log)
    {
        _meshes = meshes;
        _shader = shader;
        _log = log;
    }

    /// <summary>
    /// The picture's texture once it is rendered; on first sight it is queued for
    /// <see cref="RenderPending"/> at about twice the size it is shown at.
    /// </summary>
    public bool TryGet(string name, ModelPictures.Entry entry, float shownWidth, float shownHeight, out Texture2D texture)
    {
        texture = default;
        // The name alone is the key, so a later call with another entry or size still gets the
        // first picture.
        if (!_pictures.TryGetValue(name, out var pic))
        {
            pic = new Picture();
            var w = Math.Max(8f, shownWidth);
            var h = Math.Max(8f, shownHeight);
            // Twice the shown size, but the longer side stays within MaxSide and is raised to at
            // least 128. Shown at 100 x 50 the scale is 2, giving 200 x 100; at 20 x 20 the next
            // line lifts it to 6.4, giving 128 x 128.
            var scale = MathF.Min(2f, MaxSide / MathF.Max(w, h));
            scale = MathF.Max(scale, 128f / MathF.Max(w, h));
            // The clamp catches very long shapes: 2000 x 10 scales by 0.512 to 1024 x 6, and the
            // height becomes 16.
            pic.Width = Math.Clamp((int)MathF.Ceiling(w * scale), 16, MaxSide);
            pic.Height = Math.Clamp((int)MathF.Ceiling(h * scale), 16, MaxSide);
            _pictures[name] = pic;
            _pending.Add((name, entry, pic));
            return false;
        }
        if (!pic.Ready)
            return false;
        texture = pic.Target.Texture;
        return true;
    }

    public bool HasPending => _pending.Count > 0;

    /// <summary>Renders the queued pictures; call inside BeginDrawing, before anything is drawn to the screen.</summary>
    public void RenderPending()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var (name, entry, pic) = _pending[i];
            try
            {
                Render(name, entry, pic);
            }
            catch (Exception e)
            {
                // One failing model must not stop the rest of the queue; its picture keeps Ready
                // false, so TryGet goes on returning false for it.
                pic.Failed = true;
                _log.Error($"Model picture \"{name}\" failed: {e.GetType().Name}: {e.Message}");
            }
        }
        _pending.Clear();
    }

    void Render(string name, ModelPictures.Entry entry, Picture pic)
    {
        if (_shader == null)
        {
            pic.Failed = true;
            return;
        }
        var parts = entry.Parts();
        if (parts == null || parts.Count == 0)
        {
            _log.Error($"Model picture \"{name}\" has no parts; nothing is drawn.");
            pic.Failed = true;
            return;
        }

        // Frame the model: its bounding sphere fits the narrower side of the picture.
        var first = true;
        var box = default(Bounds);
        foreach (var part in parts)
        {
            if (part.Mesh == null)
                continue;
            var b = part.Mesh.Bounds;
            for (var k = 0; k < 8; k++)
            {
                // The bits of k choose minimum or maximum per axis, so 0 to 7 visit the eight
                // corners: 5 (binary 101) takes Max.X, Min.Y, Max.Z. Corners are transformed one
                // by one because a rotated box is no longer aligned with the axes.
                var corner = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = Vector3.Transform(corner, part.Transform);
                box = first ? new Bounds(p, p) : box.Encapsulate(p);
                first = false;
            }
        }
        var centre = box.Center;
        // Half the box's diagonal, the sphere through its corners. The floor keeps the distance
        // above zero for a model without extent.
        var radius = MathF.Max(1e-3f, box.Size.Length() * 0.5f);
        var dir = entry.ViewDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(entry.ViewDirection) : Vector3.UnitZ;
        // An up vector almost parallel to the view direction gives no usable rotation, so a nearly
        // vertical view takes Z instead.
        var up = MathF.Abs(dir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Transform.LookRotation(dir, up);
        var aspect = (float)pic.Width / pic.Height;
        var halfV = FieldOfView * MathF.PI / 360f;
        // A picture taller than wide is limited by its horizontal half angle: at aspect 0.5 the 14
        // degrees shrink to about 7.1.
        var halfNarrow = aspect < 1f ? MathF.Atan(MathF.Tan(halfV) * aspect) : halfV;
        // Dividing by the sine, not the tangent, puts the sphere's outline inside the view's edge,
        // with 4 % to spare. For radius 1 and a square picture, 1 / sin 14° * 1.04 is about 4.3,
        // and the near and far planes below fall at about 2.8 and 5.8.
        var distance = radius / MathF.Sin(halfNarrow) * 1.04f;
        var position = centre - dir * distance;
        var view = GlSpace.View(position, rotation);
        var projection = GlSpace.Projection(Projections.Perspective(FieldOfView, aspect, MathF.Max(distance - radius * 1.5f, distance * 0.01f), distance + radius * 1.5f));

        pic.Target = RL.LoadRenderTexture(pic.Width, pic.Height);
        if (pic.Target.Id == 0)
        {
            _log.Error($"Model picture \"{name}\": no render texture of {pic.Width} x {pic.Height}.");
            pic.Failed = true;
            return;
        }
        RL.BeginTextureMode(pic.Target);
        // Kept premultiplied, so the transparent surround never darkens the model's edges.
        var bg = entry.Background;
        RL.ClearBackground(bg.W > 0f ? Colors.From(new Vector4(bg.X * bg.W, bg.Y * bg.W, bg.Z * bg.W, bg.W)) : new Color(0, 0, 0, 0));
        Gpu.Begin3D(view, projection);
        _shader.SetCamera(GlSpace.Flip(position), rotation);
        // Opaque parts go first and fill the depth buffer; translucent ones then blend over them,
        // tested against that depth but not writing it, so they do not hide each other. Within a
        // pass the order is that of the parts.
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                // Whatever rlgl still holds in its batch has to be drawn before the depth mask
                // changes, or it would be drawn under the new state.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }
            foreach (var part in parts)
            {
                if (part.Mesh == null || part.Material == null)
                    continue;
                var translucent = part.Material.Translucent || part.Material.Color.W < 0.999f;
                // The pass is tested first, so the cache is asked for a mesh only in the pass that
                // draws it; an empty mesh gives false.
                if (translucent != (pass == 1) || !_meshes.TryGet(part.Mesh, out var mesh))
                    continue;
                _shader.Draw(mesh, part.Material, Vector3.Zero, GlSpace.FlipZ(part.Transform));
            }
        }
        Rlgl.EnableDepthMask();
        Gpu.End3D();
        RL.EndTextureMode();
        // GenTextureMipmaps records the mipmap count in the struct it is given, so the copy is
        // written back; the trilinear filter set next depends on that count.
        var tex = pic.Target.Texture;
        RL.GenTextureMipmaps(ref tex);
        pic.Target.Texture = tex;
        RL.SetTextureFilter(pic.Target.Texture, TextureFilter.Trilinear);
        // Drawn once: the framebuffer and its depth buffer go, the picture's texture stays.
        Rlgl.UnloadFramebuffer(pic.Target.Id);
        // Zero tells Dispose that only the texture is left to free.
        pic.Target.Id = 0;
        pic.Target.Depth = default;
        pic.Ready = true;
    }

    public void Dispose()
    {
        foreach (var pic in _pictures.Values)
        {
            // A nonzero Id here means Render stopped after making the target, so framebuffer and
            // texture go together. A picture never rendered has neither and is passed over.
            if (pic.Target.Id != 0)
                RL.UnloadRenderTexture(pic.Target);
            else if (pic.Target.Texture.Id != 0)
                RL.UnloadTexture(pic.Target.Texture);
        }
        _pictures.Clear();
        _pending.Clear();
    }
}
