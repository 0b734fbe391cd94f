using RarUvud.Engine;

namespace RarUvud.App.Scenes.Levels;

/// <summary>
/// Shows and hides renderers together with a leading one: the lock nut's nylon ring is drawn by a
/// child of its own, but only the steel's renderer is switched on when the part is placed.
/// </summary>
public sealed class RendererFollower : Component
{
    public MeshRenderer leader = null!;
    public List<MeshRenderer> followers = new();

    protected override void Created() => Follow();

    protected override void LateUpdate() => Follow();

    void Follow()
    {
        var on = leader.Enabled;
        for (var i = 0; i < followers.Count; i++)
            followers[i].Enabled = on;
    }
}
