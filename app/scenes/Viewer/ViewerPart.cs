using RarUvud.App.Models;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Viewer;

/// <summary>
/// One part the viewer knows: its object, its label, the Y scale at which the label shows, its
/// catalogue entry (the name the list and the label give it, and what it is) and which assembly
/// it belongs to.
/// </summary>
public sealed class ViewerPart(SceneObject part, SceneObject label, float shownScaleY, CataloguePart entry, bool inBoltJoint)
{
    public SceneObject Part { get; } = part;
    public SceneObject Label { get; } = label;
    public float ShownScaleY { get; } = shownScaleY;
    public string Caption => entry.Name;
    public string Description => entry.Description;
    public bool InBoltJoint { get; } = inBoltJoint;

    /// <summary>Hidden by the viewer's hide or isolate keys.</summary>
    public bool Hidden { get; private set; }

    readonly List<(MeshRenderer Renderer, bool Enabled)> _renderers = new();
    bool _colliderWas;

    /// <summary>Takes the part out of the view: it draws nothing, takes no clicks and its label is off.</summary>
    public void Hide()
    {
        if (Hidden)
            return;
        Hidden = true;
        _renderers.Clear();
        Collect(Part.Transform);
        var box = Part.GetComponent<BoxCollider>();
        if (box != null)
        {
            _colliderWas = box.Enabled;
            box.Enabled = false;
        }
        SetLabel(false);
    }

    /// <summary>Puts the part back as it was before <see cref="Hide"/>.</summary>
    public void Show()
    {
        if (!Hidden)
            return;
        Hidden = false;
        foreach (var (renderer, enabled) in _renderers)
            if (!renderer.IsDestroyed)
                renderer.Enabled = enabled;
        _renderers.Clear();
        var box = Part.GetComponent<BoxCollider>();
        if (box != null)
            box.Enabled = _colliderWas;
        SetLabel(true);
    }

    void SetLabel(bool on)
    {
        var label = Label.GetComponent<PartLabel>();
        if (label != null)
            label.Enabled = on;
    }

    // Every renderer of the part and of its pieces (the lock nut's nylon ring), but not of other
    // parts that ride on it (the washer under the bolt head is its own part).
    void Collect(Transform t)
    {
        foreach (var c in t.Object.Components)
        {
            if (c is MeshRenderer r && !r.IsDestroyed)
            {
                _renderers.Add((r, r.Enabled));
                r.Enabled = false;
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Object.GetComponent<BoxCollider>() == null)
                Collect(child);
        }
    }
}
