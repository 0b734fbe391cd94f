using RarUvud.Engine;

namespace RarUvud.App.Shell;

/// <summary>
/// Keeps the first object that carries it for the rest of the run; copies that later loads of its
/// scene bring in remove themselves at once. Put it first on its object, so a copy's other
/// components never come to life.
/// </summary>
public sealed class DontDestroy : Component
{
    public static DontDestroy? Instance;

    protected override void Created()
    {
        if (Instance != null && !Instance.IsDestroyed)
        {
            Object.Destroy();
            return;
        }
        Instance = this;
        Object.KeepAcrossLoads();
    }
}
