using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The one place where the engine's left-handed space meets OpenGL's right-handed one. Flipping z
/// (S = scale(1, 1, -1)) maps one onto the other: a point p becomes p·S, an object matrix W becomes
/// S·W·S and the view follows from the flipped camera. Matrices here are System.Numerics
/// (row vectors, translation in the last row); <see cref="ToRaylib"/> gives raylib's layout.
/// </summary>
internal static class GlSpace
{
    /// <summary>A point or direction of engine space in OpenGL space.</summary>
    public static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>S·M·S: the same transform with z flipped on both sides (no multiplication needed).</summary>
    public static Matrix4x4 FlipZ(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -m.M13;
        r.M23 = -m.M23;
        r.M43 = -m.M43;
        r.M31 = -m.M31;
        r.M32 = -m.M32;
        r.M34 = -m.M34;
        return r;
    }

    /// <summary>OpenGL view of a camera placed by the engine (position, rotation) in engine space.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var view);
        // The engine camera looks along +z; flipped, it looks along -z as an OpenGL camera does.
        return FlipZ(view);
    }

    /// <summary>
    /// An engine projection (<see cref="Projections"/>) as OpenGL's: the same matrix fed
    /// z-flipped points, S·P, which only negates its z row. Clip coordinates come out identical,
    /// so the GPU puts every point on the pixel that the engine's picking computes.
    /// </summary>
    public static Matrix4x4 Projection(in Matrix4x4 engineProjection)
    {
        var r = engineProjection;
        r.M31 = -r.M31;
        r.M32 = -r.M32;
        r.M33 = -r.M33;
        r.M34 = -r.M34;
        return r;
    }

    /// <summary>Raylib keeps matrices for column vectors (translation in m12..m14): the transpose.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Projection and view of an engine camera for a viewport of that size, in System.Numerics form.</summary>
    public static (Matrix4x4 View, Matrix4x4 Projection) ForCamera(Camera camera, int width, int height)
    {
        var t = camera.Transform;
        var view = View(t.Position, t.Rotation);
        return (view, Projection(camera.ProjectionFor(width, height)));
    }

    /// <summary>
    /// Where a local point of an object lands in pixels (origin bottom-left) through the OpenGL
    /// matrices, as the GPU would place it; w below zero means behind the camera.
    /// </summary>
    public static Vector3 ProjectToPixels(Vector3 localPoint, in Matrix4x4 engineWorld, in Matrix4x4 view, in Matrix4x4 projection, int width, int height)
    {
        var p = Vector4.Transform(new Vector4(Flip(localPoint), 1f), FlipZ(engineWorld) * view * projection);
        var w = MathF.Abs(p.W) < 1e-9f ? 1e-9f : p.W;
        return new Vector3((p.X / w + 1f) * 0.5f * width, (p.Y / w + 1f) * 0.5f * height, p.W);
    }
}
