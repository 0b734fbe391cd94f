using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The one way the window's painters draw to the screen: each method makes the raylib calls and,
/// while a <see cref="DrawRecorder"/> is recording, writes the same call into it. A draw that goes
/// through here is always in the benchmark's recording, so its bare pass cannot miss it; only
/// <see cref="BarePass"/> calls raylib directly, since it is the replay. Static like raylib
/// itself: there is one window per process, and a painter should not need a recorder to draw.
/// </summary>
internal static unsafe class Gpu
{
    // The recorder of the frame the benchmark asked for; none on every other frame, so that each
    // call costs one test of a field beside the raylib call.
    static DrawRecorder? s_recording;

    /// <summary>Forgets what <paramref name="recorder"/> held and records every call from now on into it.</summary>
    public static void Record(DrawRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        recorder.Reset();
        s_recording = recorder;
    }

    /// <summary>Ends the recording, if one runs; the recorder keeps what it got.</summary>
    public static void StopRecording() => s_recording = null;

    /// <summary>
    /// Calls so far that end raylib's batch (it draws and uploads what it holds): flushes, and the
    /// state changes raylib flushes for (blend, scissor, 3D, depth writes, culling). The UI's shapes
    /// and texts share the batch, so a frame's count must not grow with its texts (tests).
    /// </summary>
    public static long BatchBreaks => s_breaks;

    /// <summary>Times back-face culling was switched since the start (tests).</summary>
    public static long CullingChanges => s_culling;

    static long s_breaks;
    static long s_culling;

    /// <summary>Draws out raylib's batch: needed before a call that bypasses it or before a texture the batch uses goes away.</summary>
    public static void Flush()
    {
        s_breaks++;
        Rlgl.DrawRenderBatchActive();
    }

    public static void Clear(Color color)
    {
        RL.ClearBackground(color);
        s_recording?.Clear(color);
    }

    /// <summary>An opaque vertical gradient, drawn with blending off (it covers everything beneath).</summary>
    public static void Gradient(int x, int y, int width, int height, Color top, Color bottom)
    {
        Flush();
        Rlgl.DisableColorBlend();
        RL.DrawRectangleGradientV(x, y, width, height, top, bottom);
        Flush();
        Rlgl.EnableColorBlend();
        s_recording?.Gradient(x, y, width, height, top, bottom);
    }

    /// <summary>Blending on or off from here on; what was batched before is drawn with the old setting.</summary>
    public static void ColorBlend(bool on)
    {
        Flush();
        if (on)
            Rlgl.EnableColorBlend();
        else
            Rlgl.DisableColorBlend();
        s_recording?.ColorBlend(on);
    }

    /// <summary>Like raylib's BeginMode3D, but with our own OpenGL view and projection (System.Numerics form).</summary>
    public static void Begin3D(in Matrix4x4 glView, in Matrix4x4 projection)
    {
        Flush();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(glView));
        Rlgl.EnableDepthTest();
        s_recording?.Begin3D(glView, projection);
    }

    public static void End3D()
    {
        s_breaks++;
        RL.EndMode3D();
        s_recording?.End3D();
    }

    /// <summary>
    /// Notes the lights and viewer that the lit shaders were just given. <see cref="LitShader"/> sets
    /// those uniforms at its own locations; the replay sets them again from this.
    /// </summary>
    public static void LitCamera(Shader shader, Shader instancedShader, Vector3 viewPos, Vector3 keyDir, Vector3 fillDir, Vector3 skyUp) =>
        s_recording?.Camera(shader, instancedShader, viewPos, keyDir, fillDir, skyUp);

    /// <summary>
    /// A mesh with a lit material whose uniforms were set for <paramref name="material"/> and
    /// <paramref name="highlight"/>, at a raylib-form world matrix.
    /// </summary>
    public static void LitMesh(Mesh mesh, Material lit, in Matrix4x4 rlWorld, RarUvud.Engine.Material material, Vector3 highlight)
    {
        RL.DrawMesh(mesh, lit, rlWorld);
        if (s_recording is { } r)
        {
            var (albedo, surface, baseColor, emission) = LitShader.Uniforms(material, highlight);
            r.Mesh(mesh, albedo, surface, baseColor, emission, rlWorld);
        }
    }

    /// <summary>Notes the cutting plane (OpenGL space) and the linear cap colour that the cut shader was just given.</summary>
    public static void LitSection(Shader cutShader, Vector4 glPlane, Vector3 capLinear) =>
        s_recording?.Section(cutShader, glPlane, capLinear);

    /// <summary>A mesh drawn with the cut shader, its uniforms set as for <see cref="LitMesh"/>.</summary>
    public static void LitCutMesh(Mesh mesh, Material cut, in Matrix4x4 rlWorld, RarUvud.Engine.Material material, Vector3 highlight)
    {
        RL.DrawMesh(mesh, cut, rlWorld);
        if (s_recording is { } r)
        {
            var (albedo, surface, baseColor, emission) = LitShader.Uniforms(material, highlight);
            r.CutMesh(mesh, albedo, surface, baseColor, emission, rlWorld);
        }
    }

    /// <summary>Back faces culled (the default) or drawn, from here on.</summary>
    public static void Culling(bool on)
    {
        Flush();
        s_culling++;
        if (on)
            Rlgl.EnableBackfaceCulling();
        else
            Rlgl.DisableBackfaceCulling();
        s_recording?.Culling(on);
    }

    /// <summary>Copies of a mesh with a lit material, one at each raylib-form world matrix, in one call.</summary>
    public static void LitInstanced(Mesh mesh, Material lit, ReadOnlySpan<Matrix4x4> rlWorlds, RarUvud.Engine.Material material, Vector3 highlight)
    {
        fixed (Matrix4x4* p = rlWorlds)
            RL.DrawMeshInstanced(mesh, lit, p, rlWorlds.Length);
        if (s_recording is { } r)
        {
            var (albedo, surface, baseColor, emission) = LitShader.Uniforms(material, highlight);
            r.Instanced(mesh, albedo, surface, baseColor, emission, rlWorlds);
        }
    }

    /// <summary>Notes a UI text's lines as placed, before its glyphs are drawn (only the recording sees it).</summary>
    public static void Text(string value, List<TextLine> lines, List<Vector2> starts, bool bold, float size, Color color) =>
        s_recording?.Text(value, lines, starts, bold, size, color);

    /// <summary>After the glyphs of the text noted by <see cref="Text"/>.</summary>
    public static void EndText() => s_recording?.EndText();

    /// <summary>Depth writes on (opaque parts) or off (translucent parts, drawn after them).</summary>
    public static void DepthMask(bool on)
    {
        Flush();
        if (on)
            Rlgl.EnableDepthMask();
        else
            Rlgl.DisableDepthMask();
        s_recording?.DepthMask(on);
    }

    public static void Rect(Rectangle rec, Color color)
    {
        RL.DrawRectangleRec(rec, color);
        s_recording?.Rect(rec, color);
    }

    public static void Rounded(Rectangle rec, float roundness, int segments, Color color)
    {
        RL.DrawRectangleRounded(rec, roundness, segments, color);
        s_recording?.Rounded(rec, roundness, segments, color);
    }

    public static void RoundedLines(Rectangle rec, float roundness, int segments, float width, Color color)
    {
        RL.DrawRectangleRoundedLinesEx(rec, roundness, segments, width, color);
        s_recording?.RoundedLines(rec, roundness, segments, width, color);
    }

    public static void RectLines(Rectangle rec, float width, Color color)
    {
        RL.DrawRectangleLinesEx(rec, width, color);
        s_recording?.RectLines(rec, width, color);
    }

    public static void RectPro(Rectangle rec, Vector2 origin, float degrees, Color color)
    {
        RL.DrawRectanglePro(rec, origin, degrees, color);
        s_recording?.RectPro(rec, origin, degrees, color);
    }

    /// <summary>A textured quad: a glyph from an atlas, a picture, or a cached text or background.</summary>
    public static void Quad(Texture2D texture, Rectangle source, Rectangle dest, Color tint)
    {
        RL.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        s_recording?.Quad(texture, source, dest, tint);
    }

    public static void Blend(BlendMode mode)
    {
        s_breaks++;
        RL.BeginBlendMode(mode);
        s_recording?.Blend(mode);
    }

    public static void EndBlend()
    {
        s_breaks++;
        RL.EndBlendMode();
        s_recording?.EndBlend();
    }

    public static void Scissor(int x, int y, int width, int height)
    {
        s_breaks++;
        RL.BeginScissorMode(x, y, width, height);
        s_recording?.Scissor(x, y, width, height);
    }

    public static void EndScissor()
    {
        s_breaks++;
        RL.EndScissorMode();
        s_recording?.EndScissor();
    }

    public static void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        RL.DrawLineEx(a, b, width, color);
        s_recording?.Line(a, b, width, color);
    }

    public static void Circle(Vector2 centre, float radius, Color color)
    {
        RL.DrawCircleV(centre, radius, color);
        s_recording?.Circle(centre, radius, color);
    }

    public static void Sector(Vector2 centre, float radius, float from, float to, int segments, Color color)
    {
        RL.DrawCircleSector(centre, radius, from, to, segments, color);
        s_recording?.Sector(centre, radius, from, to, segments, color);
    }

    public static void Ring(Vector2 centre, float inner, float outer, float from, float to, int segments, Color color)
    {
        RL.DrawRing(centre, inner, outer, from, to, segments, color);
        s_recording?.Ring(centre, inner, outer, from, to, segments, color);
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        RL.DrawTriangle(a, b, c, color);
        s_recording?.Triangle(a, b, c, color);
    }
}
