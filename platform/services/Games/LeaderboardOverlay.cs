using System.Globalization;
using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.Services;

/// <summary>
/// The leaderboard screen: a dim backdrop over the active scene and a centred card with the top ten,
/// the local player's own line even when outside the ten, a field to change the player name (focused
/// when the board opens; Enter applies it), and a close button; Escape closes it too. Until the player
/// has chosen a name, the board first asks for one over its rows, the account name suggested and
/// selected; Escape there is "Later" and leaves the board open. Under the title it
/// says which board it shows ("This computer" or "Class board on HOST"). The page is read on the post
/// worker: until it comes the card says it is loading, a refresh keeps the rows shown until the new
/// page is there, and when a class board cannot be reached it says so in place of the rows. A name
/// taken shows on the player's own line at once and in the status line once the board has been
/// renamed. A button at the top right leads to the player's progress. It is built from the engine's UI objects on a canvas above every other, which scales
/// with the window, so the whole card fits and its text stays in proportion at any size.
/// </summary>
internal sealed class LeaderboardOverlay
{
    public const int SortOrder = 1000;
    const float CardWidth = 1100f;
    const float CardHeight = 1000f;
    const float RowHeight = 48f;
    /// <summary>
    /// Distance from the card's top. Ten rows, the gap and the player's own row make twelve, ending
    /// at 222 + 12 * 48 = 798, above the name caption that starts at 844. A taller row or a longer
    /// page has to respect that.
    /// </summary>
    const float FirstRowTop = 222f;
    const int MaxShownNameLength = 22;

    // The player's own line: the accent, faint enough for the text on it to read.
    static readonly Vector4 OwnRowColor = Theme.Accent with { W = 0.22f };

    readonly DesktopGamesService _service;
    readonly SceneObject _card;
    readonly SceneObject _rows;
    readonly Text _summary;
    readonly Text _where;
    readonly Text _status;
    readonly InputField _name;
    readonly SceneObject? _prompt;
    readonly InputField? _promptName;
    readonly Text? _promptReason;

    public const string PromptName = "LeaderboardNamePrompt";

    /// <summary>What the card says until its first page has come.</summary>
    public const string LoadingLine = "Loading the leaderboard\u2026";

    // The latest read asked for: an earlier one's answer is dropped. Whether a page (or the line saying
    // it cannot be read) is on the card.
    int _asked;
    bool _shown;

    /// <summary>The scene of the player's progress, and the button that leads there.</summary>
    public const string ProgressScene = "Progress";
    public const string ProgressButtonName = "LeaderboardProgress";
    const float PromptWidth = 900f;
    const float PromptHeight = 480f;

    public LeaderboardOverlay(DesktopGamesService service, string board)
    {
        _service = service;
        Board = board;
        Root = new SceneObject("LeaderboardOverlay");
        var canvas = Root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;

        var backdrop = Ui("LeaderboardBackdrop", Root.Transform);
        backdrop.AddComponent<RectTransform>().Stretch();
        backdrop.AddComponent<Image>().Color = Theme.Dim;

        _card = Card("LeaderboardCard", Root.Transform, CardWidth, CardHeight, 28f);

        var title = Label("LeaderboardTitle", _card.Transform, "Leaderboard", 60f, TextAlign.MiddleCenter, Theme.Text, bold: true);
        TopLeft(title, 0, 24, CardWidth, 74);
        _where = Label("LeaderboardWhere", _card.Transform, service.Target.Title, 26f, TextAlign.MiddleCenter, Theme.Accent, bold: true);
        TopLeft(_where, 0, 96, CardWidth, 36);
        _summary = Label("LeaderboardSummary", _card.Transform, "", 26f, TextAlign.MiddleCenter, Theme.TextDim);
        TopLeft(_summary, 0, 132, CardWidth, 36);

        // The player's own attempts, where the program has a screen for them: top right, clear of the title.
        if (World.Current?.Catalogue.IndexOf(ProgressScene) >= 0)
            TopLeft(Button(_card.Transform, ProgressButtonName, "Progress", 0, 0, 200, ShowProgress), CardWidth - 60 - 200, 28, 200, 66);

        Column("#", 40, 70, TextAlign.MiddleCenter);
        Column("Player", 130, 520, TextAlign.MiddleLeft);
        Column("Best", 660, 170, TextAlign.MiddleRight);
        Column("Date", 870, 190, TextAlign.MiddleCenter);

        _rows = Ui("LeaderboardRows", _card.Transform);
        _rows.AddComponent<RectTransform>().Stretch();

        var nameCaption = Label("LeaderboardNameCaption", _card.Transform, "Your name on the board", 26f, TextAlign.MiddleLeft, Theme.TextDim);
        BottomLeft(nameCaption, 64, 116, 460, 40);
        _status = Label("LeaderboardStatus", _card.Transform, "", 26f, TextAlign.MiddleLeft, Theme.TextDim);
        BottomLeft(_status, 540, 116, CardWidth - 600, 40);

        var field = Ui("LeaderboardName", _card.Transform);
        BottomLeft(field, 60, 40, 460, 66);
        var fieldImage = field.AddComponent<Image>();
        fieldImage.Color = Theme.Field;
        fieldImage.CornerRadius = 12f;
        fieldImage.BorderColor = Theme.Border;
        fieldImage.BorderWidth = 2f;
        _name = field.AddComponent<InputField>();
        _name.Placeholder = "Your name";
        _name.FontSize = 32f;
        _name.TextColor = Theme.FieldText;
        _name.CaretColor = Theme.Caret;
        _name.CharacterLimit = PlayerNames.MaxLength;
        HoldToNameLimits(_name);
        _name.Text = service.PlayerName;
        // Enter applies the name as the button does; the field keeps its caret for another go.
        _name.Submitted += _ =>
        {
            ChangeName();
            if (IsOpen)
                _name.Focus();
        };

        Button(_card.Transform, "LeaderboardChangeName", "Change name", 540, 40, 270, ChangeName);
        Button(_card.Transform, "LeaderboardClose", "Close", CardWidth - 60 - 200, 40, 200, Close);

        if (service.AsksForName)
        {
            (_prompt, _promptName, _promptReason) = BuildPrompt(service.PlayerName);
            _promptName.FocusAndSelectAll();
        }
        else
        {
            // Ready to type from the first frame: the caret is at the end of the current name.
            _name.Focus();
        }
    }

    /// <summary>Whether the question for the player's name is showing over the board.</summary>
    public bool AsksName => IsOpen && _prompt is { ActiveSelf: true };

    /// <summary>Puts the question off: the suggested name stays for this run, and the board is there to read.</summary>
    public void Later()
    {
        if (!AsksName)
            return;
        _service.PutOffName();
        ClosePrompt($"Playing as {_service.PlayerName} for now; type your name here at any time.", saved: true);
    }

    // The question sits on the card, over the rows and the name field below, and its dim layer takes
    // the clicks meant for them. The board behind it is read when it opens, and again once a name is taken.
    (SceneObject Prompt, InputField Name, Text Reason) BuildPrompt(string suggestion)
    {
        var prompt = Ui(PromptName, _card.Transform);
        prompt.AddComponent<RectTransform>().Stretch();
        var dim = prompt.AddComponent<Image>();
        dim.Color = Theme.Dim;
        dim.CornerRadius = 28f;

        var card = Card("LeaderboardPromptCard", prompt.Transform, PromptWidth, PromptHeight, 24f);

        var inner = PromptWidth - 96;
        var title = Label("LeaderboardPromptTitle", card.Transform, "What name should the board show?", 44f, TextAlign.MiddleLeft, Theme.Text, bold: true);
        TopLeft(title, 48, 36, inner, 60);
        var body = Label("LeaderboardPromptBody", card.Transform,
            "Your scores are listed under it. Your account name is only a suggestion: type over it, or press Enter to keep it.",
            28f, TextAlign.UpperLeft, Theme.TextDim);
        TopLeft(body, 48, 108, inner, 84);

        var field = Ui("LeaderboardPromptName", card.Transform);
        TopLeft(field, 48, 206, inner, 72);
        var fieldImage = field.AddComponent<Image>();
        fieldImage.Color = Theme.Field;
        fieldImage.CornerRadius = 12f;
        fieldImage.BorderColor = Theme.Accent;
        fieldImage.BorderWidth = 2f;
        var name = field.AddComponent<InputField>();
        name.Placeholder = "Your name";
        name.FontSize = 34f;
        name.TextColor = Theme.FieldText;
        name.CaretColor = Theme.Caret;
        name.CharacterLimit = PlayerNames.MaxLength;
        HoldToNameLimits(name);
        name.Text = suggestion;
        name.Submitted += _ => UseName();

        var reason = Label("LeaderboardPromptReason", card.Transform, "", 26f, TextAlign.MiddleLeft, Theme.Accent);
        TopLeft(reason, 48, 288, inner, 40);

        Button(card.Transform, "LeaderboardPromptLater", "Later", PromptWidth - 48 - 300 - 20 - 200, 40, 200, Later);
        Button(card.Transform, "LeaderboardPromptUse", "Use this name", PromptWidth - 48 - 300, 40, 300, UseName, accent: true);
        return (prompt, name, reason);
    }

    void UseName()
    {
        if (!AsksName || _promptName == null || _promptReason == null)
            return;
        var refused = _service.ChoosePlayerName(_promptName.Text, Renamed);
        if (refused != null)
        {
            // The question stays, with the reason under the field and the suggestion back, selected.
            _promptReason.Value = refused;
            _promptName.Text = _service.PlayerName;
            _promptName.FocusAndSelectAll();
            return;
        }
        ClosePrompt(Renaming(), saved: true);
        NameTaken();
    }

    void ClosePrompt(string message, bool saved)
    {
        _prompt?.SetActive(false);
        _name.Text = _service.PlayerName;
        Status(message, saved);
        _name.Focus();
    }

    void Status(string message, bool saved)
    {
        _status.Value = message;
        _status.Color = saved ? Theme.TextDim : Theme.Accent;
    }

    string Renaming() => $"Putting {_service.PlayerName} on the board\u2026";

    // The name is the player's from now on: their own line shows it at once, and the board is read
    // again behind the rename (the worker takes them in turn).
    void NameTaken()
    {
        if (_rows.Transform.Find("LeaderboardOwnRow")?.Find("LeaderboardPlayer")?.Object.GetComponent<Text>() is { } own)
            own.Value = OwnName(_service.PlayerName);
        Refresh();
    }

    void Renamed(bool saved, string message)
    {
        if (IsOpen)
            Status(message, saved);
    }

    public SceneObject Root { get; }
    public string Board { get; }
    /// <summary>
    /// Derived from the root instead of a flag, so a root destroyed by other code also counts as
    /// closed.
    /// </summary>
    public bool IsOpen => Root.IsAlive;

    public void Close()
    {
        // Makes a second Close harmless, as when the service closes an overlay that Escape has
        // already closed.
        if (Root.IsAlive)
            Root.Destroy();
    }

    /// <summary>Closes the board and shows the player's progress (only closes it over the progress itself).</summary>
    void ShowProgress()
    {
        Close();
        if (SceneManager.ActiveScene.Name != ProgressScene)
            SceneManager.LoadScene(ProgressScene);
    }

    /// <summary>
    /// Reads the board again on the post worker; the rows are rebuilt when the page comes. Until the
    /// first page the card says it is loading.
    /// </summary>
    public void Refresh()
    {
        if (!IsOpen)
            return;
        _where.Value = _service.Target.Title;
        var asked = ++_asked;
        if (!_shown && _rows.Transform.Find("LeaderboardLoading") == null)
        {
            var loading = Label("LeaderboardLoading", _rows.Transform, LoadingLine, 32f, TextAlign.MiddleCenter, Theme.TextDim);
            TopLeft(loading, 60, FirstRowTop + RowHeight * 3, CardWidth - 120, RowHeight * 2);
        }
        _service.ReadPage(Board, page =>
        {
            if (IsOpen && asked == _asked)
                Show(page);
        });
    }

    void Show(LeaderboardPage? page)
    {
        _shown = true;
        foreach (var child in _rows.Transform.Children.ToArray())
            child.Object.Destroy();

        _where.Value = _service.Target.Title;
        if (page == null)
        {
            _summary.Value = "The leaderboard cannot be read right now.";
            if (_service.Target.Unreachable is { } why)
            {
                var line = Label("LeaderboardUnreachable", _rows.Transform, why, 32f, TextAlign.MiddleCenter, Theme.Accent);
                TopLeft(line, 60, FirstRowTop + RowHeight * 3, CardWidth - 120, RowHeight * 3);
            }
            // The player's score is not lost with the board: say where it is kept and what it waits for.
            if (_service.KeptNote is { } kept)
            {
                var line = Label("LeaderboardKept", _rows.Transform, kept, 32f, TextAlign.MiddleCenter, Theme.Text);
                TopLeft(line, 60, FirstRowTop + RowHeight * 6, CardWidth - 120, RowHeight * 3);
            }
            return;
        }
        var players = page.TotalPlayers == 1 ? "1 player" : $"{page.TotalPlayers} players";
        _summary.Value = page.Own is { } own
            ? $"Best score of each player \u00b7 {players} \u00b7 you are #{own.Rank}"
            : $"Best score of each player \u00b7 {players}";

        if (page.Top.Count == 0)
        {
            var empty = Label("LeaderboardEmpty", _rows.Transform, "No scores yet. Finish the three levels to be the first on the board.", 32f, TextAlign.MiddleCenter, Theme.TextDim);
            TopLeft(empty, 60, FirstRowTop + RowHeight * 3, CardWidth - 120, RowHeight * 2);
            return;
        }

        var row = 0;
        var ownShown = false;
        foreach (var entry in page.Top)
        {
            var isOwn = page.Own != null && entry.PlayerId == page.Own.PlayerId;
            ownShown |= isOwn;
            Row(row++, entry, isOwn);
        }
        if (page.Own != null && !ownShown)
        {
            var gap = Label("LeaderboardGap", _rows.Transform, "\u22ef", 32f, TextAlign.MiddleCenter, Theme.TextDim);
            TopLeft(gap, 40, FirstRowTop + row * RowHeight, 70, RowHeight);
            row++;
            Row(row, page.Own, isOwn: true);
        }
    }

    void ChangeName()
    {
        var refused = _service.ChangePlayerName(_name.Text, Renamed);
        _name.Text = _service.PlayerName;
        if (refused != null)
        {
            Status(refused, saved: false);
            return;
        }
        Status(Renaming(), saved: true);
        NameTaken();
    }

    void Row(int index, LeaderboardEntry entry, bool isOwn)
    {
        var top = FirstRowTop + index * RowHeight;
        var back = Ui(isOwn ? "LeaderboardOwnRow" : "LeaderboardRow", _rows.Transform);
        TopLeft(back, 30, top + 2, CardWidth - 60, RowHeight - 4);
        var image = back.AddComponent<Image>();
        image.Color = isOwn ? OwnRowColor : Theme.Row;
        image.CornerRadius = 8f;
        image.RaycastTarget = false;

        var color = isOwn ? Theme.Accent : Theme.Text;
        var name = isOwn ? OwnName(entry.Player) : Shorten(entry.Player);
        Cell(back, "Rank", entry.Rank.ToString(CultureInfo.InvariantCulture), 10, 70, TextAlign.MiddleCenter, color);
        Cell(back, "Player", name, 100, 520, TextAlign.MiddleLeft, color);
        Cell(back, "Best", entry.Score.ToString(CultureInfo.InvariantCulture), 630, 170, TextAlign.MiddleRight, color);
        Cell(back, "Date", entry.PostedUtc.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), 840, 190, TextAlign.MiddleCenter, Theme.TextDim);
    }

    void Cell(SceneObject row, string what, string value, float x, float width, TextAlign align, Vector4 color)
    {
        var text = Label("Leaderboard" + what, row.Transform, value, 30f, align, color);
        text.Wrap = false;
        var rt = text.Object.GetComponent<RectTransform>()!;
        // Anchored to the row's left edge over its full height; with that, a height delta of 0
        // means as tall as the row, and x counts from the row's left.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(x, 0);
        rt.SizeDelta = new Vector2(width, 0);
    }

    void Column(string caption, float x, float width, TextAlign align)
    {
        var text = Label("LeaderboardHeader", _card.Transform, caption, 26f, align, Theme.TextDim, bold: true);
        // Starts at 222 - 46 = 176 and is 40 high, so it ends 6 above the first row.
        TopLeft(text, x, FirstRowTop - 46, width, 40);
    }

    static SceneObject Button(Transform parent, string name, string caption, float x, float y, float width, Action onClick, bool accent = false)
    {
        var o = Ui(name, parent);
        BottomLeft(o, x, y, width, 66);
        var image = o.AddComponent<Image>();
        image.Color = accent ? Theme.Accent : Theme.Raised;
        image.CornerRadius = 14f;
        image.BorderColor = accent ? Theme.Accent : Theme.Border;
        image.BorderWidth = 2f;
        var button = o.AddComponent<Button>();
        button.AddClickListener(onClick, name);
        var label = Label(name + "Caption", o.Transform, caption, 30f, TextAlign.MiddleCenter, accent ? Theme.OnAccent : Theme.Text, bold: true);
        label.Object.GetComponent<RectTransform>()!.Stretch();
        return o;
    }

    static string OwnName(string name) => Shorten(name) + "  (you)";

    // The field counts a letter with its marks as one character; as it is typed, a name is held to the
    // board's own limits too (each mark counted, 128 bytes), so that what shows is what is kept.
    static void HoldToNameLimits(InputField field) =>
        field.ValueChanged += text =>
        {
            var fit = PlayerNames.Shorten(text);
            if (fit.Length != text.Length)
                field.Text = fit;
        };

    /// <summary>
    /// Counts text elements, not chars, so an emoji or a combined letter is never cut in half. A
    /// name of 23 elements keeps 21 and gets the ellipsis, 22 in all.
    /// </summary>
    static string Shorten(string name)
    {
        var info = new StringInfo(name);
        return info.LengthInTextElements <= MaxShownNameLength ? name : info.SubstringByTextElements(0, MaxShownNameLength - 1) + "\u2026";
    }

    static SceneObject Ui(string name, Transform parent) => new(name, parent);

    // A centred dialog card framed in the accent.
    static SceneObject Card(string name, Transform parent, float width, float height, float radius)
    {
        var card = Ui(name, parent);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        var image = card.AddComponent<Image>();
        image.Color = Theme.Dialog;
        image.CornerRadius = radius;
        image.BorderColor = Theme.Accent;
        image.BorderWidth = 3f;
        return card;
    }

    /// <summary>
    /// The RectTransform is added but not placed; each caller has to position it.
    /// </summary>
    static Text Label(string name, Transform parent, string value, float size, TextAlign align, Vector4 color, bool bold = false)
    {
        var o = Ui(name, parent);
        o.AddComponent<RectTransform>();
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = align;
        text.Color = color;
        text.Bold = bold;
        return text;
    }

    // Places an element by its top-left corner, measured down from the top of the card.
    static void TopLeft(Component c, float x, float top, float width, float height) => TopLeft(c.Object, x, top, width, height);

    static void TopLeft(SceneObject o, float x, float top, float width, float height)
    {
        // Labels already have a RectTransform and plain objects do not, so an existing one is
        // reused.
        var rt = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        // Anchor and pivot are both the top left corner and y points up, so a distance down is
        // negated: top 24 becomes y -24.
        rt.Place(new Vector2(0, 1), new Vector2(x, -top), new Vector2(width, height), new Vector2(0, 1));
    }

    static void BottomLeft(Component c, float x, float bottom, float width, float height) => BottomLeft(c.Object, x, bottom, width, height);

    static void BottomLeft(SceneObject o, float x, float bottom, float width, float height)
    {
        var rt = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        // Here the origin is the bottom left corner and y already points up, so the distance is
        // used unchanged.
        rt.Place(new Vector2(0, 0), new Vector2(x, bottom), new Vector2(width, height), new Vector2(0, 0));
    }
}
