namespace RarUvud.Engine;

/// <summary>
/// Coarse copies of meshes: a builder run inside <see cref="Coarse{T}"/> takes fewer segments round
/// every revolve, thread, hex, torus and helix it makes (each at least its shape's minimum), so the
/// same code that draws a part draws its coarse level of detail too, with the same profile and outline.
/// The coarse copy hangs on the full mesh (<see cref="MeshData.Coarse"/>); the renderer picks it for
/// parts that are small on screen or marked coarse (dark shells, tray cards).
/// </summary>
public static class LevelOfDetail
{
    /// <summary>Share of a shape's segments the coarse level keeps.</summary>
    public const float CoarseShare = 0.4f;

    /// <summary>Parts drawn smaller than this on screen (their bounds' diagonal, pixels) use the coarse level.</summary>
    public const float CoarseBelowPixels = 64f;

    [ThreadStatic]
    static float t_share;

    /// <summary>True while a coarse copy is being built on this thread.</summary>
    public static bool BuildingCoarse => t_share > 0f;

    /// <summary>
    /// Segments a shape of <paramref name="segments"/> takes at the level being built: all of them
    /// normally, <see cref="CoarseShare"/> of them (never fewer than <paramref name="minimum"/>) in a
    /// coarse build. Builders outside the engine call it where they loop round themselves.
    /// </summary>
    public static int Segments(int segments, int minimum)
    {
        if (t_share <= 0f || segments <= minimum)
            return segments;
        return Math.Max(minimum, (int)MathF.Round(segments * t_share));
    }

    /// <summary>
    /// Runs <paramref name="build"/> as a coarse build: every shape it makes takes fewer segments. A
    /// lazily built mesh first asked for inside would be made coarse for good: a builder run here must
    /// only make shapes, and fetch what else it needs before.
    /// </summary>
    public static T Coarse<T>(Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var outer = t_share;
        t_share = CoarseShare;
        try
        {
            return build();
        }
        finally
        {
            t_share = outer;
        }
    }

    /// <summary>
    /// Builds a mesh and, with the same builder, its coarse copy, linked to it when it really has fewer
    /// triangles. Returns the full mesh.
    /// </summary>
    public static MeshData WithCoarse(Func<MeshData> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var full = build();
        Link(full, Coarse(build));
        return full;
    }

    /// <summary>
    /// Links each of <paramref name="full"/> to the mesh at its place in <paramref name="coarse"/>, when
    /// both lists have as many meshes (a part split at the vertex limit may split differently when coarse,
    /// and then keeps its full detail).
    /// </summary>
    public static void Link(IReadOnlyList<MeshData> full, IReadOnlyList<MeshData> coarse)
    {
        ArgumentNullException.ThrowIfNull(full);
        ArgumentNullException.ThrowIfNull(coarse);
        if (full.Count != coarse.Count)
            return;
        for (var i = 0; i < full.Count; i++)
            Link(full[i], coarse[i]);
    }

    static void Link(MeshData full, MeshData coarse)
    {
        if (!ReferenceEquals(full, coarse) && coarse.TriangleCount > 0 && coarse.TriangleCount < full.TriangleCount)
            full.Coarse = coarse;
    }

    /// <summary>
    /// Whether a renderer draws its coarse level: always when it asks for it, never when it asks for
    /// full detail, and otherwise when it covers fewer than <see cref="CoarseBelowPixels"/> on screen.
    /// </summary>
    public static bool UseCoarse(DetailLevel detail, float projectedPixels) => detail switch
    {
        DetailLevel.Coarse => true,
        DetailLevel.Full => false,
        _ => projectedPixels < CoarseBelowPixels,
    };

    /// <summary>
    /// How many pixels high a sphere of <paramref name="worldDiameter"/> shows at view depth
    /// <paramref name="depth"/>, for a perspective camera whose projection scales y by
    /// <paramref name="projectionY"/> (cot of half the field of view) on a screen
    /// <paramref name="screenHeight"/> pixels high; <paramref name="orthographic"/> cameras ignore depth.
    /// Something at or behind the eye counts as huge: it is never made coarse.
    /// </summary>
    public static float ProjectedPixels(float worldDiameter, float depth, float projectionY, int screenHeight, bool orthographic)
    {
        var size = worldDiameter * projectionY * 0.5f * screenHeight;
        if (orthographic)
            return size;
        return depth > 1e-4f ? size / depth : float.PositiveInfinity;
    }
}

/// <summary>Which level of detail a renderer draws.</summary>
public enum DetailLevel
{
    /// <summary>Coarse when small on screen, full otherwise.</summary>
    Auto,

    /// <summary>Always coarse: dark shells and tray cards, where nobody studies the part.</summary>
    Coarse,

    /// <summary>Always full detail.</summary>
    Full,
}
