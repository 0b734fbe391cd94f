using System.Numerics;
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

    readonly List<MeshRenderer> _own = new();
    readonly List<bool> _enabledWas = new();
    bool _colliderWas;

    /// <summary>The part's own renderers, found once: the part does not change its pieces.</summary>
    List<MeshRenderer> Own
    {
        get
        {
            if (_own.Count == 0)
                Collect(Part.Transform);
            return _own;
        }
    }

    /// <summary>The part's own renderers and those of its pieces, not of the parts that ride on it.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => Own;

    /// <summary>The light on the part's own renderers (zero: none); parts that ride on it keep theirs.</summary>
    public void Light(Vector3 light)
    {
        foreach (var r in Own)
            if (!r.IsDestroyed)
                r.Highlight = light;
    }

    /// <summary>Takes the part out of the view: it draws nothing, takes no clicks and its label is off.</summary>
    public void Hide()
    {
        if (Hidden)
            return;
        Hidden = true;
        _enabledWas.Clear();
        foreach (var r in Own)
        {
            _enabledWas.Add(r.Enabled);
            r.Enabled = false;
        }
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
        for (var i = 0; i < _enabledWas.Count; i++)
            if (!_own[i].IsDestroyed)
                _own[i].Enabled = _enabledWas[i];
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
                _own.Add(r);
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Object.GetComponent<BoxCollider>() == null)
                Collect(child);
        }
    }
}
