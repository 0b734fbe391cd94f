using RarUvud.Engine;

namespace RarUvud.App.Explode;

/// <summary>
/// Offers one of fourteen cards at a time, thirteen parts of the filling valve and the whole valve:
/// a card's button switches on its image target and its description text and switches the other
/// thirteen of each off.
/// </summary>
/// <remarks>
/// <para>What a scene gives it:</para>
/// <list type="bullet">
/// <item><c>imageTargets</c>: the fourteen image-target objects (marker card with its part), named
/// "ImageTarget " + the handler's name, in the order of <see cref="Handlers"/>.</item>
/// <item><c>imageTargetsTXT</c>: the fourteen description texts, named "ImageText " + the handler's
/// name, in the same order.</item>
/// <item>Fourteen buttons named after their handlers, each click bound to its handler (the table
/// <see cref="Handlers"/> gives names and indexes; <see cref="Select"/> is the same by index). Which
/// objects are active before the first press is up to the scene.</item>
/// </list>
/// </remarks>
public sealed class ImageTargetSelection : Component
{
    public List<SceneObject> imageTargets = new();
    public List<SceneObject> imageTargetsTXT = new();

    public const int PartCount = 14;

    /// <summary>The handler names in index order: entry k selects part k.</summary>
    public static readonly IReadOnlyList<string> Handlers =
    [
        nameof(BasketRing), nameof(Casing), nameof(Clamp), nameof(CounterPressureRing), nameof(CounterPressureRod),
        nameof(Deflector), nameof(FillingValveSpring), nameof(Oring), nameof(ShaftStem), nameof(Sleeve),
        nameof(Vaccuming), nameof(ValveBlock), nameof(Ventube), nameof(FiilingValve),
    ];

    public void BasketRing() => Select(0);

    public void Casing() => Select(1);

    public void Clamp() => Select(2);

    public void CounterPressureRing() => Select(3);

    public void CounterPressureRod() => Select(4);

    public void Deflector() => Select(5);

    public void FillingValveSpring() => Select(6);

    public void Oring() => Select(7);

    public void ShaftStem() => Select(8);

    public void Sleeve() => Select(9);

    public void Vaccuming() => Select(10);

    public void ValveBlock() => Select(11);

    public void Ventube() => Select(12);

    public void FiilingValve() => Select(13);

    /// <summary>The handler of part <paramref name="k"/> (0-13), as an action a button can be bound to.</summary>
    public Action HandlerFor(int k) => k switch
    {
        0 => BasketRing,
        1 => Casing,
        2 => Clamp,
        3 => CounterPressureRing,
        4 => CounterPressureRod,
        5 => Deflector,
        6 => FillingValveSpring,
        7 => Oring,
        8 => ShaftStem,
        9 => Sleeve,
        10 => Vaccuming,
        11 => ValveBlock,
        12 => Ventube,
        13 => FiilingValve,
        _ => throw new ArgumentOutOfRangeException(nameof(k), k, "The parts are numbered 0 to 13."),
    };

    /// <summary>
    /// Sets every one of the fourteen image targets, then every one of the fourteen texts, active
    /// exactly when its index is <paramref name="k"/>; entries past index 13 are left alone.
    /// </summary>
    public void Select(int k)
    {
        SetOnly(imageTargets, k);
        SetOnly(imageTargetsTXT, k);
    }

    static void SetOnly(List<SceneObject> list, int k)
    {
        var n = Math.Min(PartCount, list.Count);
        for (var i = 0; i < n; i++)
            list[i].SetActive(i == k);
    }
}
