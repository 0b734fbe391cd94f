using RarUvud.Engine;

namespace RarUvud.App.Shell;

/// <summary>Fills a loading indicator once, in the same 0.35 s as the menu's wait, then hides it.</summary>
public sealed class LodingAnimation : Component
{
    public Image loading = null!;

    // Created runs once in the component's life, so a second activation does not fill again.
    protected override void Created() => Tween.Fill(loading, 1f, 0.35f).OnComplete(LodingAnim);

    public void LodingAnim() => loading.Enabled = false;
}
