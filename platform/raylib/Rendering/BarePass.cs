/*
 * Run and ReplayOnce share one path: both need an open window, build a set of materials from the
 * recorder's shaders, hand the recording to Replay between BeginDrawing and EndDrawing, and
 * dispose the materials whatever happens. Replay walks the items in recorded order, since each
 * depends on the OpenGL state and shader uniforms that earlier ones left behind. An item's number
 * leads to its mesh or its view matrices, which the recorder keeps in separate arrays. Run times
 * whole frames, while ReplayOnce reads the pixels of a single one, so both exercise the same
 * drawing code.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Replays the frame that a <see cref="DrawRecorder"/> holds with raw raylib calls in a tight loop:
/// the same meshes, shader, matrices, glyph quads and shapes, with no engine and no UI in between.
/// What a frame costs here is the floor that the window library sets for that frame.
/// </summary>
internal static unsafe class BarePass
{
    /// <summary>
    /// Draws and presents the recorded frame <paramref name="ticks"/>.Length times after
    /// <paramref name="warmUp"/> untimed ones; each entry gets the stopwatch ticks of one frame.
    /// Needs the window open; draws nothing when nothing was recorded.
    /// </summary>
    public static void Run(DrawRecorder recorder, int warmUp, Span<long> ticks)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("the bare pass needs the window open");
        // Built once, before the clock starts, so that loading materials and looking up uniforms
        // does not count towards a frame.
        var m = new Materials(recorder);
        try
        {
            // With warmUp 2 and three entries, i runs from 0 to 4: frames 0 and 1 go unrecorded,
            // and frames 2, 3 and 4 fill ticks[0] to ticks[2].
            for (var i = 0; i < warmUp + ticks.Length; i++)
            {
                // The span reaches past EndDrawing, so it includes the last batch flush, the
                // buffer swap and any wait for vertical sync or a frame limit.
                var t0 = Stopwatch.GetTimestamp();
                RL.BeginDrawing();
                Replay(recorder, ref m);
                RL.EndDrawing();
                if (i >= warmUp)
                    ticks[i - warmUp] = Stopwatch.GetTimestamp() - t0;
            }
        }
        finally
        {
            m.Dispose();
        }
    }

    /// <summary>
    /// Replays the recorded frame once and reads it back before it is presented (RGBA, the top row
    /// first): what the bare pass times must be the frame the window drew, and tests compare the two.
    /// </summary>
    internal static byte[] ReplayOnce(DrawRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("the bare pass needs the window open");
        var m = new Materials(recorder);
        try
        {
            RL.BeginDrawing();
            try
            {
                Replay(recorder, ref m);
                // The pixels are read before the finally block runs EndDrawing, because after the
                // swap the back buffer need not hold this frame any more.
                return ReadScreen();
            }
            finally
            {
                RL.EndDrawing();
            }
        }
        finally
        {
            m.Dispose();
        }
    }

    /// <summary>What the frame being drawn holds so far, batch included: RGBA, the top row first (tests).</summary>
    internal static byte[] ReadScreen()
    {
        // raylib collects 2D calls in a batch; without this flush the latest ones would be missing
        // from the pixels read.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            // Four bytes per pixel, so 800 by 600 gives 1,920,000 bytes. They are copied to a
            // managed array because the finally block frees the image's memory; an image without
            // data gives an empty array.
            return image.Data == null ? [] : new Span<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>The materials of a replay: the window's lit, instanced and cut shaders.</summary>
    struct Materials : IDisposable
    {
        public Lit Lit;
        public Lit Instanced;
        public Lit Cut;

        public Materials(DrawRecorder recorder)
        {
            Lit = new Lit(recorder.Shader);
            Instanced = new Lit(recorder.InstancedShader);
            Cut = new Lit(recorder.CutShader);
        }

        public void Dispose()
        {
            Lit.Dispose();
            Instanced.Dispose();
            Cut.Dispose();
        }
    }

    /// <summary>A material carrying one of the window's lit shaders (the shader stays the window's) and its uniform locations.</summary>
    struct Lit : IDisposable
    {
        public Material Material;
        public readonly Shader Shader;
        public readonly Locations Loc;
        /// <summary>
        /// The default shader the material was loaded with, kept so that Dispose can put it back.
        /// </summary>
        readonly Shader _own;

        public Lit(Shader shader)
        {
            Shader = shader;
            Material = RL.LoadMaterialDefault();
            _own = Material.Shader;
            // With id 0 the material keeps its default shader and Loc stays at its default, where
            // each location is 0 and not -1.
            if (shader.Id != 0)
            {
                Material.Shader = shader;
                Loc = new Locations(shader);
            }
        }

        public void SetCamera(DrawRecorder recorder)
        {
            // SetVec3 would accept the zero locations of a missing shader, so the id has to decide
            // here.
            if (Shader.Id == 0)
                return;
            SetVec3(Shader, Loc.ViewPos, recorder.ViewPos);
            SetVec3(Shader, Loc.KeyDir, recorder.KeyDir);
            SetVec3(Shader, Loc.FillDir, recorder.FillDir);
            SetVec3(Shader, Loc.SkyUp, recorder.SkyUp);
        }

        /// <summary>
        /// Uniforms keep their values until set again, so this must run before each mesh draw or
        /// the mesh would take the previous one's look. The albedo goes through the material's map
        /// instead, from which DrawMesh uploads it.
        /// </summary>
        public void SetMaterial(in MeshItem m)
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Albedo;
            RL.SetShaderValue(Shader, Loc.Surface, m.Surface, ShaderUniformDataType.Vec2);
            SetVec3(Shader, Loc.BaseColor, m.BaseColor);
            SetVec3(Shader, Loc.Emission, m.Emission);
        }

        public void SetSection(DrawRecorder recorder)
        {
            if (Shader.Id == 0)
                return;
            RL.SetShaderValue(Shader, Loc.ClipPlane, recorder.CutPlane, ShaderUniformDataType.Vec4);
            SetVec3(Shader, Loc.CapColor, recorder.CutCap);
        }

        public void Dispose()
        {
            // UnloadMaterial also unloads a shader that is not raylib's default, so leaving the
            // window's shader in place would delete it while the window still uses it.
            Material.Shader = _own;
            RL.UnloadMaterial(Material);
        }
    }

    /// <summary>
    /// Looked up once per material rather than per frame. A name that is not an active uniform of
    /// the shader gives -1, which SetVec3 skips.
    /// </summary>
    readonly struct Locations(Shader shader)
    {
        public readonly int ViewPos = RL.GetShaderLocation(shader, "viewPos");
        public readonly int KeyDir = RL.GetShaderLocation(shader, "keyDir");
        public readonly int FillDir = RL.GetShaderLocation(shader, "fillDir");
        public readonly int SkyUp = RL.GetShaderLocation(shader, "skyUp");
        public readonly int Surface = RL.GetShaderLocation(shader, "surface");
        public readonly int Emission = RL.GetShaderLocation(shader, "emission");
        public readonly int BaseColor = RL.GetShaderLocation(shader, "baseColor");
        public readonly int ClipPlane = RL.GetShaderLocation(shader, "clipPlane");
        public readonly int CapColor = RL.GetShaderLocation(shader, "capColor");
    }

    /// <summary>
    /// The meaning of N depends on the operation: an index for meshes and views, 1 or 0 for
    /// switches, a segment count for shapes, a blend mode for Blend. Text items have no case and
    /// draw nothing, as the glyphs recorded after them make the picture.
    /// </summary>
    static void Replay(DrawRecorder recorder, ref Materials materials)
    {
        var items = recorder.Items;
        var meshes = recorder.Meshes;
        ref var lit = ref materials.Lit;
        ref var instanced = ref materials.Instanced;
        ref var cut = ref materials.Cut;
        foreach (ref readonly var it in items)
        {
            switch (it.Op)
            {
                case DrawOp.Clear:
                    RL.ClearBackground(it.C);
                    break;
                case DrawOp.Gradient:
                    // Batched calls are drawn with the state in force at the flush. The first
                    // flush draws earlier shapes with their own blending, the second draws the
                    // gradient while blending is still off.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    RL.DrawRectangleGradientV((int)it.R.X, (int)it.R.Y, (int)it.R.Width, (int)it.R.Height, it.C, it.D);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    break;
                case DrawOp.ColorBlend:
                    Rlgl.DrawRenderBatchActive();
                    if (it.N != 0)
                        Rlgl.EnableColorBlend();
                    else
                        Rlgl.DisableColorBlend();
                    break;
                case DrawOp.Begin3D:
                    var (view, projection) = recorder.View(it.N);
                    // Pending 2D shapes must go out under the 2D matrices before these are
                    // replaced.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.MatrixMode(MatrixMode.Projection);
                    // The projection pushed here is popped by EndMode3D, so each Begin3D item
                    // needs its End3D.
                    Rlgl.PushMatrix();
                    // System.Numerics keeps a translation in M41 to M43, while raylib's layout has
                    // it in M14, M24 and M34, hence the transpose. The meshes' World matrices are
                    // recorded in raylib's form already and pass unchanged.
                    Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
                    Rlgl.MatrixMode(MatrixMode.ModelView);
                    Rlgl.LoadIdentity();
                    Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
                    Rlgl.EnableDepthTest();
                    break;
                case DrawOp.Camera:
                    // Uniforms belong to one shader program, so each of the three needs its own
                    // copy before its meshes are drawn.
                    lit.SetCamera(recorder);
                    instanced.SetCamera(recorder);
                    cut.SetCamera(recorder);
                    break;
                case DrawOp.Section:
                    // Sets the plane and cap colour that the CutMesh items after it rely on.
                    cut.SetSection(recorder);
                    break;
                case DrawOp.CutMesh:
                    ref readonly var c = ref meshes[it.N];
                    cut.SetMaterial(c);
                    RL.DrawMesh(c.Mesh, cut.Material, c.World);
                    break;
                case DrawOp.Culling:
                    // Culling changes at once in OpenGL, so shapes still in the batch are drawn
                    // first under the old setting.
                    Rlgl.DrawRenderBatchActive();
                    if (it.N != 0)
                        Rlgl.EnableBackfaceCulling();
                    else
                        Rlgl.DisableBackfaceCulling();
                    break;
                case DrawOp.Mesh:
                    ref readonly var m = ref meshes[it.N];
                    lit.SetMaterial(m);
                    RL.DrawMesh(m.Mesh, lit.Material, m.World);
                    break;
                case DrawOp.Instanced:
                    ref readonly var g = ref meshes[it.N];
                    instanced.SetMaterial(g);
                    // Pinned because raylib reads the matrices through a raw pointer during the
                    // call. All instanced draws share one array: after a draw of 3 instances, one
                    // of 5 has start 3 and takes entries 3 to 7.
                    fixed (Matrix4x4* p = recorder.InstanceMatrices.Slice(g.InstanceStart, g.InstanceCount))
                        RL.DrawMeshInstanced(g.Mesh, instanced.Material, p, g.InstanceCount);
                    break;
                case DrawOp.DepthMask:
                    // Flushed so that what is already batched keeps the depth setting it was
                    // recorded under.
                    Rlgl.DrawRenderBatchActive();
                    if (it.N != 0)
                        Rlgl.EnableDepthMask();
                    else
                        Rlgl.DisableDepthMask();
                    break;
                case DrawOp.Rect or DrawOp.Rounded or DrawOp.RoundedLines or DrawOp.RectLines or DrawOp.RectPro
                    or DrawOp.Line or DrawOp.Circle or DrawOp.Sector or DrawOp.Ring or DrawOp.Triangle:
                    ShapeReplay.Draw(it.Op, it.R, it.S, it.C, it.F, it.N);
                    break;
                case DrawOp.End3D:
                    // Flushes, restores the pushed projection and turns the depth test off, so
                    // later 2D items draw in screen space again.
                    RL.EndMode3D();
                    break;
                case DrawOp.Quad:
                    // S is the part of the texture and R the place on screen; a zero origin and
                    // angle put the quad's top left exactly at R.
                    RL.DrawTexturePro(it.Texture, it.S, it.R, Vector2.Zero, 0f, it.C);
                    break;
                case DrawOp.Blend:
                    // raylib's blend and scissor calls flush the batch themselves, so these cases
                    // need no flush of their own.
                    RL.BeginBlendMode((BlendMode)it.N);
                    break;
                case DrawOp.EndBlend:
                    RL.EndBlendMode();
                    break;
                case DrawOp.Scissor:
                    RL.BeginScissorMode((int)it.R.X, (int)it.R.Y, (int)it.R.Width, (int)it.R.Height);
                    break;
                case DrawOp.EndScissor:
                    RL.EndScissorMode();
                    break;
            }
        }
    }

    static void SetVec3(Shader shader, int location, Vector3 v)
    {
        if (location >= 0)
            RL.SetShaderValue(shader, location, v, ShaderUniformDataType.Vec3);
    }
}
