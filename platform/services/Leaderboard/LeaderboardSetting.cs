using System.Text.Json;

namespace RarUvud.Services;

/// <summary>
/// Which board the program posts to: the class board named by the environment variable
/// <see cref="EnvironmentVariable"/>, else by "leaderboard_url" in the settings file of the config
/// folder, else this computer's. A setting that cannot be used gives one error line and this
/// computer's board; the line never holds the password.
/// </summary>
public static class LeaderboardSetting
{
    public const string EnvironmentVariable = "RARUVUD_LEADERBOARD_URL";

    /// <summary>The settings file in the config folder (not the preferences file, which the program rewrites).</summary>
    public const string FileName = "settings.json";

    public const string Key = "leaderboard_url";

    // A settings file is a few lines; anything much bigger is not one.
    const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The class board's address, or null for this computer's board. <paramref name="environment"/> is
    /// the variable's value (null or blank when unset); <paramref name="configDir"/> holds the settings file.
    /// </summary>
    public static LeaderboardUrl? Read(string? environment, string configDir, Action<string> logError)
    {
        logError ??= static _ => { };
        if (!string.IsNullOrWhiteSpace(environment))
        {
            return Parsed(environment, $"The environment variable {EnvironmentVariable}", logError);
        }

        var file = Path.Combine(configDir ?? "", FileName);
        string? text;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                return null;
            }

            if (info.Length > MaxFileBytes)
            {
                logError($"Settings file '{file}' is {info.Length} bytes, too big to be one; the leaderboard stays on this computer.");
                return null;
            }

            // Many editors save UTF-8 with a byte order mark, which the JSON reader refuses.
            var bytes = RarUvud.Engine.BoundedFile.ReadAllBytes(file, MaxFileBytes);
            var json = bytes.AsMemory(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0);
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                logError($"Settings file '{file}' does not hold a JSON object; the leaderboard stays on this computer.");
                return null;
            }

            if (!doc.RootElement.TryGetProperty(Key, out var value) || value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            if (value.ValueKind != JsonValueKind.String)
            {
                logError($"Settings file '{file}': \"{Key}\" is not a text; the leaderboard stays on this computer.");
                return null;
            }

            text = value.GetString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            logError($"Settings file '{file}' cannot be read ({e.Message.TrimEnd('.', ' ')}); the leaderboard stays on this computer.");
            return null;
        }

        return string.IsNullOrWhiteSpace(text) ? null : Parsed(text, $"Settings file '{file}': \"{Key}\"", logError);
    }

    /// <summary>Where the program's scores go: the class board of the setting, or this computer's file at <paramref name="dbPath"/>.</summary>
    public static ILeaderboardTarget Target(string dbPath, string? environment, string configDir, Action<string> logInfo, Action<string> logError)
    {
        var url = Read(environment, configDir, logError);
        if (url == null)
        {
            return new LocalLeaderboard(dbPath);
        }

        logInfo?.Invoke($"Leaderboard: class board {url.Masked}.");
        return new RedisLeaderboard(url, logInfo ?? (static _ => { }), logError);
    }

    static LeaderboardUrl? Parsed(string text, string source, Action<string> logError)
    {
        var url = LeaderboardUrl.Parse(text, out var problem);
        if (url == null)
        {
            logError($"{source} is not a class board address ({problem}); expected redis://[:password@]host[:port][/db] or rediss://...; the leaderboard stays on this computer.");
        }

        return url;
    }
}
