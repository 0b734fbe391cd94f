using RarUvud.Engine;

namespace RarUvud.App.Services;

/// <summary>
/// The line under a level's result that says what became of the score the level posted: that it is on
/// the board, or that it is kept and what it waits for. Empty until the games service says; only the
/// scores handed on after <see cref="since"/> (the count when the level was built) are spoken of.
/// </summary>
public sealed class PostNoteLine : Component
{
    public Text text = null!;

    /// <summary><see cref="PlayGamesController.PostsHandedOn"/> when the level was built.</summary>
    public int since;

    protected override void Update()
    {
        var line = PlayGamesController.NoteAfter(since) ?? "";
        if (text.Value != line)
            text.Value = line;
    }
}
