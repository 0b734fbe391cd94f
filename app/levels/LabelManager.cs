using System.Globalization;
using RarUvud.App.Assembly;
using RarUvud.Engine;

namespace RarUvud.App.Levels;

/// <summary>
/// The level manager of a knowledge-test level: the countdown, pause and resume, time-out, the
/// completion flag the games set, the points display, the popups and sounds the games use, and the
/// way on to the next levels.
/// </summary>
public sealed class LabelManager : Component
{
    public static LabelManager? labelManager;
    public static bool isPaused;
    public static int ScoreCounter;
    public static bool ishit;

    public List<SceneObject> _Label = new();
    RaycastHit raycastHit;
    Ray ray;
    public SceneObject backBtn = null!;
    public SceneObject welldone = null!;
    public SceneObject tryagain = null!;
    public SceneObject CompletePopup = null!;
    public SceneObject UncompletePopup = null!;
    public SceneObject PausePopup = null!;
    public AudioSource audioSource = null!;
    public AudioClip CorrectSound = null!;
    public AudioClip WrongSound = null!;
    /// <summary>Seconds a level runs for.</summary>
    public const float TimeLimit = 10.0f;

    float timeLeft = TimeLimit;
    public Text startText = null!;
    public bool isGameOver;
    public bool isGameComplete;
    public Button pauseBtn = null!;
    public Image pauseImage = null!;
    public Text ScoreTxt = null!;
    public Text score = null!;
    public Text time = null!;
    public int ScorePoint;

    // The countdown text changes once a second; its string is made only then.
    int _shownSeconds = int.MinValue;
    string _shownText = "";

    /// <summary>
    /// While set, the countdown stands still without the level being paused: the scene cannot show
    /// the parts (the camera has lost the level's card).
    /// </summary>
    public bool HoldCountdown;

    /// <summary>Seconds left in the level, for tests and the scenario runner.</summary>
    public float TimeLeft => timeLeft;

    /// <summary>Seconds the level's clock has run since the level started: the countdown's, which stands still while the level is paused or held.</summary>
    public float ClockSeconds => TimeLimit - timeLeft;

    /// <summary>What keeps this attempt at a timed level, told of every drop; none in the untimed scenes.</summary>
    public AttemptRecorder? attempts;

    protected override void Start()
    {
        ScoreCounter = 0;
        if (Prefs.HasKey("Level1Score"))
            score.Value = Prefs.GetInt("Level1Score").ToString(CultureInfo.InvariantCulture);
        else
            ScorePoint = 0;
        labelManager = this;
        isGameOver = false;
        isGameComplete = false;
        isPaused = false;
    }

    protected override void Update()
    {
        // Every press of a running level counts here, on a card or button as well.
        if (Input.Raw.GetMouseButtonDown(0) && !isGameOver && !isPaused)
            Log.Info("Hit--------------");

        if (Input.GetKeyDown(Key.Escape))
            Application.Quit();

        if (!isPaused && !isGameComplete && !HoldCountdown)
        {
            timeLeft -= Time.DeltaTime;
            // After the time-out the clock counts on below zero with its text hidden (the level
            // over), so no string is made for each second of that.
            if (startText.Enabled)
                startText.Value = CountdownText(timeLeft);
            if (timeLeft <= 0f)
            {
                GameOver();
                Log.Info("Time left GameOver : ");
            }
        }

        if (isPaused)
            Pause();
    }

    // Halves go to the even neighbour (MathF.Round's default), and going through an integer keeps
    // a rounded -0 from printing as "-0".
    string CountdownText(float seconds)
    {
        var whole = (int)MathF.Round(seconds);
        if (whole != _shownSeconds)
        {
            _shownSeconds = whole;
            _shownText = whole.ToString(CultureInfo.InvariantCulture);
        }
        return _shownText;
    }

    /// <summary>
    /// The program keeps running while its window is in the background, and the countdown must
    /// not run on unseen: any change of focus pauses a running level and never lifts a pause.
    /// </summary>
    protected override void OnFocus(bool hasFocus)
    {
        if (isGameComplete || isGameOver)
            return;
        isPaused = true;
    }

    /// <summary>Going to the background and coming back both pause a running level, for the reason told at <see cref="OnFocus"/>.</summary>
    protected override void OnBackground(bool paused)
    {
        if (isGameComplete || isGameOver)
        {
            Log.Info("----- " + (isGameComplete ? "True" : "False"));
            return;
        }
        isPaused = true;
    }

    public void GameOver()
    {
        isGameOver = true;
        startText.Enabled = false;
        backBtn.SetActive(false);
        pauseBtn.Enabled = false;
        pauseImage.Enabled = false;
        UncompletePopup.SetActive(true);
        TouchControllerScript.isMouseDragging = false;
    }

    public void Pause()
    {
        isPaused = true;
        pauseBtn.Enabled = false;
        pauseImage.Enabled = false;
        PausePopup.SetActive(true);
    }

    public void Resume() => StartRoutine(DelayForResume());

    /// <summary>
    /// The labels a tap shows, by the tapped object's exact name: the label's index, the Y scale it
    /// unfolds to, and the first label of the walk (the labels before it keep their scales).
    /// </summary>
    static readonly (string Name, int Label, float ScaleY, int From)[] LabelRows =
    [
        ("Part 1", 0, -1f, 0), ("Part 2", 1, -1f, 1), ("Part 3", 2, -1f, 0), ("Part 4", 3, -1f, 0),
        ("Part 5", 4, 1f, 0), ("Part 6", 5, 1f, 0), ("Part 7", 6, -1f, 0), ("Part 8", 7, 1f, 0),
        ("Part 9", 8, -1f, 0), ("Part 10", 9, 1f, 0), ("Part 11", 10, 1f, 0),
        ("Housing_part", 11, 1f, 0), ("Vaccuming_Pin", 12, 1f, 0), ("PSpring", 13, 1f, 0),
        ("bolt_part", 18, 1f, 0), ("Bolt_plate_part", 19, 1f, 0), ("GasPin_Seal", 20, 1f, 0),
    ];

    /// <summary>The rows from this one on write the name of what was tapped to the debug log.</summary>
    const int FirstLoggedRow = 11;

    /// <summary>
    /// The tap test: the part under the pointer shows its label and every other label from the
    /// row's walk start folds; a tap on nothing clears <see cref="ishit"/>; a tap on anything else
    /// changes nothing. The ray reaches the layers of <paramref name="layerMask"/>.
    /// </summary>
    public void HitCast(int layerMask = Physics.DefaultLayers)
    {
        ray = Camera.Main!.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(ray, out raycastHit, 1000f, layerMask))
        {
            ishit = false;
            return;
        }
        HitName(raycastHit.Object!.Name);
    }

    /// <summary>
    /// The tap test's answer to a part found some other way than the ray cast (the section view's
    /// pick, which sees only what its cut leaves): that part's row shows its label; none, or a name
    /// without a row, shows nothing.
    /// </summary>
    public void HitName(string? name)
    {
        if (name == null)
        {
            ishit = false;
            return;
        }
        for (var r = 0; r < LabelRows.Length; r++)
        {
            var row = LabelRows[r];
            if (!string.Equals(name, row.Name, StringComparison.Ordinal))
                continue;
            ishit = true;
            if (r >= FirstLoggedRow)
                Log.Info("Lable Name of  :" + name);
            for (var i = row.From; i < _Label.Count; i++)
                Tween.ScaleY(_Label[i], i == row.Label ? row.ScaleY : 0f, 0.5f);
            return;
        }
    }

    /// <summary>Folds every fully shown label, unless the valve game is dragging a part; labels on their way are left alone.</summary>
    void HideLabels()
    {
        if (TouchControllerScript.isMouseDragging)
            return;
        for (var i = 0; i < _Label.Count; i++)
        {
            var y = _Label[i].Transform.LocalScale.Y;
            if (y <= -1f || y >= 1f)
                Tween.ScaleY(_Label[i], 0f, 0.5f);
        }
    }

    public void GotoNextLevel() => SceneManager.LoadScene("TestYrKnwNext");

    public void GotoLastLevel() => SceneManager.LoadScene("TestYrKnwNext1");

    IEnumerator<Wait> DelayForResume()
    {
        yield return Wait.Seconds(0.5f);
        isPaused = false;
        isGameOver = false;
        pauseBtn.Enabled = true;
        pauseImage.Enabled = true;
        PausePopup.SetActive(false);
    }
}
