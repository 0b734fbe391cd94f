using System.Numerics;

namespace RarUvud.Engine;

/// <summary>A key of an animation clip: time in seconds, local position and local rotation.</summary>
public readonly record struct Keyframe(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>Key-framed local position and rotation of the animator's object, played once or looped.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IReadOnlyList<Keyframe> keys, bool loop = false)
    {
        if (keys.Count == 0)
            throw new ArgumentException("An animation clip needs at least one key.", nameof(keys));
        Name = name;
        Keys = keys.OrderBy(k => k.Time).ToArray();
        Loop = loop;
    }

    public string Name { get; }
    public IReadOnlyList<Keyframe> Keys { get; }
    public bool Loop { get; }
    public float Length => Keys[^1].Time;

    /// <summary>Position and rotation at a time, linear between keys (rotation by slerp).</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(float time)
    {
        if (Loop && Length > 0f)
            time %= Length;
        if (time <= Keys[0].Time)
            return (Keys[0].Position, Keys[0].Rotation);
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time <= b.Time)
            {
                var a = Keys[i - 1];
                var span = b.Time - a.Time;
                var t = span > 0f ? (time - a.Time) / span : 1f;
                return (Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
            }
        }
        var last = Keys[^1];
        return (last.Position, last.Rotation);
    }
}

/// <summary>A state of an animator: its clip (none holds the object where it is).</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip) => (Name, Clip) = (name, clip);

    public string Name { get; }
    public AnimationClip? Clip { get; }
    internal List<AnimatorTransition> Transitions { get; } = new();
}

/// <summary>A move to another state once every condition (a boolean parameter and its value) holds.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState to, (string Parameter, bool Value)[] conditions, bool mirrored)
        => (To, Conditions, Mirrored) = (to, conditions, mirrored);

    public AnimatorState To { get; }
    public IReadOnlyList<(string Parameter, bool Value)> Conditions { get; }

    /// <summary>The new clip starts as far from its end as the old one had come from its start.</summary>
    public bool Mirrored { get; }
}

/// <summary>
/// A state machine of key-framed clips driven by boolean parameters. A transition is taken in the
/// frame its conditions hold; the new state's clip plays from its start.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> _params = new(StringComparer.Ordinal);
    readonly List<AnimatorState> _states = new();
    AnimatorState? _current;
    float _stateTime;

    public AnimatorState? CurrentState => _current;
    public float StateTime => _stateTime;

    /// <summary>Adds a state; the first one added is where the animator begins.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        _states.Add(s);
        _current ??= s;
        return s;
    }

    public void AddTransition(AnimatorState from, AnimatorState to, params (string Parameter, bool Value)[] conditions)
    {
        from.Transitions.Add(new AnimatorTransition(to, conditions, mirrored: false));
    }

    /// <summary>
    /// A transition into a clip that plays the old one backwards: it enters at the old clip's
    /// remaining time, so a move turned round half-way goes back from where it is, without a jump.
    /// </summary>
    public void AddReverseTransition(AnimatorState from, AnimatorState to, params (string Parameter, bool Value)[] conditions)
    {
        from.Transitions.Add(new AnimatorTransition(to, conditions, mirrored: true));
    }

    /// <summary>Declares a parameter with its starting value.</summary>
    public void AddParameter(string name, bool value = false) => _params[name] = value;

    public void SetBool(string name, bool value)
    {
        if (!_params.ContainsKey(name))
        {
            Log.Error($"Animator on \"{Object.Name}\" has no parameter \"{name}\".");
            return;
        }
        _params[name] = value;
    }

    public bool GetBool(string name) => _params.TryGetValue(name, out var v) && v;

    public bool IsInState(string name) => _current?.Name == name;

    internal void Advance(float dt)
    {
        if (_current == null)
            return;
        // Follow every transition whose conditions hold now, at most a few in one frame.
        for (var hop = 0; hop < 4; hop++)
        {
            var taken = FindTransition(_current);
            if (taken == null)
                break;
            _stateTime = taken.Mirrored ? MirroredTime(_current, taken.To, _stateTime) : 0f;
            _current = taken.To;
        }
        var clip = _current.Clip;
        if (clip == null)
            return;
        _stateTime += dt;
        var (pos, rot) = clip.Sample(_stateTime);
        Transform.LocalPosition = pos;
        Transform.LocalRotation = rot;
    }

    static float MirroredTime(AnimatorState from, AnimatorState to, float time)
    {
        if (from.Clip == null || to.Clip == null || from.Clip.Loop)
            return 0f;
        return MathF.Max(0f, to.Clip.Length - MathF.Min(time, from.Clip.Length));
    }

    AnimatorTransition? FindTransition(AnimatorState from)
    {
        foreach (var t in from.Transitions)
        {
            var ok = true;
            // An index loop: a foreach over the read-only list would allocate its enumerator every frame.
            var conditions = t.Conditions;
            for (var i = 0; i < conditions.Count; i++)
            {
                var (p, v) = conditions[i];
                if (GetBool(p) != v)
                {
                    ok = false;
                    break;
                }
            }
            if (ok && t.To != from)
                return t;
        }
        return null;
    }
}
