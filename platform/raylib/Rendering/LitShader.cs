using System.Numerics;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The one lit material of the 3D view: Blinn-Phong with a key light from the viewer's upper left
/// front, a weak fill from the right behind, sky and ground ambient, and the engine material's
/// colour, highlight and emission, times the mesh's vertex colour where it has one (a mesh without
/// vertex colours reads as white). Colours are sRGB; lighting happens in linear light (the
/// material's colours are turned linear once per draw here, the vertex colours once a vertex).
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 baseColor;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            // The surface's linear colour, once a vertex instead of once a pixel (a part's vertices share theirs).
            fragColor = vec4(baseColor * pow(vertexColor.rgb, vec3(2.2)), vertexColor.a);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 keyDir;
        uniform vec3 fillDir;
        uniform vec3 skyUp;
        uniform vec2 surface;
        uniform vec3 emission;
        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 base = fragColor.rgb;
            float shininess = max(surface.x, 1.0);
            float specular = surface.y;

            float hemi = dot(n, skyUp) * 0.5 + 0.5;
            vec3 ambient = mix(vec3(0.075, 0.07, 0.065), vec3(0.23, 0.25, 0.29), hemi);

            float keyDiffuse = max(dot(n, keyDir), 0.0);
            vec3 h = normalize(keyDir + v);
            float keySpec = pow(max(dot(n, h), 0.0), shininess) * step(0.0, dot(n, keyDir));
            float fillDiffuse = max(dot(n, fillDir), 0.0);
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * 0.18;

            vec3 key = vec3(1.0, 0.97, 0.92) * 1.05;
            vec3 fill = vec3(0.55, 0.62, 0.75) * 0.3;
            // Energy-conserving-ish: stronger highlights for tighter lobes.
            float norm = (shininess + 8.0) / 25.0;
            vec3 lit = base * (ambient + key * keyDiffuse + fill * fillDiffuse)
                     + key * keySpec * specular * norm
                     + vec3(rim) * (0.4 + 0.6 * base)
                     + emission;
            // Soft shoulder instead of a hard clip, then back to sRGB.
            lit = lit / (1.0 + 0.15 * lit);
            finalColor = vec4(pow(clamp(lit, 0.0, 1.0), vec3(1.0 / 2.2)), colDiffuse.a * fragColor.a);
        }
        """;

    // The lit shader with the scene's cutting plane: what lies on the plane's normal side is not
    // drawn, and a back face that the cut lays open (the inside of a solid) is drawn as the cut's
    // flat face, in the cap colour with a faint hatch, lit as a face looking out along the normal.
    // Drawn with culling off, so the back faces are there to show.
    static readonly string CutFragment = Fragment
        .Replace("uniform vec3 emission;", "uniform vec3 emission;\nuniform vec4 clipPlane;\nuniform vec3 capColor;")
        .Replace("""
            void main()
            {
            """, """
            void main()
            {
                if (dot(clipPlane.xyz, fragPosition) > clipPlane.w)
                    discard;
                if (!gl_FrontFacing)
                {
                    vec3 capNormal = clipPlane.xyz;
                    float capLight = 0.62 + 0.38 * max(dot(capNormal, keyDir), 0.0);
                    // Each part's cut in its own colour warmed by the cap colour, under thin diagonal
                    // hatch lines (smoothed over a pixel, so they do not shimmer as the view turns).
                    // The inside faces lie at every depth: the hatch is laid out on the plane itself.
                    vec3 onPlane = fragPosition - capNormal * dot(capNormal, fragPosition);
                    float along = dot(onPlane, vec3(1.0, 1.0, 1.0)) * 0.9;
                    float edge = min(fract(along), 1.0 - fract(along));
                    float line = 1.0 - smoothstep(0.06, 0.06 + fwidth(along) * 1.5, edge);
                    vec3 tint = mix(fragColor.rgb, capColor, 0.7);
                    vec3 cap = tint * capLight * (1.0 - 0.35 * line) + emission;
                    cap = cap / (1.0 + 0.15 * cap);
                    finalColor = vec4(pow(clamp(cap, 0.0, 1.0), vec3(1.0 / 2.2)), colDiffuse.a * fragColor.a);
                    return;
                }
            """);

    // The same lighting for many copies of one mesh: each copy's model matrix comes as a per-instance
    // attribute, and mvp holds view and projection alone (raylib's instanced draw).
    const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 baseColor;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = vec4(baseColor * pow(vertexColor.rgb, vec3(2.2)), vertexColor.a);
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // The normal matrix's direction without inverting a matrix a vertex: the cofactors of the
            // model's 3x3 (its inverse transpose times the determinant, whose sign keeps mirrored copies right).
            vec3 a = instanceTransform[0].xyz;
            vec3 b = instanceTransform[1].xyz;
            vec3 c = instanceTransform[2].xyz;
            vec3 bc = cross(b, c);
            mat3 cofactors = mat3(bc, cross(c, a), cross(a, b));
            fragNormal = normalize(cofactors * vertexNormal) * sign(dot(a, bc));
            gl_Position = mvp * world;
        }
        """;

    /// <summary>One compiled program with the locations of its uniforms and a material that carries it.</summary>
    sealed class Program
    {
        readonly int _viewPos;
        readonly int _keyDir;
        readonly int _fillDir;
        readonly int _skyUp;
        readonly int _surface;
        readonly int _emission;
        readonly int _baseColor;
        readonly int _clipPlane;
        readonly int _capColor;
        public RlMaterial Material;

        public Program(Shader shader)
        {
            Shader = shader;
            _viewPos = RL.GetShaderLocation(shader, "viewPos");
            shader.Locs[(int)ShaderLocationIndex.VectorView] = _viewPos;
            _keyDir = RL.GetShaderLocation(shader, "keyDir");
            _fillDir = RL.GetShaderLocation(shader, "fillDir");
            _skyUp = RL.GetShaderLocation(shader, "skyUp");
            _surface = RL.GetShaderLocation(shader, "surface");
            _emission = RL.GetShaderLocation(shader, "emission");
            _baseColor = RL.GetShaderLocation(shader, "baseColor");
            _clipPlane = RL.GetShaderLocation(shader, "clipPlane");
            _capColor = RL.GetShaderLocation(shader, "capColor");
            Material = RL.LoadMaterialDefault();
            Material.Shader = shader;
        }

        public Shader Shader { get; }

        public void SetCamera(Vector3 glPosition, Vector3 key, Vector3 fill)
        {
            SetVec3(_viewPos, glPosition);
            SetVec3(_keyDir, key);
            SetVec3(_fillDir, fill);
            SetVec3(_skyUp, Vector3.UnitY);
        }

        public void SetMaterial(RarUvud.Engine.Material material, Vector3 highlight)
        {
            var c = material.Color;
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.From(c);
            var surface = new Vector2(material.Shininess, Math.Clamp(material.Specular, 0f, 1f));
            RL.SetShaderValue(Shader, _surface, surface, ShaderUniformDataType.Vec2);
            SetVec3(_baseColor, ToLinear(new Vector3(c.X, c.Y, c.Z)));
            SetVec3(_emission, ToLinear(material.Emission + highlight));
        }

        public void SetSection(Vector4 glPlane, Vector3 capLinear)
        {
            if (_clipPlane >= 0)
                RL.SetShaderValue(Shader, _clipPlane, glPlane, ShaderUniformDataType.Vec4);
            SetVec3(_capColor, capLinear);
        }

        void SetVec3(int loc, Vector3 v)
        {
            if (loc >= 0)
                RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        }
    }

    readonly Program _single;
    readonly Program? _instanced;
    readonly Program? _cut;
    Matrix4x4[] _instanceBuffer = new Matrix4x4[64];

    LitShader(Shader shader, Shader? instanced, Shader? cut)
    {
        _single = new Program(shader);
        if (cut is { } c)
            _cut = new Program(c);
        if (instanced is { } i)
        {
            _instanced = new Program(i);
            // raylib 5.5 takes the per-instance matrix attribute from the model matrix's slot.
            i.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(i, "instanceTransform");
        }
    }

    public Shader Shader => _single.Shader;

    /// <summary>True when the instanced program compiled; otherwise <see cref="DrawInstanced"/> draws copies one by one.</summary>
    public bool CanInstance => _instanced != null;

    /// <summary>True when the program with the cutting plane compiled; otherwise a cut draws nothing of what it would cut.</summary>
    public bool CanCut => _cut != null;

    public static LitShader? Load(DebugLog log)
    {
        var shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Error("The lit shader did not compile; 3D parts are not drawn.");
            return null;
        }
        Shader? cut = RL.LoadShaderFromMemory(Vertex, CutFragment);
        if (cut.Value.Id == 0 || cut.Value.Id == Rlgl.GetShaderIdDefault())
        {
            log.Error("The section view's shader did not compile; the cut is not drawn.");
            cut = null;
        }
        var instanced = RL.LoadShaderFromMemory(InstancedVertex, Fragment);
        if (instanced.Id == 0 || instanced.Id == Rlgl.GetShaderIdDefault())
        {
            log.Info("The instanced lit shader did not compile; equal parts are drawn one by one.");
            return new LitShader(shader, null, cut);
        }
        return new LitShader(shader, instanced, cut);
    }

    /// <summary>Sets the lights for a camera in OpenGL space (lights follow the viewer, so every side of a turning model reads well).</summary>
    public void SetCamera(Vector3 glPosition, Quaternion engineRotation)
    {
        // Key from the upper left, in front of the model; fill from the right, behind it (camera space, engine axes).
        var key = GlSpace.Flip(Vector3.Transform(Vector3.Normalize(new Vector3(-0.55f, 0.75f, -0.65f)), engineRotation));
        var fill = GlSpace.Flip(Vector3.Transform(Vector3.Normalize(new Vector3(0.7f, 0.1f, 0.6f)), engineRotation));
        _single.SetCamera(glPosition, key, fill);
        _instanced?.SetCamera(glPosition, key, fill);
        _cut?.SetCamera(glPosition, key, fill);
        Gpu.LitCamera(_single.Shader, _instanced?.Shader ?? default, glPosition, key, fill, Vector3.UnitY);
    }

    /// <summary>
    /// Draws one uploaded mesh with an engine material at an OpenGL-space world matrix (System.Numerics
    /// form); <paramref name="highlight"/> is the renderer's own light on top of the material's emission.
    /// </summary>
    public void Draw(Mesh mesh, RarUvud.Engine.Material material, Vector3 highlight, in Matrix4x4 glWorld)
    {
        _single.SetMaterial(material, highlight);
        Gpu.LitMesh(mesh, _single.Material, GlSpace.ToRaylib(glWorld), material, highlight);
    }

    /// <summary>
    /// The cutting plane of the frame's cut draws, in OpenGL space (normal, offset), and the sRGB
    /// colour of its cut faces.
    /// </summary>
    public void SetSection(Vector4 glPlane, Vector3 capColor)
    {
        if (_cut == null)
            return;
        var cap = ToLinear(capColor);
        _cut.SetSection(glPlane, cap);
        Gpu.LitSection(_cut.Shader, glPlane, cap);
    }

    /// <summary>Draws one mesh cut by the plane of <see cref="SetSection"/>; culling must be off (<see cref="Gpu.Culling"/>).</summary>
    public void DrawCut(Mesh mesh, RarUvud.Engine.Material material, Vector3 highlight, in Matrix4x4 glWorld)
    {
        if (_cut == null)
            return;
        _cut.SetMaterial(material, highlight);
        Gpu.LitCutMesh(mesh, _cut.Material, GlSpace.ToRaylib(glWorld), material, highlight);
    }

    /// <summary>What <see cref="Program.SetMaterial"/> gives the shader for a material, for the benchmark's recorder.</summary>
    internal static (Color Albedo, Vector2 Surface, Vector3 BaseColor, Vector3 Emission) Uniforms(RarUvud.Engine.Material material, Vector3 highlight)
    {
        var c = material.Color;
        return (Colors.From(c), new Vector2(material.Shininess, Math.Clamp(material.Specular, 0f, 1f)),
            ToLinear(new Vector3(c.X, c.Y, c.Z)), ToLinear(material.Emission + highlight));
    }

    /// <summary>Draws copies of one mesh at each OpenGL-space world matrix (System.Numerics form) in one call.</summary>
    public void DrawInstanced(Mesh mesh, RarUvud.Engine.Material material, Vector3 highlight, ReadOnlySpan<Matrix4x4> glWorlds)
    {
        if (_instanced == null)
        {
            for (var i = 0; i < glWorlds.Length; i++)
                Draw(mesh, material, highlight, glWorlds[i]);
            return;
        }
        if (_instanceBuffer.Length < glWorlds.Length)
            _instanceBuffer = new Matrix4x4[Math.Max(glWorlds.Length, _instanceBuffer.Length * 2)];
        for (var i = 0; i < glWorlds.Length; i++)
            _instanceBuffer[i] = GlSpace.ToRaylib(glWorlds[i]);
        _instanced.SetMaterial(material, highlight);
        Gpu.LitInstanced(mesh, _instanced.Material, _instanceBuffer.AsSpan(0, glWorlds.Length), material, highlight);
    }

    static Vector3 ToLinear(Vector3 c) => new(Linear(c.X), Linear(c.Y), Linear(c.Z));

    static float Linear(float v) => float.IsFinite(v) ? MathF.Pow(Math.Clamp(v, 0f, 1f), 2.2f) : 0f;

    public void Dispose()
    {
        // Unloads each shader with its material's maps.
        RL.UnloadMaterial(_single.Material);
        if (_instanced != null)
            RL.UnloadMaterial(_instanced.Material);
        if (_cut != null)
            RL.UnloadMaterial(_cut.Material);
    }
}
