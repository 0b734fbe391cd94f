using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// A printed marker card lying on a desk: a sheet of white card with an ArUco marker
/// (<see cref="ArucoMarkers"/>) in black cells and at least one white cell of quiet zone round it,
/// which the detector needs to find the border. The card object's origin is the centre of its bottom
/// face, so the card lies on whatever it is put on, and what stands on it goes at y = <see cref="Thickness"/>. Seen from above with the card's +z edge at the
/// top, as the scenes' cameras look along +z, the marker reads as printed: row 0 along +z, column 0
/// at -x. The ink is one mesh: each row's runs of black cells are one quad, at most 28 triangles.
/// </summary>
public static class MarkerCard
{
    public const float Thickness = 0.06f;

    /// <summary>How far the ink lies above the card's face, enough that the depth test never mixes them.</summary>
    public const float InkLift = 0.02f;

    public static readonly Material Paper = new("Marker paper", new Vector4(0.94f, 0.94f, 0.92f, 1f), shininess: 6f, specular: 0.05f);
    public static readonly Material Ink = new("Marker ink", new Vector4(0.04f, 0.04f, 0.05f, 1f), shininess: 6f, specular: 0.05f);

    /// <summary>
    /// A card of <paramref name="cardSize"/> (x by z) whose marker of cells <paramref name="cell"/>
    /// across is centred at <paramref name="markerCentre"/> (x, z) on its face; the marker is a child
    /// named "MarkerCode". Throws when the marker and its one-cell quiet zone do not fit on the card.
    /// </summary>
    public static SceneObject Build(string name, Transform? parent, int id, float cell, Vector2 cardSize, Vector2 markerCentre = default)
    {
        ArucoMarkers.Code(id);
        var half = cell * (ArucoMarkers.GridCells + 2) / 2f;
        if (cell <= 0f || MathF.Abs(markerCentre.X) + half > cardSize.X / 2f + 1e-4f || MathF.Abs(markerCentre.Y) + half > cardSize.Y / 2f + 1e-4f)
            throw new ArgumentException($"A marker of {cell} cells with its quiet zone does not fit a card of {cardSize}.", nameof(cell));

        var card = new SceneObject(name, parent);
        var sheet = new MeshBuilder(24, 12);
        sheet.Append(Geometry.Box(new Vector3(cardSize.X, Thickness, cardSize.Y)), Matrix4x4.CreateTranslation(0f, Thickness / 2f, 0f));
        card.Add(new MeshRenderer(sheet.Build(), Paper));

        var code = new SceneObject("MarkerCode", card.Transform);
        code.Transform.LocalPosition = new Vector3(markerCentre.X, Thickness + InkLift, markerCentre.Y);
        code.Add(new MeshRenderer(InkMesh(id, cell), Ink));
        return card;
    }

    /// <summary>
    /// The printed marker's frame on a card made by <see cref="Build"/>, as a matrix from the marker's
    /// space to the world's: its origin the marker's centre on the card's face, x along its top edge
    /// to the right, y out of the paper, z from its bottom edge to its top edge (the frame of a
    /// tracker's <see cref="MarkerPose"/>).
    /// </summary>
    public static Matrix4x4 MarkerToWorld(SceneObject card)
    {
        var code = card.Transform.Find("MarkerCode") ?? card.Transform;
        return Matrix4x4.CreateTranslation(0f, code == card.Transform ? Thickness : -InkLift, 0f) * code.LocalToWorldMatrix;
    }

    /// <summary>The centre (x, z) of a grid cell in the marker's own frame; row 0 is the top row.</summary>
    public static Vector2 CellCentre(int row, int column, float cell)
    {
        var offset = (ArucoMarkers.GridCells - 1) / 2f;
        return new Vector2((column - offset) * cell, (offset - row) * cell);
    }

    /// <summary>The black cells of marker <paramref name="id"/> as upward quads at y = 0.</summary>
    public static MeshData InkMesh(int id, float cell)
    {
        var b = new MeshBuilder(56, 28);
        const int n = ArucoMarkers.GridCells;
        for (var row = 0; row < n; row++)
        {
            var column = 0;
            while (column < n)
            {
                if (ArucoMarkers.IsWhite(id, row, column))
                {
                    column++;
                    continue;
                }

                var first = column;
                while (column < n && !ArucoMarkers.IsWhite(id, row, column))
                    column++;
                var left = CellCentre(row, first, cell).X - (cell / 2f);
                var right = CellCentre(row, column - 1, cell).X + (cell / 2f);
                var top = CellCentre(row, first, cell).Y + (cell / 2f);
                var bottom = top - cell;
                var p0 = b.AddVertex(new Vector3(left, 0f, bottom), Vector3.UnitY, new Vector2(0f, 0f));
                var p1 = b.AddVertex(new Vector3(right, 0f, bottom), Vector3.UnitY, new Vector2(1f, 0f));
                var p2 = b.AddVertex(new Vector3(right, 0f, top), Vector3.UnitY, new Vector2(1f, 1f));
                var p3 = b.AddVertex(new Vector3(left, 0f, top), Vector3.UnitY, new Vector2(0f, 1f));
                // Wound so that the cross product of the first two edges points down, into the card.
                b.AddQuad(p0, p1, p2, p3);
            }
        }

        return b.Build();
    }
}
