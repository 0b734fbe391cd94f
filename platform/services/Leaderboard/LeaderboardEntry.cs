namespace RarUvud.Services;

/// <summary>One player's line on a leaderboard: their best score and when they first reached it.</summary>
/// <param name="Rank">1-based position: best score first, then the earlier time, then the player id.</param>
/// <param name="Player">The player's name as the board shows it now (trimmed, at most 32 characters).</param>
/// <param name="Score">The player's best score.</param>
/// <param name="PostedUtc">The time of the earliest post that reached <paramref name="Score"/> (UTC).</param>
/// <param name="PlayerId">The player's stable id (see <see cref="LeaderboardPlayer"/>).</param>
public sealed record LeaderboardEntry(int Rank, string Player, long Score, DateTime PostedUtc, string PlayerId);
