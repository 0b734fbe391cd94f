using RarUvud.App.Services;
using RarUvud.Engine;

namespace RarUvud.App.Shell;

/// <summary>
/// The main menu: empties the preference store whenever the menu starts, quits on the back key,
/// and leads to the seven modes (after a 0.35 s loading fill), to the showcase, to the player's progress
/// and to the leaderboard (at once; its button or the L key). An open leaderboard takes the back key first.
/// </summary>
public sealed class WelcomeScript : Component
{
    /// <summary>
    /// Mode buttons and their loading indicators: 0 about, 1 knowledge test, 2 image target,
    /// 3-5 their indicators, 6 tutorial, 7 its indicator, 8 with AR, 9 its indicator,
    /// 10 without AR, 11 its indicator, 12 practice, 13 its indicator.
    /// </summary>
    public List<SceneObject> SelectionBtn = new();
    public Button vellBtn = null!;
    public Image vellImage = null!;
    public SceneObject MainScreen = null!;
    public SceneObject beer = null!;

    // The level scores are passed on through the store only within one run of the test from here.
    protected override void Start() => Prefs.DeleteAll();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            Application.Quit();
        // Not while a field has the keyboard: there an L is a letter of the command or the name typed.
        else if (World.Current?.Ui.Focused == null && Input.GetKeyDown(Key.L))
            OnLeaderboard();
    }

    public void OnLeaderboard() => PlayGamesController.ShowLeaderboardUI();

    /// <summary>The player's progress, at once: it is no mode to load.</summary>
    public void OnProgress() => SceneManager.LoadScene("Progress");

    public void OnAbout()
    {
        ChooseMode(0, 3, alsoButton: false);
        StartRoutine(WaitForAbout());
    }

    public void OnTestYourKnw()
    {
        ChooseMode(1, 4, alsoButton: false);
        StartRoutine(WaitToLoad());
    }

    public void OnImageTarget()
    {
        ChooseMode(2, 5, alsoButton: false);
        StartRoutine(WaitForImageTarget());
    }

    public void OnTutorial()
    {
        ChooseMode(6, 7, alsoButton: false);
        StartRoutine(WaitForTutorialLoad());
    }

    public void OnWithAR()
    {
        ChooseMode(8, 9, alsoButton: true);
        StartRoutine(WaitForAR());
    }

    public void OnWithoutAR()
    {
        ChooseMode(10, 11, alsoButton: true);
        StartRoutine(WaitForWithOutAR());
    }

    public void OnPractice()
    {
        ChooseMode(12, 13, alsoButton: false);
        StartRoutine(WaitForPractice());
    }

    // The panel goes up in this frame and stays drawn until the showcase scene replaces the menu.
    public void OnVellBtn()
    {
        beer.SetActive(true);
        MainScreen.SetActive(false);
        vellImage.Enabled = false;
        vellBtn.Interactable = false;
        vellBtn.Enabled = false;
        SceneManager.LoadScene("VellBeer");
    }

    public void BacktoHome() => SceneManager.LoadScene("WelcomeScreen");

    void ChooseMode(int button, int indicator, bool alsoButton)
    {
        var entry = SelectionBtn[button];
        entry.GetComponent<Image>()!.Enabled = false;
        if (alsoButton)
            entry.GetComponent<Button>()!.Enabled = false;
        SelectionBtn[indicator].SetActive(true);
    }

    IEnumerator<Wait> WaitForAbout()
    {
        yield return Wait.Seconds(0.35f);
        SceneManager.LoadScene("About");
    }

    IEnumerator<Wait> WaitToLoad()
    {
        yield return Wait.Seconds(0.35f);
        SceneManager.LoadScene("Instruction");
    }

    IEnumerator<Wait> WaitForImageTarget()
    {
        yield return Wait.Seconds(0.35f);
        SceneManager.LoadScene("ImageTarget");
    }

    IEnumerator<Wait> WaitForTutorialLoad()
    {
        yield return Wait.Seconds(0.35f);
        SceneManager.LoadScene("Tutorial");
    }

    IEnumerator<Wait> WaitForAR()
    {
        yield return Wait.Seconds(0.35f);
        SceneManager.LoadScene("ARMode");
    }

    IEnumerator<Wait> WaitForPractice()
    {
        yield return Wait.Seconds(0.35f);
        SceneManager.LoadScene("Practice");
    }

    IEnumerator<Wait> WaitForWithOutAR()
    {
        yield return Wait.Seconds(0.35f);
        SceneManager.LoadScene("WithoutARMode");
    }
}
