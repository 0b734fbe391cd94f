namespace RarUvud.Services;

/// <summary>What the leaderboard screen shows: the leading players and where the local player stands.</summary>
/// <param name="Top">The best players in rank order, at most as many as were asked for.</param>
/// <param name="Own">The local player's line, even when outside <paramref name="Top"/>; null when they have no score.</param>
/// <param name="TotalPlayers">How many players have posted to this leaderboard.</param>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Own, int TotalPlayers);
