using RarUvud.Engine;

namespace RarUvud.Services;

/// <summary>An attempt as a board keeps it: its own id (a repeated store of it adds nothing), whose it is, and the attempt.</summary>
public sealed record StoredAttempt(string AttemptId, LeaderboardPlayer Player, LevelAttempt Attempt);
