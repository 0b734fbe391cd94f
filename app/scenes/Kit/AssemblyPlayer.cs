using System.Globalization;
using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>One step of an assembly film: a part flies in from an offset and settles in its place.</summary>
public sealed class AssemblyStep
{
    public AssemblyStep(Transform part, string caption, Vector3 from)
    {
        Part = part;
        Caption = caption;
        From = from;
    }

    public Transform Part { get; }
    public string Caption { get; }

    /// <summary>Where the part starts, relative to its place, in world units at the start of the film.</summary>
    public Vector3 From { get; }

    internal Vector3 Rest;
    internal Vector3 FromLocal;
    internal float StartsAt;
    internal bool Shown = true;
}

/// <summary>One assembly of the film: its root (shown only while it plays) and its steps.</summary>
public sealed class AssemblyChapter
{
    public AssemblyChapter(SceneObject root, string title, string doneCaption, IReadOnlyList<AssemblyStep> steps)
    {
        Root = root;
        Title = title;
        DoneCaption = doneCaption;
        Steps = steps;
    }

    public SceneObject Root { get; }
    public string Title { get; }
    public string DoneCaption { get; }
    public IReadOnlyList<AssemblyStep> Steps { get; }

    internal float StartsAt;
    internal float EndsAt;
    internal Vector3 Center;
    internal float Radius;
}

/// <summary>
/// Plays the assembly of one or more models as a film on the scene's own clock: each part flies
/// into place in turn under a caption naming the step, each model is framed by the camera while
/// it plays, and the film can be paused, resumed and started again. The whole state follows from
/// the play time, so pausing and restarting never leave a part half-way.
/// </summary>
public sealed class AssemblyPlayer : Component
{
    public const float MoveSeconds = 1.4f;
    public const float HoldSeconds = 0.55f;
    public const float DoneSeconds = 2.5f;

    public List<AssemblyChapter> chapters = new();
    public Camera camera = null!;
    public Vector3 viewDirection = new(-0.35f, -0.42f, 1f);

    /// <summary>Share of the view's height the model fills, and how far up it sits (clear of the captions below).</summary>
    public float heightShare = 0.55f;
    public float shiftY = 0.28f;
    public Text chapterTitle = null!;
    public Text caption = null!;
    public Text stepCounter = null!;
    public Image progress = null!;
    public Image playPauseIcon = null!;
    public Text playPauseCaption = null!;

    readonly Sprite _playSprite = new(Icon.Play);
    readonly Sprite _pauseSprite = new(Icon.Pause);
    readonly Sprite _replaySprite = new(Icon.Replay);
    float _time;
    float _total;
    bool _playing = true;
    int _chapter = -1;
    int _shownStep = -2;
    string[][] _counterTexts = [];

    /// <summary>Seconds into the film.</summary>
    public float PlayTime => _time;
    public float Length => _total;
    public bool IsPlaying => _playing;

    protected override void Start()
    {
        var t = 0f;
        _counterTexts = new string[chapters.Count][];
        for (var c = 0; c < chapters.Count; c++)
        {
            var ch = chapters[c];
            // Framed on the parts alone: the stage under them may be far wider than the model.
            var bounds = ch.Steps.Count > 0 ? Stage.WorldBounds(ch.Steps[0].Part.Object) : Stage.WorldBounds(ch.Root);
            for (var i = 1; i < ch.Steps.Count; i++)
                bounds = bounds.Encapsulate(Stage.WorldBounds(ch.Steps[i].Part.Object));
            ch.Center = bounds.Center;
            ch.Radius = MathF.Max(0.5f, bounds.Size.Length() * 0.5f);
            ch.StartsAt = t;
            _counterTexts[c] = new string[ch.Steps.Count];
            for (var i = 0; i < ch.Steps.Count; i++)
            {
                var s = ch.Steps[i];
                s.Rest = s.Part.LocalPosition;
                s.FromLocal = s.Part.Parent != null ? s.Part.Parent.InverseTransformVector(s.From) : s.From;
                s.StartsAt = t;
                t += MoveSeconds + HoldSeconds;
                _counterTexts[c][i] = string.Create(CultureInfo.InvariantCulture, $"Step {i + 1} of {ch.Steps.Count}");
            }
            t += DoneSeconds;
            ch.EndsAt = t;
        }
        _total = t;
        Apply();
        ShowPlaying();
    }

    protected override void Update()
    {
        if (!_playing)
            return;
        _time += Time.DeltaTime;
        if (_time >= _total)
        {
            _time = _total;
            _playing = false;
            ShowPlaying();
        }
        Apply();
    }

    /// <summary>Pauses or resumes; at the end it plays the film again.</summary>
    public void PlayPause()
    {
        if (_time >= _total)
        {
            Restart();
            return;
        }
        _playing = !_playing;
        ShowPlaying();
    }

    public void Restart()
    {
        _time = 0f;
        _playing = true;
        Apply();
        ShowPlaying();
    }

    void Apply()
    {
        if (chapters.Count == 0)
            return;
        var c = 0;
        while (c < chapters.Count - 1 && _time >= chapters[c].EndsAt)
            c++;
        var ch = chapters[c];
        if (c != _chapter)
        {
            _chapter = c;
            _shownStep = -2;
            for (var i = 0; i < chapters.Count; i++)
                chapters[i].Root.SetActive(i == c);
            chapterTitle.Value = ch.Title;
            Stage.Frame(camera, ch.Center, ch.Radius, viewDirection, heightShare, shiftY: shiftY);
        }

        var current = -1;
        for (var i = 0; i < ch.Steps.Count; i++)
        {
            var s = ch.Steps[i];
            var local = _time - s.StartsAt;
            if (local < 0f)
            {
                Show(s, false);
                continue;
            }
            Show(s, true);
            current = i;
            var k = Math.Clamp(local / MoveSeconds, 0f, 1f);
            // Ease out: fast in, gentle landing, as a hand places a part.
            var e = 1f - (1f - k) * (1f - k) * (1f - k);
            s.Part.LocalPosition = s.Rest + s.FromLocal * (1f - e);
        }

        var done = _time >= ch.EndsAt - DoneSeconds;
        var shown = done ? -1 : current;
        if (shown != _shownStep)
        {
            _shownStep = shown;
            caption.Value = done ? ch.DoneCaption : current >= 0 ? ch.Steps[current].Caption : "";
            stepCounter.Value = done ? "Done" : current >= 0 ? _counterTexts[c][current] : "";
        }
        progress.FillAmount = _total > 0f ? _time / _total : 0f;
    }

    static void Show(AssemblyStep s, bool shown)
    {
        if (s.Shown == shown)
            return;
        s.Shown = shown;
        s.Part.Object.SetActive(shown);
    }

    void ShowPlaying()
    {
        var atEnd = _time >= _total;
        playPauseIcon.Picture = atEnd ? _replaySprite : _playing ? _pauseSprite : _playSprite;
        playPauseCaption.Value = atEnd ? "Again" : _playing ? "Pause" : "Play";
    }
}
