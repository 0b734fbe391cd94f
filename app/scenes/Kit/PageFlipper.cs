/*
 * Keeps one index into a list of page objects and routes every change through Show, which
 * activates that page alone and refreshes the counter and buttons.
 */
using System.Globalization;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Kit;

/// <summary>Shows one page of a set at a time, with previous and next buttons and a "2 / 5" counter.</summary>
public sealed class PageFlipper : Component
{
    public List<SceneObject> pages = new();
    public Text counter = null!;
    public Button previousBtn = null!;
    public Button nextBtn = null!;
    int _current;
    string[] _counterTexts = [];

    public int Current => _current;

    protected override void Start()
    {
        _counterTexts = new string[pages.Count];
        for (var i = 0; i < pages.Count; i++)
            _counterTexts[i] = string.Create(CultureInfo.InvariantCulture, $"{i + 1} / {pages.Count}");
        Show(0);
    }

    public void NextPage() => Show(_current + 1);

    public void PreviousPage() => Show(_current - 1);

    void Show(int index)
    {
        if (pages.Count == 0)
            return;
        // Stepping past an end stays put: with 5 pages, index 5 becomes 4.
        _current = Math.Clamp(index, 0, pages.Count - 1);
        for (var i = 0; i < pages.Count; i++)
            pages[i].SetActive(i == _current);
        // Start builds these texts once, so a page count changed since then blanks the counter
        // instead of showing an outdated total.
        counter.Value = _counterTexts.Length == pages.Count ? _counterTexts[_current] : "";
        previousBtn.Interactable = _current > 0;
        nextBtn.Interactable = _current < pages.Count - 1;
    }
}
