using System.Globalization;
using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>One step of an assembly film: a part flies in from an offset and settles in its place.</summary>
public sealed class AssemblyStep
{
    public AssemblyStep(Transform part, string name, string caption, Vector3 from)
    {
        Part = part;
        Name = name;
        Caption = caption;
        From = from;
    }

    public Transform Part { get; }

    /// <summary>The part's name as its label shows it while it is being added ("Casing").</summary>
    public string Name { get; }
    public string Caption { get; }

    /// <summary>Where the part starts, relative to its place, in world units at the start of the film.</summary>
    public Vector3 From { get; }

    internal Vector3 Rest;
    internal Vector3 FromLocal;
    internal float StartsAt;
    internal bool Shown = true;
    internal Vector3 LabelAt;
    internal float Lift;
    internal MeshRenderer[] Renderers = [];
    internal Material[] Plain = [];
    internal Material[] Lit = [];
    internal bool Highlighted;
}

/// <summary>
/// One assembly of the film: its root (shown only while it plays), its steps, and the model the
/// steps build, which stands on the root's surface: while parts are missing from its bottom, it is
/// lowered so that the lowest part so far stands there.
/// </summary>
public sealed class AssemblyChapter
{
    public AssemblyChapter(SceneObject root, string title, string doneCaption, IReadOnlyList<AssemblyStep> steps, Transform? model = null)
    {
        Root = root;
        Title = title;
        DoneCaption = doneCaption;
        Steps = steps;
        Model = model;
    }

    public SceneObject Root { get; }

    /// <summary>The model standing on the root, lowered onto it while its lower parts are missing; none stays where it is.</summary>
    public Transform? Model { get; }
    public string Title { get; }
    public string DoneCaption { get; }
    public IReadOnlyList<AssemblyStep> Steps { get; }

    internal float StartsAt;
    internal float EndsAt;
    internal Vector3 Center;
    internal float Radius;
    internal float ModelRestY;
}

/// <summary>
/// Plays the assembly of one or more models as a film on the scene's own clock: each part flies
/// into place in turn under a caption naming the step, each model is framed by the camera while
/// it plays, and the film can be paused, resumed and started again. The part being added glows in
/// the accent colour and carries a label with its name until the next part comes. The whole state
/// follows from the play time, so pausing and restarting never leave a part half-way.
/// </summary>
public sealed class AssemblyPlayer : Component
{
    public const float MoveSeconds = 1.4f;
    public const float HoldSeconds = 0.55f;
    public const float DoneSeconds = 2.5f;

    /// <summary>Share of a part's move in which the model settles to its new height on the surface.</summary>
    const float SettleShare = 0.35f;

    public List<AssemblyChapter> chapters = new();
    public Camera camera = null!;
    public Vector3 viewDirection = new(-0.35f, -0.42f, 1f);

    /// <summary>Share of the view's height the model and its turntable fill, and how far up they sit (clear of the captions below).</summary>
    public float heightShare = 0.62f;
    public float shiftY = 0.12f;

    /// <summary>How far the part being added is tinted towards the accent colour, 0-1.</summary>
    public float highlight = 0.45f;
    public Text chapterTitle = null!;
    public Text caption = null!;
    public Text stepCounter = null!;
    public Image progress = null!;
    public Image playPauseIcon = null!;
    public Text playPauseCaption = null!;

    /// <summary>The step list's pages, one a chapter, and each step's row in them; the row of the step shown is lit.</summary>
    public SceneObject[] stepPages = [];
    public Image[][] stepRows = [];

    /// <summary>The chapters' tabs over the step list; the tab of the chapter on the screen is lit.</summary>
    public Image[] stepTabs = [];

    readonly Sprite _playSprite = new(Icon.Play);
    readonly Sprite _pauseSprite = new(Icon.Pause);
    readonly Sprite _replaySprite = new(Icon.Replay);
    float _time;
    float _total;
    bool _playing = true;
    int _chapter = -1;
    int _shownStep = -2;
    string[][] _counterTexts = [];
    SceneObject? _label;
    PartLabel? _labelText;
    int _labelledChapter = -1;
    int _labelledStep = -1;
    int _currentStep = -1;
    bool _done;
    int _litChapter = -1;
    int _litStep = -1;

    /// <summary>Seconds into the film.</summary>
    public float PlayTime => _time;
    public float Length => _total;
    public bool IsPlaying => _playing;

    /// <summary>The chapter on the screen and its step that has begun last (-1 before any).</summary>
    public int Chapter => _chapter;
    public int Step => _currentStep;

    /// <summary>Whether the chapter's last part is in and its closing caption shows.</summary>
    public bool ChapterDone => _done;

    protected override void Start()
    {
        var t = 0f;
        _counterTexts = new string[chapters.Count][];
        for (var c = 0; c < chapters.Count; c++)
        {
            var ch = chapters[c];
            // Framed on the model and the turntable it stands on, all of it in view.
            var bounds = Stage.WorldBounds(ch.Root);
            ch.Center = bounds.Center;
            ch.Radius = MathF.Max(0.5f, bounds.Size.Length() * 0.5f);
            ch.StartsAt = t;
            _counterTexts[c] = new string[ch.Steps.Count];
            // How far the model is lowered once step i is in: the gap between the lowest point of the
            // parts so far and that of the whole model, which stands on the surface.
            if (ch.Model != null)
                ch.ModelRestY = ch.Model.LocalPosition.Y;
            var fullBottom = ch.Steps.Count > 0 ? ch.Steps.Min(x => Stage.WorldBounds(x.Part.Object).Min.Y) : 0f;
            var bottom = float.MaxValue;
            foreach (var step in ch.Steps)
            {
                bottom = MathF.Min(bottom, Stage.WorldBounds(step.Part.Object).Min.Y);
                step.Lift = ch.Model != null ? bottom - fullBottom : 0f;
            }
            for (var i = 0; i < ch.Steps.Count; i++)
            {
                var s = ch.Steps[i];
                s.Rest = s.Part.LocalPosition;
                s.FromLocal = s.Part.Parent != null ? s.Part.Parent.InverseTransformVector(s.From) : s.From;
                s.StartsAt = t;
                s.LabelAt = s.Part.InverseTransformPoint(Stage.WorldBounds(s.Part.Object).Center);
                PrepareHighlight(s);
                t += MoveSeconds + HoldSeconds;
                _counterTexts[c][i] = string.Create(CultureInfo.InvariantCulture, $"Step {i + 1} of {ch.Steps.Count}");
            }
            t += DoneSeconds;
            ch.EndsAt = t;
        }
        _total = t;
        _label = new SceneObject("StepLabel");
        _labelText = _label.AddComponent<PartLabel>();
        _labelText.FontSize = 30f;
        _labelText.Direction = Vector3.Normalize(new Vector3(1f, 0.35f, 0f));
        _label.SetActive(false);
        Apply();
        ShowPlaying();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Left))
            StepBack();
        if (Input.GetKeyDown(Key.Right))
            StepForward();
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

    /// <summary>To the step before the one shown; from a chapter's closing caption, to its last step.</summary>
    public void StepBack()
    {
        if (_chapter < 0)
            return;
        if (_done && chapters[_chapter].Steps.Count > 0)
            JumpTo(_chapter, chapters[_chapter].Steps.Count - 1);
        else if (_currentStep > 0)
            JumpTo(_chapter, _currentStep - 1);
        else if (_chapter > 0)
            JumpTo(_chapter - 1, chapters[_chapter - 1].Steps.Count - 1);
        else
            JumpTo(0, 0);
    }

    /// <summary>To the step after the one shown, across chapters; after the film's last step, to its end.</summary>
    public void StepForward()
    {
        if (_chapter < 0)
            return;
        if (!_done && _currentStep + 1 < chapters[_chapter].Steps.Count)
        {
            JumpTo(_chapter, _currentStep + 1);
            return;
        }
        for (var c = _chapter + 1; c < chapters.Count; c++)
        {
            if (chapters[c].Steps.Count > 0)
            {
                JumpTo(c, 0);
                return;
            }
        }
        _time = _total;
        _playing = false;
        Apply();
        ShowPlaying();
    }

    /// <summary>Plays on from a step's start, or while paused shows it with its part landed.</summary>
    public void JumpTo(int chapter, int step)
    {
        if (chapter < 0 || chapter >= chapters.Count || step < 0 || step >= chapters[chapter].Steps.Count)
            return;
        var s = chapters[chapter].Steps[step];
        // Short of the next step's start, so that the landed part is still the step shown.
        _time = _playing ? s.StartsAt : s.StartsAt + MoveSeconds;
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

        if (ch.Model != null && ch.Steps.Count > 0)
        {
            var i = Math.Max(0, current);
            var s = ch.Steps[i];
            var before = i > 0 ? ch.Steps[i - 1].Lift : s.Lift;
            // The model settles in the first part of the move, before the part reaches it from the side.
            var k = Math.Clamp((_time - s.StartsAt) / (MoveSeconds * SettleShare), 0f, 1f);
            var e = k * k * (3f - 2f * k);
            var p = ch.Model.LocalPosition;
            ch.Model.LocalPosition = new Vector3(p.X, ch.ModelRestY - (before + (s.Lift - before) * e), p.Z);
        }

        var done = _time >= ch.EndsAt - DoneSeconds;
        _currentStep = current;
        _done = done;
        var shown = done ? -1 : current;
        LightRow(c, shown);
        for (var i = 0; i < ch.Steps.Count; i++)
            Highlight(ch.Steps[i], i == shown);
        ShowLabel(c, shown);
        if (shown != _shownStep)
        {
            _shownStep = shown;
            caption.Value = done ? ch.DoneCaption : current >= 0 ? ch.Steps[current].Caption : "";
            stepCounter.Value = done ? "Done" : current >= 0 ? _counterTexts[c][current] : "";
        }
        progress.FillAmount = _total > 0f ? _time / _total : 0f;
    }

    /// <summary>The step list turns to the chapter on the screen and lights the row of the step shown.</summary>
    void LightRow(int chapter, int step)
    {
        if (chapter == _litChapter && step == _litStep)
            return;
        if (chapter != _litChapter)
        {
            for (var i = 0; i < stepPages.Length; i++)
                stepPages[i].SetActive(i == chapter);
            for (var i = 0; i < stepTabs.Length; i++)
                Light(stepTabs[i], i == chapter, Theme.Raised);
        }
        SetRow(_litChapter, _litStep, false);
        SetRow(chapter, step, true);
        _litChapter = chapter;
        _litStep = step;
    }

    void SetRow(int chapter, int step, bool on)
    {
        if (chapter < 0 || chapter >= stepRows.Length || step < 0 || step >= stepRows[chapter].Length)
            return;
        Light(stepRows[chapter][step], on, Theme.Row);
    }

    static void Light(Image back, bool on, Vector4 off)
    {
        back.Color = on ? Theme.Accent : off;
        var text = back.Object.GetComponentInChildren<Text>();
        if (text != null)
            text.Color = on ? Theme.OnAccent : Theme.Text;
    }

    /// <summary>Makes the tinted copies of the part's materials once, so a step's highlight costs nothing per frame.</summary>
    void PrepareHighlight(AssemblyStep s)
    {
        var renderers = new List<MeshRenderer>();
        var stack = new Stack<Transform>();
        stack.Push(s.Part);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            foreach (var comp in t.Object.Components)
                if (comp is MeshRenderer r && !r.IsDestroyed)
                    renderers.Add(r);
            for (var i = 0; i < t.ChildCount; i++)
                stack.Push(t.GetChild(i));
        }
        s.Renderers = renderers.ToArray();
        s.Plain = new Material[renderers.Count];
        s.Lit = new Material[renderers.Count];
        var accent = Theme.Accent;
        for (var i = 0; i < renderers.Count; i++)
        {
            var plain = renderers[i].Material;
            s.Plain[i] = plain;
            var tinted = Vector4.Lerp(plain.Color, accent, Math.Clamp(highlight, 0f, 1f));
            s.Lit[i] = plain.With(new Vector4(tinted.X, tinted.Y, tinted.Z, plain.Color.W));
            s.Lit[i].Emission = new Vector3(accent.X, accent.Y, accent.Z) * 0.12f;
        }
    }

    static void Highlight(AssemblyStep s, bool on)
    {
        if (s.Highlighted == on)
            return;
        s.Highlighted = on;
        for (var i = 0; i < s.Renderers.Length; i++)
            s.Renderers[i].Material = on ? s.Lit[i] : s.Plain[i];
    }

    /// <summary>The name label rides on the part being added; none between chapters and at the end.</summary>
    void ShowLabel(int chapter, int step)
    {
        if (_label == null || _labelText == null || (chapter == _labelledChapter && step == _labelledStep))
            return;
        _labelledChapter = chapter;
        _labelledStep = step;
        if (step < 0)
        {
            _label.SetActive(false);
            return;
        }
        var s = chapters[chapter].Steps[step];
        _label.Transform.SetParent(s.Part, worldPositionStays: false);
        _label.Transform.LocalPosition = s.LabelAt;
        _label.Transform.LocalRotation = Quaternion.Identity;
        _label.Transform.LocalScale = Vector3.One;
        _labelText.Text = s.Name;
        _labelText.LeaderLength = chapters[chapter].Radius * 0.35f;
        _label.SetActive(true);
    }

    /// <summary>The part now being added, as its label names it; null when none is (between chapters, at the end).</summary>
    public string? LabelledPart => _label != null && _label.ActiveSelf && _labelledStep >= 0 ? chapters[_labelledChapter].Steps[_labelledStep].Name : null;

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
