using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Levels;

/// <summary>Shared by the level stages that size a place's box around the part that fills it.</summary>
internal static class PlaceExtent
{
    /// <summary>The smallest box in <paramref name="frame"/>'s own axes that holds every corner of the world box.</summary>
    public static (Vector3 Min, Vector3 Max) InFrameOf(Transform frame, Bounds world)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? world.Min.X : world.Max.X,
                (i & 2) == 0 ? world.Min.Y : world.Max.Y,
                (i & 4) == 0 ? world.Min.Z : world.Max.Z);
            var local = frame.InverseTransformPoint(corner);
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
        }
        return (min, max);
    }
}
