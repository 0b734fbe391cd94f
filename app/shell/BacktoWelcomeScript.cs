using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Shell;

/// <summary>
/// Navigation buttons of the mode and level scenes, and a layout fix for the speech button on the
/// one tablet screen where the tutorial and about layouts put it in the wrong place.
/// </summary>
public sealed class BacktoWelcomeScript : Component
{
    public RectTransform speechBtn = null!;

    protected override void Start()
    {
        Vector2 target;
        var scene = SceneManager.ActiveScene.Name;
        if (scene == "Tutorial")
            target = new Vector2(759.8f, 257.6f);
        else if (scene == "About")
            target = new Vector2(767f, 225f);
        else
            return;

        if (Screen.Width == 2960 && Screen.Height == 1440)
        {
            speechBtn.AnchoredPosition = target;
            // The depth scale of 0 is as the layout was tuned; UI rectangles ignore depth.
            speechBtn.LocalScale = new Vector3(0.78f, 0.76f, 0f);
        }
    }

    public void BacktoHome() => SceneManager.LoadScene("WelcomeScreen");

    public void TestYourKnw() => SceneManager.LoadScene("Instruction");

    public void GoToTutorial() => SceneManager.LoadScene("Tutorial");

    public void GoTestYourKnw() => SceneManager.LoadScene("TestYrKnw");

    public void GoToAssembleSquence() => SceneManager.LoadScene("AssembleVideo");

    /// <summary>The practice of the bolt joint; nothing when it is the one shown, so its switch never starts it afresh.</summary>
    public void PracticeBoltJoint() => LoadUnlessShown("Practice");

    /// <summary>The practice of the filling valve; nothing when it is the one shown.</summary>
    public void PracticeValve() => LoadUnlessShown("PracticeValve");

    static void LoadUnlessShown(string scene)
    {
        if (SceneManager.ActiveScene.Name != scene)
            SceneManager.LoadScene(scene);
    }

    /// <summary>Reloads the current level running and unpaused; the new copy starts afresh through its own level manager.</summary>
    public void OnReplay()
    {
        LabelManager.isPaused = false;
        // Outside a level there is no manager to reset; the reload alone is what replay means there.
        var manager = LabelManager.labelManager;
        if (manager != null)
        {
            manager.isGameOver = false;
            manager.isGameComplete = false;
        }
        SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);
        Time.TimeScale = 1f;
    }
}
