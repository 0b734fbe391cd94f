namespace RarUvud.App.Scenes.Kit;

/// <summary>
/// Markers 0 to 14 of the ArUco dictionary DICT_4X4_50, OpenCV's predefined dictionary of fifty 4 x 4
/// markers, so that a webcam running the ArUco detector on that dictionary finds the printed cards.
/// A marker is a 6 x 6 grid of cells: a black border one cell wide round 4 x 4 data cells. Each id's
/// data cells are 16 bits, row by row from the top-left cell, the top row in the high bits; 1 is white.
/// Id 0 is the valve level's marker, ids 1 to 14 the image-target cards.
/// </summary>
public static class ArucoMarkers
{
    public const string Dictionary = "DICT_4X4_50";

    /// <summary>Data cells along a side.</summary>
    public const int DataCells = 4;

    /// <summary>Cells along a side with the black border.</summary>
    public const int GridCells = DataCells + 2;

    static readonly ushort[] Codes =
    [
        0xB532, 0x0F9A, 0x332D, 0x9946, 0x549E, 0x79CD, 0x9E2E, 0xC4F2,
        0xFEDA, 0xCF56, 0xF991, 0x11A7, 0x0EB7, 0x2A0F, 0x24B1,
    ];

    /// <summary>How many ids the program carries (0 to <see cref="Count"/> - 1).</summary>
    public static int Count => Codes.Length;

    /// <summary>The 16 data bits of <paramref name="id"/>.</summary>
    public static ushort Code(int id) =>
        (uint)id < (uint)Codes.Length
            ? Codes[id]
            : throw new ArgumentOutOfRangeException(nameof(id), id, $"The program carries markers 0 to {Codes.Length - 1}.");

    /// <summary>Whether a cell of the whole 6 x 6 grid (border included) is white; row 0 is the top row.</summary>
    public static bool IsWhite(int id, int row, int column)
    {
        var code = Code(id);
        if (row <= 0 || column <= 0 || row >= GridCells - 1 || column >= GridCells - 1)
            return false;
        var bit = (DataCells * DataCells) - 1 - ((row - 1) * DataCells) - (column - 1);
        return ((code >> bit) & 1) == 1;
    }
}
