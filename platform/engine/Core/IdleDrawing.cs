namespace RarUvud.Engine;

/// <summary>
/// Lets a window skip drawing frames that would look like the last one drawn. The world still
/// steps every frame (input, clock, routines, sound); only the drawing waits. A frame is drawn
/// when anything could have changed what it shows (<see cref="Reason"/>); an unchanged frame is
/// drawn again only a few times a second, or never where the window keeps what it showed and
/// says when it lost it. An idle animation (<see cref="Transform.IdleAnimation"/>) may be drawn
/// at a lower rate while nobody uses the window (<see cref="AnimationFramesPerSecond"/>).
/// </summary>
public sealed class IdleDrawing
{
    readonly Func<double> _now;
    readonly double _idleInterval;
    long _drawnChanges = -1;
    long _drawnAnimation;
    int _drawnLook;
    double _lastDraw = double.NegativeInfinity;
    double _lastInput = double.NegativeInfinity;

    /// <param name="now">Seconds of a steady clock (the window's wall clock; a fixed value in tests).</param>
    /// <param name="idleFramesPerSecond">Frames drawn a second while nothing changes; 0 draws none.</param>
    public IdleDrawing(Func<double> now, float idleFramesPerSecond = 4f)
    {
        ArgumentNullException.ThrowIfNull(now);
        _now = now;
        if (!float.IsFinite(idleFramesPerSecond))
            idleFramesPerSecond = 4f;
        _idleInterval = idleFramesPerSecond <= 0f ? double.PositiveInfinity : 1.0 / Math.Clamp(idleFramesPerSecond, 0.5f, 60f);
    }

    /// <summary>
    /// Frames a second an idle animation alone is drawn at while nobody uses the window (software
    /// OpenGL pays for every one); 0, the default, draws it every frame. Input brings the full rate
    /// back for <see cref="FullRateAfterInput"/>. The animation keeps its speed: only fewer of its frames are drawn.
    /// </summary>
    public float AnimationFramesPerSecond { get; init; }

    /// <summary>Seconds after the last input (a moved pointer, a button or key held or pressed) that an idle animation is drawn every frame.</summary>
    public double FullRateAfterInput { get; init; } = 1.5;

    /// <summary>Why the last frame asked about was drawn; null when nothing had changed.</summary>
    public string? LastReason { get; private set; }

    /// <summary>True while the last frames went undrawn.</summary>
    public bool Idling { get; private set; }

    /// <summary>Decides for this frame (the world's render step asks); a drawn frame becomes the one later frames compare with.</summary>
    public bool ShouldDraw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var look = Look(world);
        var now = _now();
        if (HasInput(world.Input))
            _lastInput = now;
        LastReason = Reason(world, look) ?? AnimationReason(world, now);
        var draw = LastReason != null || now - _lastDraw >= _idleInterval;
        Idling = !draw;
        if (draw)
        {
            _drawnChanges = world.ChangeCount;
            _drawnAnimation = world.IdleAnimationCount;
            _drawnLook = look;
            _lastDraw = now;
        }
        return draw;
    }

    /// <summary>Why this frame must be drawn, or null when it would show what the last drawn frame showed.</summary>
    public string? Reason(World world) => Reason(world, Look(world));

    string? Reason(World world, int look)
    {
        if (_drawnChanges < 0)
            return "first frame";
        if (world.ChangeCount != _drawnChanges)
            return "a transform, the screen, focus or the scene changed";
        if (HasInput(world.Input))
            return "input";
        if (world.RunningTweenCount > 0)
            return "a tween runs";
        if (world.RunningRoutineCount > 0)
            return "a routine runs";
        if (world.LoadPending)
            return "a scene load is pending";
        if (world.Modules.WantFrames())
            return "a module wants frames";
        if (look != _drawnLook)
            return "the interface or a camera changed";
        return null;
    }

    /// <summary>Why a frame in which only an idle animation moved is drawn now, or null when it waits for its slot.</summary>
    string? AnimationReason(World world, double now)
    {
        if (world.IdleAnimationCount == _drawnAnimation)
            return null;
        if (!float.IsFinite(AnimationFramesPerSecond) || AnimationFramesPerSecond <= 0f)
            return "an idle animation moves";
        if (now - _lastInput < FullRateAfterInput)
            return "an idle animation moves, and the window was used a moment ago";
        // A quarter of a slot early still counts: frames that come a little early do not halve the rate again.
        var interval = 1.0 / Math.Min(AnimationFramesPerSecond, 1000f);
        return now - _lastDraw >= interval * 0.75 ? "an idle animation moves, at its lower rate" : null;
    }

    static bool HasInput(InputState input)
    {
        if (input.PointerDelta != default || input.PointerHeld || input.PointerWentDown || input.PointerWentUp
            || input.SecondaryHeld || input.SecondaryWentDown || input.SecondaryWentUp
            || input.MiddleHeld || input.MiddleWentDown || input.MiddleWentUp
            || input.Wheel != 0f || input.TouchCount > 0 || input.TypedCount > 0)
            return true;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (input.GetKey(k) || input.GetKeyDown(k))
                return true;
        }
        return false;
    }

    /// <summary>
    /// A digest of what the interface and the cameras show: every laid-out element's rectangle and
    /// the properties its graphic, text, picture (with its pixel version), button or field draws.
    /// </summary>
    static int Look(World world)
    {
        var h = new HashCode();
        var cams = world.Cameras;
        for (var i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            h.Add(c.IsActiveAndEnabled);
            h.Add(c.BackgroundColor);
            h.Add(c.FieldOfView);
            h.Add(c.HasIntrinsics);
            h.Add(c.ShowsScene);
            // A camera image behind the scene changes with every frame the camera delivers.
            h.Add(c.BackgroundImage);
            h.Add(c.BackgroundImage?.Version ?? 0);
        }
        var order = world.Ui.DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var rt = order[i];
            if (rt.IsDestroyed)
                continue;
            h.Add(rt.ScreenMin);
            h.Add(rt.ScreenMax);
            var comps = rt.Object.Components;
            for (var k = 0; k < comps.Count; k++)
                AddLook(ref h, comps[k]);
        }
        return h.ToHashCode();
    }

    static void AddLook(ref HashCode h, Component c)
    {
        switch (c)
        {
            case Graphic g:
                h.Add(g.Enabled);
                h.Add(g.Color);
                if (g is Text t)
                {
                    h.Add(t.Value);
                    h.Add(t.FontSize);
                    h.Add(t.Bold);
                    h.Add(t.Alignment);
                    h.Add(t.Wrap);
                }
                else if (g is Image im)
                {
                    h.Add(im.Picture);
                    h.Add(im.Picture?.Version ?? 0);
                    h.Add(im.PictureColor);
                    h.Add(im.FillAmount);
                    h.Add(im.FillMethod);
                    h.Add(im.BorderColor);
                    h.Add(im.BorderWidth);
                    h.Add(im.CornerRadius);
                    h.Add(im.PictureOnly);
                }
                break;
            case Button b:
                h.Add(b.Enabled);
                h.Add(b.Interactable);
                h.Add(b.IsHovered);
                h.Add(b.IsPressed);
                break;
            case InputField f:
                h.Add(f.Text);
                h.Add(f.IsFocused);
                h.Add(f.CaretVisible);
                h.Add(f.CaretPosition);
                break;
        }
    }
}
