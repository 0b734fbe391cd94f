/*
 * Follows the name prompt through its ways out: a name accepted, a name refused, and Later by
 * button or key. The tests belong to the same class as the main service tests and use its worlds,
 * services, input helpers and folder, so a second NewWorld with a second Service reads the player
 * file left by the first. HasChosenName is the state they watch: an accepted name sets it, and the
 * board then stops asking, in this run and the next.
 */
using RarUvud.Engine;
using RarUvud.Services.Tests.Leaderboard;

namespace RarUvud.Services.Tests.Games;

// The question for the player's name that the board asks until one is chosen.
public sealed partial class DesktopGamesServiceTests
{
    /// <summary>
    /// An answered prompt is only switched off, so it is still found here with ActiveSelf false. On
    /// a board opened without the question there is no such object, and tests for that call Find
    /// themselves and expect null.
    /// </summary>
    SceneObject Prompt(World world) => world.Find(DesktopGamesService.NamePromptName)!;

    static InputField PromptField(World world) => world.Find("LeaderboardPromptName")!.GetComponent<InputField>()!;

    static string TextOf(World world, string name) => world.Find(name)!.GetComponent<Text>()!.Value;

    string PlayerFile => Path.Combine(_dir, "player.json");

    [Fact]
    public void The_first_board_asks_for_a_name_with_the_account_name_selected_and_the_chosen_name_takes_the_posted_runs()
    {
        var world = NewWorld();
        var games = Service(world);
        world.Modules.Add(games);
        Assert.True(PostAndWait(world, games, 30));
        Assert.True(PostAndWait(world, games, 50));
        Assert.True(games.Store.TryPost(Board, "Other", 40, DateTime.UtcNow));
        Assert.False(games.HasChosenName);
        games.ShowLeaderboard(Board);
        Settle(world, games);

        Assert.True(Prompt(world).ActiveInHierarchy);
        var field = PromptField(world);
        Assert.Equal(Environment.UserName, field.Text);
        Assert.True(field.IsFocused);
        Assert.True(field.IsAllSelected);

        // No Backspace is needed first: the whole suggestion is selected, so the first letter
        // replaces it. With the selection missing, the name would come out as the account name
        // with "Zed" added.
        foreach (var c in "Zed")
            world.Input.Type(c);
        PressKey(world, Key.Enter);

        Assert.False(Prompt(world).ActiveSelf);
        Assert.Equal("Zed", games.PlayerName);
        Assert.True(games.HasChosenName);
        Settle(world, games);
        Assert.Equal("Every score of yours now shows as Zed.", TextOf(world, "LeaderboardStatus"));
        var rows = world.Find("LeaderboardRows")!.Transform;
        Assert.Equal(["Zed  (you)", "Other"], RowTexts(rows, "LeaderboardPlayer"));
        // The runs of 30 and 50 were posted before any name was chosen, and both still belong to
        // the same player id afterwards.
        Assert.Equal(2, ScoresOf(games.PlayerId));
        Assert.True(world.Find("LeaderboardName")!.GetComponent<InputField>()!.IsFocused);

        // Opened again, in this run or the next, the board does not ask.
        games.ShowLeaderboard(Board);
        Assert.Null(world.Find(DesktopGamesService.NamePromptName));
        var next = NewWorld();
        var again = Service(next);
        Assert.True(again.HasChosenName);
        again.ShowLeaderboard(Board);
        next.Step(1f / 60f);
        Assert.Null(next.Find(DesktopGamesService.NamePromptName));
        Assert.True(next.Find("LeaderboardName")!.GetComponent<InputField>()!.IsFocused);
    }

    /// <summary>
    /// An empty field gets a reason of its own here, although ChangePlayerName accepts an empty
    /// string as the way back to the account name. In the prompt that would pass for a choice, so
    /// it is refused.
    /// </summary>
    [Theory]
    [InlineData("", "Type a name, or choose Later")]
    [InlineData(" \t ", "at least one visible letter")]
    [InlineData("\u200B\u200D", "at least one visible letter")]
    public void A_name_the_board_refuses_keeps_the_question_open_with_the_reason_and_the_suggestion_selected(string typed, string reason)
    {
        var world = NewWorld();
        var games = Service(world);
        var account = games.PlayerName;
        games.ShowLeaderboard(Board);
        world.Step(1f / 60f);
        PromptField(world).Text = typed;
        Click(world, world.Find("LeaderboardPromptUse")!);

        Assert.True(Prompt(world).ActiveInHierarchy);
        Assert.Contains(reason, TextOf(world, "LeaderboardPromptReason"));
        Assert.Equal(account, games.PlayerName);
        Assert.False(games.HasChosenName);
        Assert.Equal(account, PromptField(world).Text);
        Assert.True(PromptField(world).IsAllSelected);
        // The player file has to exist already, or the read would throw, but it may not hold a
        // name before one is chosen; a stored name would stop the question at the next start.
        Assert.DoesNotContain("player_name", File.ReadAllText(PlayerFile));
        // The board underneath takes no click until the question is answered.
        Click(world, world.Find("LeaderboardClose")!);
        Assert.NotNull(games.Overlay);
        Assert.True(Prompt(world).ActiveInHierarchy);
    }

    // Later, by its button or by Escape, keeps the suggestion for this run and asks again at the next start.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Later_leaves_the_board_open_under_the_account_name_and_the_question_comes_back_at_the_next_start(bool byEscape)
    {
        // A quitting BackKey makes a leaked key visible: if the Escape meant for the prompt or the
        // board reached the scene, QuitRequested would be true too early.
        var world = NewWorld(scene: () => new SceneObject("BackKey").AddComponent<BackKey>().quits = true);
        var games = Service(world);
        world.Modules.Add(games);
        var account = games.PlayerName;
        games.ShowLeaderboard(Board);
        world.Step(1f / 60f);
        if (byEscape)
            PressKey(world, Key.Escape);
        else
            Click(world, world.Find("LeaderboardPromptLater")!);

        Assert.False(Prompt(world).ActiveSelf);
        Assert.NotNull(games.Overlay);
        Assert.False(world.QuitRequested);
        Assert.Equal($"Playing as {account} for now; type your name here at any time.", TextOf(world, "LeaderboardStatus"));
        Assert.False(games.HasChosenName);
        Assert.DoesNotContain("player_name", File.ReadAllText(PlayerFile));

        // The board closes with the next Escape, and only the one after reaches the scene.
        PressKey(world, Key.Escape);
        Assert.Null(games.Overlay);
        Assert.False(world.QuitRequested);
        games.ShowLeaderboard(Board);
        world.Step(1f / 60f);
        // Later holds for the rest of the run, so this board has no prompt. The first Escape below
        // therefore closes the board, and the second quits.
        Assert.Null(world.Find(DesktopGamesService.NamePromptName));
        PressKey(world, Key.Escape);
        PressKey(world, Key.Escape);
        Assert.True(world.QuitRequested);

        var next = NewWorld();
        Service(next).ShowLeaderboard(Board);
        next.Step(1f / 60f);
        Assert.True(next.Find(DesktopGamesService.NamePromptName)!.ActiveInHierarchy);
    }

    // Every way a name is made keeps the same of it: the rule itself, a name given to the board (and
    // the player file it is remembered in), and a name typed into the board's question.
    [Theory]
    [MemberData(nameof(NameCases.Rows), MemberType = typeof(NameCases))]
    public void A_name_is_kept_within_its_limits_however_it_is_given(string row)
    {
        // Each row carries a name as given and the form that should be kept of it; the same
        // expected form is then checked along every path.
        var (name, kept) = NameCases.Of(row);
        Assert.Equal(kept, PlayerNames.Normalize(name));

        var world = NewWorld();
        var games = Service(world);
        Assert.Null(games.ChangePlayerName(name));
        Assert.Equal(kept, games.PlayerName);
        // A new service on the same folder has only the player file to take the name from, so this
        // checks what was written.
        Assert.Equal(kept, Service(NewWorld()).PlayerName);

        // Without the file the next service has no chosen name and asks again; with it there would
        // be no prompt to type into.
        File.Delete(PlayerFile);
        var asked = NewWorld();
        var fresh = Service(asked);
        fresh.ShowLeaderboard(Board);
        asked.Step(1f / 60f);
        PromptField(asked).Text = name;
        // The field applies the limits as soon as its text is set, so the player sees the name
        // that will be kept before choosing it.
        Assert.Equal(kept, PromptField(asked).Text);
        Click(asked, asked.Find("LeaderboardPromptUse")!);
        Assert.Equal(kept, fresh.PlayerName);
    }
}
