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
#pragma warning disable CS0169 // written by the tap test of the part labels
    RaycastHit raycastHit;
    Ray ray;
#pragma warning restore CS0169
    public SceneObject backBtn = null!;
    public SceneObject welldone = null!;
    public SceneObject tryagain = null!;
    public SceneObject CompletePopup = null!;
    public SceneObject UncompletePopup = null!;
    public SceneObject PausePopup = null!;
    public AudioSource audioSource = null!;
    public AudioClip CorrectSound = null!;
    public AudioClip WrongSound = null!;
    float timeLeft = 10.0f;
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

    /// <summary>Seconds left in the level, for tests and the scenario runner.</summary>
    public float TimeLeft => timeLeft;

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
        if (Input.GetMouseButtonDown(0) && !isGameOver && !isPaused)
            Log.Info("Hit--------------");

        if (Input.GetKeyDown(Key.Escape))
            Application.Quit();

        if (!isPaused && !isGameComplete)
        {
            timeLeft -= Time.DeltaTime;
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
