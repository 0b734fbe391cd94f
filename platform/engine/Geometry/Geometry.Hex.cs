using System.Numerics;

namespace RarUvud.Engine;

public static partial class Geometry
{
    static readonly float Tan30 = MathF.Tan(MathF.PI / 6);

    /// <summary>
    /// Hexagonal prism (nut, bolt head) standing on y = 0 around +y, corners towards ±x and flats facing ±z.
    /// <paramref name="boreRadius"/> above 0 bores it through. <paramref name="chamfer"/> above 0 cuts the
    /// outer edges of both faces with a 30° cone: it is how far the cone reaches in from the corners, so the
    /// faces show the chamfer circle of radius cornerRadius - chamfer (about 0.1 × across flats puts that circle
    /// just inside the flats, as on a real nut). The angular resolution is <paramref name="boreSegments"/>
    /// rounded up to whole samples per flat, so the rings always meet the corners; the flats keep hard edges.
    /// </summary>
    public static MeshData HexPrism(
        float acrossFlats, float height, float boreRadius = 0, float chamfer = 0, int boreSegments = 32)
    {
        RequirePositive(acrossFlats, nameof(acrossFlats));
        RequirePositive(height, nameof(height));
        RequireSegments(boreSegments, 3, nameof(boreSegments));
        boreSegments = LevelOfDetail.Segments(boreSegments, 6);
        var apothem = acrossFlats / 2;
        var corner = apothem / MathF.Cos(MathF.PI / 6);
        if (!(boreRadius >= 0 && boreRadius < apothem))
        {
            throw new ArgumentOutOfRangeException(
                nameof(boreRadius), boreRadius, $"Bore radius must be at least 0 and below half the across-flats size ({apothem}).");
        }

        if (!(chamfer >= 0 && chamfer < corner - boreRadius && 2 * chamfer * Tan30 < height))
        {
            throw new ArgumentOutOfRangeException(
                nameof(chamfer), chamfer, "Chamfer must be at least 0, keep the chamfer circle outside the bore and leave some height to the flats.");
        }

        var perFlat = (int)Math.Max(1, ((long)boreSegments + 5) / 6);
        var bored = boreRadius > 0;
        var ringCount = (bored ? 6 : 4) + (chamfer > 0 ? 4 : 0);
        var vertexCount = (ringCount * ((6.0 * perFlat) + 1)) + (12.0 * (perFlat + 1));
        CheckBudget("HexPrism", vertexCount, "use fewer bore segments");
        var n = 6 * perFlat;
        var columns = n + 1;
        var tolerance = corner * 1e-6f;
        var circle = corner - chamfer;
        var cos = new float[columns];
        var sin = new float[columns];
        var hexRadius = new float[columns];
        var faceRadius = new float[columns];
        var drop = new float[columns];
        for (var j = 0; j < columns; j++)
        {
            var jm = j % n;
            var angle = 2 * MathF.PI * jm / n;
            (sin[j], cos[j]) = MathF.SinCos(angle);
            var flatAngle = (((jm / perFlat) * 60) + 30) * MathF.PI / 180;
            hexRadius[j] = jm % perFlat == 0 ? corner : apothem / MathF.Cos(angle - flatAngle);
            // Where the hexagon lies inside the chamfer circle the cone has no width; snapping avoids slivers.
            var excess = hexRadius[j] - circle;
            var cut = chamfer > 0 && excess > corner * 1e-4f;
            faceRadius[j] = cut ? circle : hexRadius[j];
            drop[j] = cut ? excess * Tan30 : 0;
        }

        var b = new MeshBuilder((int)vertexCount, (int)vertexCount * 2);
        var inner = bored ? boreRadius : 0;
        var down = -Vector3.UnitY;
        var up = Vector3.UnitY;
        var (coneSin, coneCos) = MathF.SinCos(MathF.PI / 6);

        int Ring(Func<int, float> radius, Func<int, float> y, Func<int, Vector3> normal, float v)
        {
            var first = b.VertexCount;
            for (var j = 0; j < columns; j++)
            {
                b.AddVertex(Radial(cos[j], sin[j], radius(j), y(j)), normal(j), new Vector2((float)j / n, v));
            }

            return first;
        }

        void Strip(int lower, int upper)
        {
            for (var j = 0; j < n; j++)
            {
                AddQuadUnlessDegenerate(b, lower + j, lower + j + 1, upper + j + 1, upper + j, tolerance);
            }
        }

        // The cross-section, walked counter-clockwise: bottom face outward, lower cone, flats up, upper cone,
        // top face inward, bore down.
        Strip(Ring(_ => inner, _ => 0, _ => down, 0), Ring(j => faceRadius[j], _ => 0, _ => down, 0.2f));
        if (chamfer > 0)
        {
            Strip(
                Ring(j => faceRadius[j], _ => 0, j => Radial(cos[j], sin[j], coneSin, -coneCos), 0.2f),
                Ring(j => hexRadius[j], j => drop[j], j => Radial(cos[j], sin[j], coneSin, -coneCos), 0.3f));
        }

        for (var flat = 0; flat < 6; flat++)
        {
            var (flatSin, flatCos) = MathF.SinCos((flat * 60 + 30) * MathF.PI / 180);
            var flatNormal = new Vector3(flatCos, 0, flatSin);
            var first = b.VertexCount;
            for (var k = 0; k <= perFlat; k++)
            {
                var j = (flat * perFlat) + k;
                var u = (float)j / n;
                b.AddVertex(Radial(cos[j], sin[j], hexRadius[j], drop[j]), flatNormal, new Vector2(u, 0.3f));
                b.AddVertex(Radial(cos[j], sin[j], hexRadius[j], height - drop[j]), flatNormal, new Vector2(u, 0.7f));
            }

            for (var k = 0; k < perFlat; k++)
            {
                var lower = first + (2 * k);
                b.AddQuad(lower, lower + 2, lower + 3, lower + 1);
            }
        }

        if (chamfer > 0)
        {
            Strip(
                Ring(j => hexRadius[j], j => height - drop[j], j => Radial(cos[j], sin[j], coneSin, coneCos), 0.7f),
                Ring(j => faceRadius[j], _ => height, j => Radial(cos[j], sin[j], coneSin, coneCos), 0.8f));
        }

        Strip(Ring(j => faceRadius[j], _ => height, _ => up, 0.8f), Ring(_ => inner, _ => height, _ => up, 1));
        if (bored)
        {
            Strip(
                Ring(_ => boreRadius, _ => height, j => new Vector3(-cos[j], 0, -sin[j]), 1),
                Ring(_ => boreRadius, _ => 0, j => new Vector3(-cos[j], 0, -sin[j]), 0));
        }

        return b.Build();
    }
}
