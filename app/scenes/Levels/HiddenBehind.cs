using RarUvud.Engine;

namespace RarUvud.App.Scenes.Levels;

/// <summary>
/// Keeps a part's renderers off while the shell around it is shown: the shell hides the part
/// anyway, and the software renderers that trainees often have pay for every hidden triangle.
/// </summary>
public sealed class HiddenBehind : Component
{
    public SceneObject cover = null!;
    public List<MeshRenderer> renderers = new();

    protected override void Created() => Apply();

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        var show = !cover.ActiveInHierarchy;
        for (var i = 0; i < renderers.Count; i++)
            renderers[i].Enabled = show;
    }
}
