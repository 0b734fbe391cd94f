using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Explode;

/// <summary>
/// Spreads a model's parts to display points when its parts button is pressed and brings them back
/// when its close button is pressed: each part glides for 1.5 s from wherever it is. Only the first
/// eight parts spread; every part comes back. The two buttons swap so that one is offered at a time.
/// </summary>
/// <remarks>
/// <para>What a scene gives it:</para>
/// <list type="bullet">
/// <item><c>Parts</c>: the movable parts, eight or more; <c>Parts</c>[1] carries a <c>BoxCollider</c>,
/// disabled at start if it should only answer once spread (the first spread enables it for good).</item>
/// <item><c>PartsTargetPos</c>: one display point (any transform, e.g. an empty object) per part to
/// spread, entry i for part i; the point's world position at the press counts, so a point may move.</item>
/// <item><c>InitialPosOfParts</c>: may be left empty; at start it is filled with the world position of
/// every part. The parts come back to those world points, so the model must not be moved or turned
/// as a whole while the component lives (turn the camera instead).</item>
/// <item><c>CloseBtn</c>: the close button's object, inactive at start, its click bound to
/// <see cref="ClickOnClose"/>; <c>PartsBtn</c>: the parts button's object, active at start, its click
/// bound to <see cref="ClickOnParts"/>.</item>
/// </list>
/// </remarks>
public sealed class DisplayExplodedView : Component
{
    public List<SceneObject> Parts = new();
    public List<Transform> PartsTargetPos = new();
    public List<Vector3> InitialPosOfParts = new();
    public SceneObject CloseBtn = null!;
    public SceneObject PartsBtn = null!;

    /// <summary>How many of the parts spread.</summary>
    public const int SpreadCount = 8;

    public const float MoveSeconds = 1.5f;

    /// <summary>
    /// Records where every part stands. The list is made as long as <c>Parts</c>, so that every
    /// part has a place to come back to whatever length the scene gave it.
    /// </summary>
    protected override void Start()
    {
        for (var i = 0; i < Parts.Count; i++)
        {
            var at = Parts[i].Transform.Position;
            if (i < InitialPosOfParts.Count)
                InitialPosOfParts[i] = at;
            else
                InitialPosOfParts.Add(at);
        }
    }

    public void ClickOnParts()
    {
        var n = Math.Min(SpreadCount, Math.Min(Parts.Count, PartsTargetPos.Count));
        for (var i = 0; i < n; i++)
        {
            var move = Tween.Move(Parts[i], PartsTargetPos[i].Position, MoveSeconds);
            if (i == 1)
                move.OnComplete(EnablePartCollider);
            move.OnComplete(ShowClose);
        }
    }

    public void ClickOnClose()
    {
        PartsBtn.SetActive(true);
        CloseBtn.SetActive(false);
        var n = Math.Min(Parts.Count, InitialPosOfParts.Count);
        for (var i = 0; i < n; i++)
            Tween.Move(Parts[i], InitialPosOfParts[i], MoveSeconds);
    }

    void EnablePartCollider()
    {
        var box = Parts[1].GetComponent<BoxCollider>();
        if (box != null)
            box.Enabled = true;
    }

    void ShowClose()
    {
        CloseBtn.SetActive(true);
        PartsBtn.SetActive(false);
    }
}
