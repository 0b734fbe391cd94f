using System.Numerics;
using RarUvud.App.Models;
using RarUvud.Engine;

namespace RarUvud.App.Services;

/// <summary>
/// The pictures the program carries, loaded by name. "FillingValve" is our filling valve with its
/// block, drawn by the program itself (<see cref="ModelSnapshot"/>) the first time it is asked for
/// and kept for the rest of the run.
/// </summary>
public static class PictureResources
{
    public const string FillingValve = "FillingValve";
    public const int FillingValveWidth = 768;
    public const int FillingValveHeight = 1024;

    // From the left and a little above, as the valve's UI picture shows it.
    static readonly Vector3 ValveView = new(-0.55f, -0.2f, 1f);

    static readonly Lazy<CapturedFrame> Valve = new(() => ModelSnapshot.Render(
        Models.FillingValve.Picture(), ValveView, FillingValveWidth, FillingValveHeight, Theme.Raised, Theme.Background),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The picture of that name (exact, case-sensitive), or null when the program has none.</summary>
    public static CapturedFrame? Load(string? name) => name == FillingValve ? Valve.Value : null;

    /// <summary>Starts drawing the picture on a worker, so that a later <see cref="Load"/> finds it ready.</summary>
    public static void Prepare(string? name)
    {
        if (name == FillingValve && !Valve.IsValueCreated)
            _ = Task.Run(() => _ = Valve.Value);
    }
}
