using System.Globalization;
using System.Numerics;
using RarUvud.Desktop.Scenario;
using RarUvud.Engine;

namespace RarUvud.Desktop.Soak;

/// <summary>What the random user does; the report counts actions by kind.</summary>
public enum SoakActionKind
{
    Press,
    Tap,
    DragPart,
    DragView,
    Wheel,
    Pinch,
    Type,
    Key,
    Focus,
    Background,
    Wait,
    Load,
    Restart,
    Post,
}

/// <summary>
/// One action: the scenario steps that carry it out through the input path a user's clicks take
/// (or, for <see cref="SoakActionKind.Load"/>, the scene the host loads at once before them; for
/// <see cref="SoakActionKind.Post"/>, the score handed to the games service before them), and the
/// line the report shows for it.
/// </summary>
public sealed record SoakAction(SoakActionKind Kind, string Text, IReadOnlyList<ScenarioStep> Steps, string? LoadScene = null, long? Score = null);

/// <summary>
/// A seeded random user. Each action is chosen from the seed and what the world shows at that
/// moment (which elements are visible and reachable, which scenes were seen how often), never
/// from the clock, so one seed gives one sequence of actions in a run of fixed frame time. Presses
/// and drags go only to elements a click reaches, found as a scenario step finds them.
/// </summary>
internal sealed class SoakUser
{
    static readonly (SoakActionKind Kind, int Weight)[] Weights =
    [
        (SoakActionKind.Press, 32),
        (SoakActionKind.Tap, 6),
        (SoakActionKind.DragPart, 12),
        (SoakActionKind.DragView, 6),
        (SoakActionKind.Wheel, 5),
        (SoakActionKind.Pinch, 2),
        (SoakActionKind.Type, 8),
        (SoakActionKind.Key, 12),
        (SoakActionKind.Focus, 2),
        (SoakActionKind.Background, 2),
        (SoakActionKind.Wait, 6),
        (SoakActionKind.Load, 3),
        (SoakActionKind.Post, 1),
    ];

    static readonly int TotalWeight = Weights.Sum(w => w.Weight);

    /// <summary>Keys the program answers, and some it does not.</summary>
    static readonly Key[] Keys =
    [
        Key.Escape, Key.F1, Key.Slash, Key.Home, Key.F, Key.H, Key.I, Key.A, Key.Q, Key.E,
        Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.Enter, Key.Tab, Key.Backspace, Key.V, Key.Z,
    ];

    /// <summary>What a user types that is no command: nothing, a near miss, blanks, other scripts, a long line.</summary>
    static readonly string[] NotCommands =
    [
        "", "hello", "ABOUT US", "  about us ", "tutorial tutorial", "über ✓ 😀", new string('x', 300),
    ];

    static readonly string[] Locales = ["en-US", "en-GB", "de-DE", "xx", "", "not a locale"];

    readonly Random _random;
    readonly IReadOnlyList<string> _phrases;
    readonly IReadOnlyList<string> _scenes;
    readonly Func<string, int> _visits;
    readonly int _seed;
    readonly List<string> _names = new(64);
    int _posts;

    /// <param name="random">The seeded generator; the user draws every choice from it.</param>
    /// <param name="phrases">The program's command phrases.</param>
    /// <param name="scenes">The catalogue, in build-index order.</param>
    /// <param name="visits">How often a scene was entered so far: rarely seen scenes are loaded more often.</param>
    /// <param name="seed">The run's seed, which the posted scores are made from.</param>
    public SoakUser(Random random, IReadOnlyList<string> phrases, IReadOnlyList<string> scenes, Func<string, int> visits, int seed = 0)
    {
        _random = random;
        _phrases = phrases;
        _scenes = scenes;
        _visits = visits;
        _seed = seed;
    }

    /// <summary>
    /// The score of the run's <paramref name="n"/>th post (from 1): n thousand and a part made from
    /// the seed, so that every post of a run has a score of its own and the board can be checked
    /// against the count of posts alone.
    /// </summary>
    public static long ScoreOf(int seed, int n) => n * 1000L + (uint)(n * 2654435761u ^ (uint)seed) % 1000;

    /// <summary>The next action in this world; one that finds nothing to act on becomes a short wait.</summary>
    public SoakAction Next(World world)
    {
        var lookup = new SceneLookup(world);
        var kind = PickKind();
        return kind switch
        {
            SoakActionKind.Press => Press(world, lookup),
            SoakActionKind.Tap => Tap(world, lookup),
            SoakActionKind.DragPart => DragPart(world, lookup),
            SoakActionKind.DragView => DragView(world),
            SoakActionKind.Wheel => Wheel(),
            SoakActionKind.Pinch => Pinch(),
            SoakActionKind.Type => Type(world, lookup),
            SoakActionKind.Key => PressKey(),
            SoakActionKind.Focus => Away(focus: true),
            SoakActionKind.Background => Away(focus: false),
            SoakActionKind.Load => Load(PickScene()),
            SoakActionKind.Post => Post(world),
            _ => Wait(),
        } ?? Idle();
    }

    /// <summary>Loads a scene directly, as the host does, then lets it run a moment.</summary>
    public SoakAction Load(string scene) =>
        new(SoakActionKind.Load, $"load {scene}", [new FramesStep(1 + _random.Next(30))], scene);

    SoakActionKind PickKind()
    {
        var r = _random.Next(TotalWeight);
        foreach (var (kind, weight) in Weights)
        {
            if (r < weight)
                return kind;
            r -= weight;
        }
        return SoakActionKind.Wait;
    }

    // Weighted by 1 / (1 + visits)^2: a scene not seen yet is far likelier than one seen often.
    string PickScene()
    {
        var weights = new double[_scenes.Count];
        var total = 0.0;
        for (var i = 0; i < _scenes.Count; i++)
        {
            var v = 1.0 + _visits(_scenes[i]);
            weights[i] = 1.0 / (v * v);
            total += weights[i];
        }
        var r = _random.NextDouble() * total;
        for (var i = 0; i < weights.Length; i++)
        {
            if (r < weights[i])
                return _scenes[i];
            r -= weights[i];
        }
        return _scenes[^1];
    }

    /// <summary>A score handed to the games service, as a finished level posts one; none without the service.</summary>
    SoakAction? Post(World world)
    {
        if (world.Modules.Get<IGamesService>() == null)
            return null;
        var score = ScoreOf(_seed, ++_posts);
        return new SoakAction(SoakActionKind.Post, $"post score {score}", [new FramesStep(1 + _random.Next(10))], Score: score);
    }

    SoakAction? Press(World world, SceneLookup lookup)
    {
        Collect(world, static o => o.GetComponent<Button>() is { IsUsable: true });
        var name = FirstReachable(n => lookup.TryUiPoint(n, out _, out _));
        return name == null ? null : new SoakAction(SoakActionKind.Press, $"press {Quote(name)}", [new PressStep(name) { Source = "press " + name }]);
    }

    SoakAction? Tap(World world, SceneLookup lookup)
    {
        CollectColliders(world);
        var name = FirstReachable(n => lookup.TryObjectPoint(n, out _, out _));
        if (name == null)
            return null;
        var kind = _random.Next(6) switch
        {
            0 => TapKind.Right,
            1 => TapKind.Long,
            _ => TapKind.Click,
        };
        var how = kind == TapKind.Click ? "" : kind == TapKind.Right ? " right" : " long";
        return new SoakAction(SoakActionKind.Tap, $"tap {Quote(name)}{how}", [new TapStep(name, kind)]);
    }

    /// <summary>A part (an object with a collider a click reaches) dragged onto another object, or by an offset.</summary>
    SoakAction? DragPart(World world, SceneLookup lookup)
    {
        CollectColliders(world);
        var all = _names.ToArray();
        var name = FirstReachable(n => lookup.TryAnyPoint(n, reach: true, out _, out _));
        if (name == null)
            return null;
        if (all.Length > 1 && _random.Next(2) == 0)
        {
            var target = all[_random.Next(all.Length)];
            if (target != name)
                return new SoakAction(SoakActionKind.DragPart, $"drag {Quote(name)} to {Quote(target)}", [new DragToStep(name, target)]);
        }
        var by = new Vector2(_random.Next(-400, 401), _random.Next(-300, 301));
        return new SoakAction(SoakActionKind.DragPart, Invariant($"drag {Quote(name)} by {by.X:0} {by.Y:0}"), [new DragByStep(name, by)]);
    }

    /// <summary>A drag with the primary button from anywhere on the screen: the view turns where it takes drags.</summary>
    SoakAction DragView(World world)
    {
        var from = new Vector2(_random.Next(world.ScreenWidth), _random.Next(world.ScreenHeight));
        var to = new Vector2(_random.Next(world.ScreenWidth), _random.Next(world.ScreenHeight));
        var moves = 4 + _random.Next(20);
        var steps = new List<ScenarioStep>(moves + 2) { new PointerStep(PointerAction.Move, from), new PointerStep(PointerAction.Down, from) };
        for (var i = 1; i <= moves; i++)
            steps.Add(new PointerStep(PointerAction.Move, Vector2.Lerp(from, to, (float)i / moves)));
        steps.Add(new PointerStep(PointerAction.Up, to));
        return new SoakAction(SoakActionKind.DragView, Invariant($"drag the view from {from.X:0} {from.Y:0} to {to.X:0} {to.Y:0}"), steps);
    }

    SoakAction Wheel()
    {
        var notches = (_random.Next(2) == 0 ? -1 : 1) * (1 + _random.Next(3));
        return new SoakAction(SoakActionKind.Wheel, $"wheel {notches}", [new WheelStep(notches)]);
    }

    SoakAction Pinch()
    {
        var pixels = (_random.Next(2) == 0 ? -1 : 1) * (40 + _random.Next(260));
        return new SoakAction(SoakActionKind.Pinch, $"pinch {pixels}", [new PinchStep(pixels)]);
    }

    /// <summary>
    /// A phrase typed into the voice field (mostly a command, sometimes none), or a locale into the
    /// locale field and Apply. A voice card that is closed is opened first, as a user must.
    /// </summary>
    SoakAction? Type(World world, SceneLookup lookup)
    {
        var steps = new List<ScenarioStep>(4);
        var text = "";
        if (!HasActiveInput(world, "inputText"))
        {
            if (!lookup.TryUiPoint("Open", out _, out _))
                return null;
            steps.Add(new PressStep("Open"));
            text = "press \"Open\", ";
        }
        if (_random.Next(5) == 0)
        {
            var locale = Locales[_random.Next(Locales.Length)];
            steps.Add(new TypeStep("inputLocale", locale));
            steps.Add(new PressStep("OnClickApply"));
            text += $"type inputLocale {Quote(locale)}, press \"OnClickApply\"";
        }
        else
        {
            var phrase = _random.Next(5) == 0 ? NotCommands[_random.Next(NotCommands.Length)] : _phrases[_random.Next(_phrases.Count)];
            steps.Add(new TypeStep("inputText", phrase));
            text += $"type inputText {Quote(phrase.Length > 40 ? phrase[..40] + "..." : phrase)}";
        }
        steps.Add(new FramesStep(1 + _random.Next(30)));
        return new SoakAction(SoakActionKind.Type, text, steps);
    }

    SoakAction PressKey()
    {
        var key = Keys[_random.Next(Keys.Length)];
        // Q and E turn the view while held; the others are a tap of the key.
        var frames = key is Key.Q or Key.E or Key.Left or Key.Right or Key.Up or Key.Down ? 1 + _random.Next(40) : 1;
        var name = key.ToString().ToLowerInvariant();
        return frames == 1
            ? new SoakAction(SoakActionKind.Key, "key " + name, [new KeyStep(key)])
            : new SoakAction(SoakActionKind.Key, $"hold {name} {frames}", [new HoldStep(key, frames)]);
    }

    /// <summary>The window loses the focus (or the program goes to the background) for a while, and comes back.</summary>
    SoakAction Away(bool focus)
    {
        var frames = 1 + _random.Next(120);
        return focus
            ? new SoakAction(SoakActionKind.Focus, $"focus off for {frames} frames", [new FocusStep(false), new FramesStep(frames), new FocusStep(true)])
            : new SoakAction(SoakActionKind.Background, $"background for {frames} frames", [new BackgroundStep(true), new FramesStep(frames), new BackgroundStep(false)]);
    }

    SoakAction Wait()
    {
        var seconds = (1 + _random.Next(40)) / 10.0;
        return new SoakAction(SoakActionKind.Wait, Invariant($"wait {seconds:0.0}"), [new WaitStep(seconds)]);
    }

    SoakAction Idle()
    {
        var frames = 1 + _random.Next(10);
        return new SoakAction(SoakActionKind.Wait, $"frames {frames}", [new FramesStep(frames)]);
    }

    // ----- candidates, in the scene's own order so that a seed picks the same one every run -----

    void Collect(World world, Func<SceneObject, bool> wanted)
    {
        _names.Clear();
        foreach (var o in world.AllObjects())
        {
            if (o.ActiveInHierarchy && wanted(o) && !_names.Contains(o.Name))
                _names.Add(o.Name);
        }
    }

    void CollectColliders(World world) => Collect(world, static o => o.GetComponent<BoxCollider>() is { Enabled: true } && o.GetComponent<RectTransform>() == null);

    /// <summary>Draws names at random until one passes <paramref name="reachable"/>; null when none does.</summary>
    string? FirstReachable(Func<string, bool> reachable)
    {
        while (_names.Count > 0)
        {
            var i = _random.Next(_names.Count);
            var name = _names[i];
            if (reachable(name))
                return name;
            _names.RemoveAt(i);
        }
        return null;
    }

    static bool HasActiveInput(World world, string name)
    {
        foreach (var o in world.AllObjects())
        {
            if (o.Name == name && o.ActiveInHierarchy && (o.GetComponent<InputField>() ?? o.GetComponentInChildren<InputField>()) != null)
                return true;
        }
        return false;
    }

    static string Quote(string s) => "\"" + s + "\"";

    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
