using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Explode;

/// <summary>
/// The viewer's staged explode: one value from 0 (assembled) to 1 (apart) takes the assemblies
/// apart one part after another, the last part put on coming off first, each part along its own
/// straight line out of the rest (<see cref="ValveMoves"/>, <see cref="BoltJointMoves"/>). Each
/// part has its own stretch of the value, overlapping its neighbours' a little and eased at both
/// ends; the parts follow the value smoothly, so a jump of the knob glides. The labels ride along,
/// as they are children of the parts, and so do the colliders.
/// </summary>
/// <remarks>
/// <para>The explode and spread buttons keep their own moves, and the staging gives way to them:</para>
/// <list type="bullet">
/// <item>The bolt's and the nut's animators write those two parts' local positions every frame
/// once a clip has played (a finished clip holds its last key), so the staging never writes them:
/// each rides on a slide object put between it and the joint's root, which no animator knows of,
/// and the staging moves the slide (moving the animated part's parent, as the animators allow). The parts that ride on the bolt or the nut (the washers, the
/// lock nut) are moved against their carrier's slide. While a clip plays, every staging offset of
/// the joint shrinks in step with it, so the button's move still ends where it always ends.</item>
/// <item>The spread glides the valve's parts itself; while any valve part moves without the
/// staging having moved it, the staging leaves the valve alone.</item>
/// <item>When such a move ends, the value goes to 1 if it left parts apart and to 0 if it brought
/// them together (<see cref="knobMoved"/>), and the staging takes every part from where it stands:
/// at that end of the value the parts stay as the move left them, towards the other end they go
/// their usual way, each in its own stretch, until the value reaches the other end and the usual
/// staging holds again.</item>
/// </list>
/// </remarks>
public sealed class StagedExplode : Component
{
    /// <summary>
    /// Where each valve part goes at 1, from its assembled place, in the valve's own units (a
    /// millimetre is 0.1). The block stage's seals and pressure spring rise along the axis
    /// over the casing, which stays; the valve block, its strap and the strap's bolt go out to the
    /// right, the housing and the vacuum pin to the left; of the parts below the casing the clamp,
    /// the deflector and the rings go out to the left, the vent tube, the rod and the filling-valve
    /// spring to the right, and the stem and the sleeve drop along the axis. Everything stays over
    /// the turntable and under the strip over the view.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Vector3> ValveMoves = new Dictionary<string, Vector3>(StringComparer.Ordinal)
    {
        ["Valve block"] = new(7.5f, 0f, 0f),
        ["Bolt_plate_part"] = new(6.5f, 0.5f, 0f),
        ["bolt_part"] = new(3f, 1.8f, 0f),
        ["Housing_part"] = new(-5.5f, -6.6f, 0f),
        ["Vaccuming_Pin"] = new(-9.5f, -1f, 0f),
        ["Sealingring_UP"] = new(0f, 0.9f, 0f),
        ["Sealingring_DN"] = new(0f, 3.2f, 0f),
        ["Grooved_Ring"] = new(0f, 0.4f, 0f),
        ["GasPin_Seal"] = new(0f, 0.9f, 0f),
        ["PSpring"] = new(0f, 1.5f, 0f),
        ["Part 11"] = new(-5f, 0f, 0f),
        ["Part 10"] = new(6f, 0f, 0f),
        ["Part 9"] = new(-6f, 0f, 0f),
        ["Part 8"] = new(-6f, 0.4f, 0f),
        ["Part 7"] = new(-6f, 0.94f, 0f),
        ["Part 6"] = new(-6f, 1.8f, 0f),
        ["Part 5"] = new(6f, 1f, 0f),
        ["Part 4"] = new(6f, 2f, 0f),
        ["Part 3"] = new(0f, -6.9f, 0f),
        ["Part 2"] = new(0f, -1.5f, 0f),
    };

    /// <summary>
    /// Where each bolt joint part goes at 1, in the joint's own units (its root is scaled): the lock
    /// nut, the nut and the spring washer drop along the bolt into the stand, the bolt rises as far
    /// as the explode button lifts it, the washer slides off to the left, and the two plates slide
    /// out to the right and back (clear of the actions card), the upper one lifted off the lower.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Vector3> BoltJointMoves = new Dictionary<string, Vector3>(StringComparer.Ordinal)
    {
        ["LockNut"] = new(0f, -2.74f, 0f),
        ["Nut"] = new(0f, -1.86f, 0f),
        ["SpringWasher"] = new(0f, -0.97f, 0f),
        ["Bolt"] = new(0f, 3.6f, 0f),
        ["Washer"] = new(-2.5f, 0f, 0f),
        ["PlateTop"] = new(4.15f, 0.67f, 2.5f),
        ["PlateBottom"] = new(4.15f, 0f, 2.5f),
    };

    /// <summary>How fast the parts catch up with the value near it: the share left falls by e each 1/FollowRate s.</summary>
    public const float FollowRate = 10f;

    /// <summary>The most the parts' value changes in a second, so that a jump of the knob glides part by part.</summary>
    public const float MaxSpeed = 0.5f;

    /// <summary>How long one part's stretch is, in steps from one part's start to the next's: more overlap, a smoother run.</summary>
    public const float StretchInParts = 3.5f;

    /// <summary>The name of the object put between an animated part and its parent.</summary>
    public const string SlideSuffix = " slide";

    /// <summary>Shows a value the staging went to by itself, after a button's move (the slider's knob, not told back).</summary>
    public Action<float>? knobMoved;

    /// <summary>Told true while a button's move plays, when the staging waits, and false when it is over.</summary>
    public Action<bool>? busyChanged;

    readonly List<Assembly> _assemblies = new(2);
    float _target;
    float _shown;
    bool _busy;

    // Which end of the value the parts were last taken from after a button's move: the other end
    // gives the usual staging back.
    Anchor _anchor;

    enum Anchor
    {
        None,
        AtZero,
        AtOne,
    }

    /// <summary>The value the user gave, 0 to 1.</summary>
    public float Target => _target;

    /// <summary>The value the parts stand at now, following <see cref="Target"/>.</summary>
    public float Shown => _shown;

    /// <summary>Whether a button's move plays and the staging waits for it.</summary>
    public bool Busy => _busy;

    /// <summary>A new value from the user: the parts glide to it.</summary>
    public void SetTarget(float value)
    {
        var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        if (v != _target)
            MarkDrawnChange();
        _target = v;
    }

    /// <summary>
    /// The staging of the viewer's two assemblies on an object "StagedExplode": the valve's parts
    /// as the spread knows them, the joint's from its root, which holds the two animators' parts.
    /// The orders are the assembly orders (first part put on first); the parts must stand assembled.
    /// </summary>
    public static StagedExplode Build(AnimationController joint, DisplayExplodedView spread, IEnumerable<string> valveAssemblyOrder,
        IEnumerable<string> boltJointAssemblyOrder)
    {
        ArgumentNullException.ThrowIfNull(joint);
        ArgumentNullException.ThrowIfNull(spread);
        var staged = new SceneObject("StagedExplode").AddComponent<StagedExplode>();
        if (spread.Parts.Count > 0 && spread.Parts[0].Transform.Parent is { } valveRoot)
            staged.Add(valveRoot, valveAssemblyOrder, ValveMoves, []);
        if (joint.PartsAnim.Count > 0 && joint.PartsAnim[0].Transform.Parent is { } jointRoot)
            staged.Add(jointRoot, boltJointAssemblyOrder, BoltJointMoves, joint.PartsAnim);
        return staged;
    }

    /// <summary>
    /// Adds an assembly: its parts by name under <paramref name="root"/>, in the order they go on,
    /// with their moves in the root's units (a part without one stays put). An animated part gets a
    /// slide between it and its parent; the parts under an animated part ride on it.
    /// </summary>
    public void Add(Transform root, IEnumerable<string> assemblyOrder, IReadOnlyDictionary<string, Vector3> moves, IReadOnlyList<Animator> animators)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(assemblyOrder);
        ArgumentNullException.ThrowIfNull(moves);
        ArgumentNullException.ThrowIfNull(animators);
        var order = assemblyOrder.Reverse().ToList();
        var parts = new List<StagedPart>(order.Count);
        foreach (var name in order)
        {
            var o = root.Find(name)?.Object;
            if (o == null)
            {
                Log.Error($"The staged explode finds no part \"{name}\" under \"{root.Object.Name}\".");
                continue;
            }
            // A part without a move keeps its stretch of the value: it stays in the usual staging,
            // but a button's move may have left it elsewhere, and its stretch brings it back.
            parts.Add(new StagedPart(o, moves.TryGetValue(name, out var move) ? move : Vector3.Zero));
        }
        // The animated parts first: each gets its slide, and the parts under it ride on it.
        var carriers = new List<StagedPart>();
        foreach (var p in parts)
        {
            if (p.Object.GetComponent<Animator>() is not { } animator || !animators.Contains(animator))
                continue;
            var t = p.Object.Transform;
            var parent = t.Parent!;
            var slide = new SceneObject(p.Object.Name + SlideSuffix, parent);
            slide.Transform.LocalPosition = Vector3.Zero;
            slide.Transform.LocalRotation = Quaternion.Identity;
            slide.Transform.LocalScale = Vector3.One;
            // At identity in the parent, the part keeps its local pose, which the animator's clips hold.
            t.SetParent(slide.Transform, false);
            p.Target = slide.Transform;
            p.Carrier = t;
            p.CarrierRest = t.LocalPosition;
            carriers.Add(p);
        }
        foreach (var p in parts)
        {
            p.Rest = p.Target.LocalPosition;
            p.Seen = p.Rest;
            if (p.Carrier != null)
                continue;
            // The nearest animated part above this one carries it.
            for (var up = p.Object.Transform.Parent; up != null && up != root && p.RidesOn == null; up = up.Parent)
            {
                foreach (var c in carriers)
                {
                    if (c.Carrier == up)
                    {
                        p.RidesOn = c;
                        p.Carrier = c.Carrier;
                        p.CarrierRest = c.CarrierRest;
                    }
                }
            }
        }
        var n = parts.Count;
        var length = n <= 1 ? 1f : StretchInParts / (n - 1 + StretchInParts);
        var step = n <= 1 ? 0f : (1f - length) / (n - 1);
        for (var i = 0; i < n; i++)
        {
            parts[i].Start = i * step;
            parts[i].Length = length;
            parts[i].To = parts[i].Move;
        }
        var moving = new List<Animator>();
        foreach (var a in animators)
            if (a.Transform.IsChildOf(root))
                moving.Add(a);
        _assemblies.Add(new Assembly(root, [.. parts], [.. moving]));
    }

    static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // After the tweens and the animators of the frame: what they did is there to see.
    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        var ended = false;
        var busy = false;
        foreach (var a in _assemblies)
        {
            ended |= a.Watch(dt);
            busy |= a.Moving;
        }
        if (ended)
            TakeOver();
        if (busy != _busy)
        {
            _busy = busy;
            busyChanged?.Invoke(busy);
        }

        if (_shown != _target && dt > 0f)
        {
            var gap = _target - _shown;
            var step = MathF.Min(MathF.Abs(gap) * (1f - MathF.Exp(-FollowRate * dt)), MaxSpeed * dt);
            var next = _shown + MathF.CopySign(step, gap);
            _shown = MathF.Abs(_target - next) < 1e-3f ? _target : next;
            foreach (var a in _assemblies)
                if (!a.Moving)
                    a.Pose(_shown);
        }
        if ((_anchor == Anchor.AtOne && _shown == 0f) || (_anchor == Anchor.AtZero && _shown == 1f))
        {
            foreach (var a in _assemblies)
                a.Reset();
            _anchor = Anchor.None;
        }
    }

    /// <summary>A button's move has ended: the value goes to where it left its parts, and every part is taken from where it is.</summary>
    void TakeOver()
    {
        var apart = false;
        foreach (var a in _assemblies)
            if (a.JustEnded)
                apart |= a.AnyApart();
        var end = apart ? 1f : 0f;
        foreach (var a in _assemblies)
            a.Anchor(apart);
        _anchor = apart ? Anchor.AtOne : Anchor.AtZero;
        _target = end;
        _shown = end;
        knobMoved?.Invoke(end);
    }

    /// <summary>One staged part: what the staging writes for it and where it goes.</summary>
    sealed class StagedPart(SceneObject part, Vector3 move)
    {
        public readonly SceneObject Object = part;

        /// <summary>Where the part goes at 1, in its assembly's units.</summary>
        public readonly Vector3 Move = move;

        /// <summary>What the staging writes: the part itself, or the slide an animated part rides on.</summary>
        public Transform Target = part.Transform;

        /// <summary>The local position of <see cref="Target"/> when assembled.</summary>
        public Vector3 Rest;

        /// <summary>The animated part this one moves with (itself, or the part it rides on), and that part's assembled local position.</summary>
        public Transform? Carrier;
        public Vector3 CarrierRest;

        /// <summary>The animated part whose slide carries this one too, so that its own offset is taken against it.</summary>
        public StagedPart? RidesOn;

        public float Start;
        public float Length;

        /// <summary>How far the part stands from its assembled place at 0 and at 1 of the value.</summary>
        public Vector3 From;
        public Vector3 To;

        /// <summary>The staging's own share of the part's displacement now (the animator adds the rest).</summary>
        public Vector3 Offset;

        /// <summary>The local position the staging last left on <see cref="Target"/>.</summary>
        public Vector3 Seen;

        /// <summary>Whether nothing but the staging writes the part's local position.</summary>
        public bool Free => Carrier == null;

        /// <summary>How far an animator holds the part from its assembled place now, in the assembly's units.</summary>
        public Vector3 Held => Carrier != null ? Carrier.LocalPosition - CarrierRest : Vector3.Zero;

        /// <summary>How far the part stands from its assembled place now.</summary>
        public Vector3 Displacement => Offset + Held;

        public void Write(Transform root)
        {
            Vector3 local;
            if (RidesOn != null)
            {
                // In the carrier's space, less what the carrier's slide already moves it.
                var parent = Target.Parent!;
                local = Rest + parent.InverseTransformVector(root.TransformVector(Offset - RidesOn.Offset));
            }
            else
            {
                local = Rest + Offset;
            }
            Target.LocalPosition = local;
            Seen = Target.LocalPosition;
        }
    }

    /// <summary>One assembly: its root, its parts in the order they come off, and the animators that move some of them.</summary>
    sealed class Assembly(Transform root, StagedPart[] parts, Animator[] animators)
    {
        public readonly Transform Root = root;
        public readonly StagedPart[] Parts = parts;
        readonly Animator[] _animators = animators;
        readonly Vector3[] _lastAnimated = Positions(animators);
        Animator? _leading;

        /// <summary>Whether a button's move plays on the assembly.</summary>
        public bool Moving { get; private set; }

        /// <summary>Whether the move ended in this frame.</summary>
        public bool JustEnded { get; private set; }

        static Vector3[] Positions(Animator[] animators)
        {
            var p = new Vector3[animators.Length];
            for (var i = 0; i < animators.Length; i++)
                p[i] = animators[i].Transform.LocalPosition;
            return p;
        }

        /// <summary>Looks for a move the staging did not make; true in the frame one ends.</summary>
        public bool Watch(float dt)
        {
            JustEnded = false;
            var playing = Playing();
            if (playing != null || (Moving && _leading != null))
            {
                // The animators' move: the staging's offsets shrink in step with the leading clip.
                _leading = playing ?? _leading;
                Follow(_leading!);
            }
            var moved = false;
            foreach (var p in Parts)
            {
                if (p.Free && p.Target.LocalPosition != p.Seen)
                {
                    moved = true;
                    p.Seen = p.Target.LocalPosition;
                    p.Offset = p.Seen - p.Rest;
                }
            }
            for (var i = 0; i < _animators.Length; i++)
                _lastAnimated[i] = _animators[i].Transform.LocalPosition;

            var now = playing != null || moved;
            // A frame without time says nothing about a glide having ended.
            if (!now && Moving && dt <= 0f)
                return false;
            if (Moving && !now)
            {
                Moving = false;
                _leading = null;
                JustEnded = true;
                return true;
            }
            Moving = now;
            return false;
        }

        Animator? Playing()
        {
            foreach (var a in _animators)
            {
                var clip = a.CurrentState?.Clip;
                if (a.IsActiveAndEnabled && clip != null && a.StateTime < clip.Length)
                    return a;
            }
            return null;
        }

        void Follow(Animator leading)
        {
            var clip = leading.CurrentState?.Clip;
            var index = Array.IndexOf(_animators, leading);
            if (clip == null || index < 0)
                return;
            var from = clip.Keys[0].Position;
            var to = clip.Keys[^1].Position;
            var span = Vector3.Distance(from, to);
            var before = span > 0f ? Vector3.Distance(to, _lastAnimated[index]) / span : 0f;
            var after = span > 0f ? Vector3.Distance(to, leading.Transform.LocalPosition) / span : 0f;
            var keep = before > 1e-5f ? Math.Clamp(after / before, 0f, 1f) : 0f;
            foreach (var p in Parts)
                p.Offset *= keep;
            WriteAll();
        }

        /// <summary>Puts every part where the value <paramref name="value"/> has it.</summary>
        public void Pose(float value)
        {
            foreach (var p in Parts)
            {
                var along = Ease((value - p.Start) / p.Length);
                p.Offset = Vector3.Lerp(p.From, p.To, along) - p.Held;
            }
            WriteAll();
        }

        // Every offset first: a part that rides on another is written against its carrier's new offset.
        void WriteAll()
        {
            foreach (var p in Parts)
                p.Write(Root);
        }

        public bool AnyApart()
        {
            foreach (var p in Parts)
                if (p.Displacement.LengthSquared() > 1e-6f)
                    return true;
            return false;
        }

        /// <summary>Takes the parts from where they stand: there at the value's end <paramref name="atOne"/> gives, the usual way towards the other.</summary>
        public void Anchor(bool atOne)
        {
            foreach (var p in Parts)
            {
                var now = p.Displacement;
                p.From = atOne ? Vector3.Zero : now;
                p.To = atOne ? now : p.Move;
            }
        }

        /// <summary>The usual staging again, at an end of the value where it agrees with the parts.</summary>
        public void Reset()
        {
            foreach (var p in Parts)
            {
                p.From = Vector3.Zero;
                p.To = p.Move;
            }
        }
    }
}
