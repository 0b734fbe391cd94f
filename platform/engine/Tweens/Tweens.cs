using System.Numerics;

namespace RarUvud.Engine;

public enum TweenProperty
{
    Position,
    Scale,
    ScaleY,
    Fill,
}

/// <summary>
/// A change of one property towards a target over a duration, with ease-out quad easing.
/// Tweens run on scaled time once a frame, also on inactive objects, and nothing stops them;
/// two tweens of the same property run side by side (the later one sets it last each frame).
/// They end with their object's scene.
/// </summary>
public sealed class Tween
{
    Action? _complete;

    internal Tween(TweenProperty property, SceneObject target, Image? image, Vector3 from, Vector3 to, float duration)
    {
        Property = property;
        Target = target;
        Image = image;
        From = from;
        To = to;
        Duration = duration;
    }

    public TweenProperty Property { get; }
    public SceneObject Target { get; }
    public Image? Image { get; }
    public Vector3 From { get; }
    public Vector3 To { get; }
    public float Duration { get; }
    public float Elapsed { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>Runs <paramref name="step"/> once when the tween reaches its target.</summary>
    public Tween OnComplete(Action step)
    {
        _complete += step;
        return this;
    }

    internal void Apply(float t)
    {
        var e = t * (2f - t);
        var v = From + (To - From) * e;
        switch (Property)
        {
            case TweenProperty.Position:
                Target.Transform.Position = v;
                break;
            case TweenProperty.Scale:
                Target.Transform.LocalScale = v;
                break;
            case TweenProperty.ScaleY:
                var s = Target.Transform.LocalScale;
                Target.Transform.LocalScale = new Vector3(s.X, v.Y, s.Z);
                break;
            case TweenProperty.Fill:
                if (Image != null)
                    Image.FillAmount = v.X;
                break;
        }
    }

    internal void Complete()
    {
        var c = _complete;
        _complete = null;
        if (c == null)
            return;
        try
        {
            c();
        }
        catch (Exception e)
        {
            Log.Error($"Tween completion on \"{Target.Name}\" failed: {e.GetType().Name}: {e.Message}");
        }
    }

    // ----- starting tweens in the current world -----

    /// <summary>Moves the object's world position to <paramref name="to"/> (no snapping).</summary>
    public static Tween Move(SceneObject obj, Vector3 to, float duration) =>
        Start(TweenProperty.Position, obj, null, obj.Transform.Position, to, duration);

    /// <summary>Scales the object uniformly to <paramref name="to"/>.</summary>
    public static Tween Scale(SceneObject obj, float to, float duration) =>
        Start(TweenProperty.Scale, obj, null, obj.Transform.LocalScale, new Vector3(to), duration);

    /// <summary>Scales the object to a full local scale.</summary>
    public static Tween Scale(SceneObject obj, Vector3 to, float duration) =>
        Start(TweenProperty.Scale, obj, null, obj.Transform.LocalScale, to, duration);

    /// <summary>Changes only the Y component of the object's local scale.</summary>
    public static Tween ScaleY(SceneObject obj, float to, float duration) =>
        Start(TweenProperty.ScaleY, obj, null, obj.Transform.LocalScale, new Vector3(0, to, 0), duration);

    /// <summary>Changes an image's fill amount.</summary>
    public static Tween Fill(Image image, float to, float duration) =>
        Start(TweenProperty.Fill, image.Object, image, new Vector3(image.FillAmount, 0, 0), new Vector3(to, 0, 0), duration);

    static Tween Start(TweenProperty p, SceneObject obj, Image? image, Vector3 from, Vector3 to, float duration)
    {
        if (p == TweenProperty.ScaleY)
            from = new Vector3(0, from.Y, 0);
        var tw = new Tween(p, obj, image, from, to, float.IsFinite(duration) ? duration : 0f);
        obj.World.Tweens.Add(tw);
        return tw;
    }
}

internal sealed class TweenRunner
{
    readonly List<Tween> _running = new(64);

    public int Count => _running.Count;

    public void Add(Tween t)
    {
        if (t.Target.IsDestroyed)
        {
            t.IsDone = true;
            return;
        }
        _running.Add(t);
    }

    /// <summary>Advances every tween by scaled time; a zero or negative duration lands on the target in the first frame.</summary>
    public void Advance(float dt)
    {
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _running[i];
            if (t.IsDone)
                continue;
            if (t.Target.IsDestroyed)
            {
                t.IsDone = true;
                continue;
            }
            t.Elapsed += dt;
            var k = t.Duration <= 0f ? 1f : Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
            t.Apply(k);
            if (k >= 1f)
            {
                t.IsDone = true;
                t.Complete();
            }
        }
        Compact();
    }

    public void DropDestroyed()
    {
        foreach (var t in _running)
            if (t.Target.IsDestroyed)
                t.IsDone = true;
        Compact();
    }

    void Compact()
    {
        var w = 0;
        for (var i = 0; i < _running.Count; i++)
            if (!_running[i].IsDone)
                _running[w++] = _running[i];
        if (w < _running.Count)
            _running.RemoveRange(w, _running.Count - w);
    }
}
