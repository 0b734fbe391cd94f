namespace RarUvud.Services;

/// <summary>
/// Who a score belongs to: a stable id, which the board groups by, and the name it shows, which the
/// player may change. Scores from before players had ids belong to the id derived from their name
/// (<see cref="FromName"/>), so all runs under one name stay one player.
/// </summary>
/// <param name="Id">The stable id (a GUID for a player this program made, "name:" and the name for one from an old board).</param>
/// <param name="Name">The name shown on the board (trimmed, at most 32 characters).</param>
public readonly record struct LeaderboardPlayer(string Id, string Name)
{
    /// <summary>What the ids derived from a name start with; a GUID never holds a colon.</summary>
    public const string NameIdPrefix = "name:";

    /// <summary>The player known only by a name: their id is derived from it.</summary>
    public static LeaderboardPlayer FromName(string? name)
    {
        var normalized = PlayerNames.Normalize(name);
        return new LeaderboardPlayer(IdOfName(normalized), normalized);
    }

    /// <summary>The id derived from a name, as old boards' rows get it.</summary>
    public static string IdOfName(string? name) => NameIdPrefix + PlayerNames.Normalize(name);

    /// <summary>A new id that no other player has.</summary>
    public static string NewId() => Guid.NewGuid().ToString("N");
}
