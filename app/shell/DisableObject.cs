using RarUvud.Engine;

namespace RarUvud.App.Shell;

/// <summary>Hides its object one second after it starts (short hints); shown again later, it stays.</summary>
public sealed class DisableObject : Component
{
    protected override void Start() => StartRoutine(dealy());

    IEnumerator<Wait> dealy()
    {
        yield return Wait.Seconds(1.0f);
        Object.SetActive(false);
    }
}
