using System.Text.Json;

namespace RarUvud.Services;

/// <summary>
/// Which board the program posts to: the class board named by the environment variable
/// <see cref="EnvironmentVariable"/>, else by "leaderboard_url" in the settings file of the config
/// folder, else this computer's. The class on that board is the address's <c>?class=NAME</c>, else
/// "class" in the settings file, else <see cref="LeaderboardClass.Default"/>. A setting that cannot be
/// used gives one error line and this computer's board (or, for the class, the default class); the
/// line never holds the password.
/// </summary>
public static class LeaderboardSetting
{
    public const string EnvironmentVariable = "RARUVUD_LEADERBOARD_URL";

    /// <summary>The settings file in the config folder (not the preferences file, which the program rewrites).</summary>
    public const string FileName = "settings.json";

    public const string Key = "leaderboard_url";

    /// <summary>The settings file's key for this computer's class.</summary>
    public const string ClassKey = "class";

    // A settings file is a few lines; anything much bigger is not one.
    const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The class board's address with its class checked (<see cref="LeaderboardUrl.Class"/> is a valid
    /// class, in lower case), or null for this computer's board. <paramref name="environment"/> is the
    /// variable's value (null or blank when unset); <paramref name="configDir"/> holds the settings file.
    /// </summary>
    public static LeaderboardUrl? Read(string? environment, string configDir, Action<string> logError)
    {
        logError ??= static _ => { };
        var file = Path.Combine(configDir ?? "", FileName);
        var settings = ReadFile(file);
        LeaderboardUrl? url;
        if (!string.IsNullOrWhiteSpace(environment))
        {
            url = Parsed(environment, $"The environment variable {EnvironmentVariable}", logError);
        }
        else if (settings.Problem != null)
        {
            logError($"{settings.Problem}; the leaderboard stays on this computer.");
            return null;
        }
        else if (settings.UrlProblem != null)
        {
            logError($"Settings file '{file}': \"{Key}\" {settings.UrlProblem}; the leaderboard stays on this computer.");
            return null;
        }
        else
        {
            url = string.IsNullOrWhiteSpace(settings.Url) ? null : Parsed(settings.Url, $"Settings file '{file}': \"{Key}\"", logError);
        }

        if (url == null)
        {
            return null;
        }

        var (given, usable, source) = url.Class != null ? (url.Class, true, "The class board address's class")
            : settings.Class != null ? (settings.Class, settings.ClassIsName, $"Settings file '{file}': \"{ClassKey}\"")
            : ((string?)null, true, "");
        if (given != null && (!usable || !LeaderboardClass.IsValid(given)))
        {
            logError($"{source} \"{Shown(given)}\" is not a class name ({LeaderboardClass.Rule}); the class \"{LeaderboardClass.Default}\" is used.");
        }
        else if (given == null && settings.Problem != null)
        {
            // The address came from the environment; only the class was to come from the file.
            logError($"{settings.Problem}; the class \"{LeaderboardClass.Default}\" is used.");
        }

        return url with { Class = usable ? LeaderboardClass.Of(given) : LeaderboardClass.Default };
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

    // What the settings file says: the address and the class as texts, what is wrong with either, or why
    // the file cannot be read at all. No file is no setting.
    sealed record Settings(string? Url, string? UrlProblem, string? Class, bool ClassIsName, string? Problem);

    static Settings ReadFile(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                return new(null, null, null, false, null);
            }

            if (info.Length > MaxFileBytes)
            {
                return new(null, null, null, false, $"Settings file '{file}' is {info.Length} bytes, too big to be one");
            }

            // Many editors save UTF-8 with a byte order mark, which the JSON reader refuses.
            var bytes = RarUvud.Engine.BoundedFile.ReadAllBytes(file, MaxFileBytes);
            var json = bytes.AsMemory(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0);
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return new(null, null, null, false, $"Settings file '{file}' does not hold a JSON object");
            }

            string? url = null, urlProblem = null, className = null;
            var classIsName = true;
            if (doc.RootElement.TryGetProperty(Key, out var value) && value.ValueKind != JsonValueKind.Null)
            {
                if (value.ValueKind == JsonValueKind.String)
                    url = value.GetString();
                else
                    urlProblem = "is not a text";
            }

            if (doc.RootElement.TryGetProperty(ClassKey, out var given) && given.ValueKind != JsonValueKind.Null)
            {
                // A number such as 7 names the class "7"; true, a list or an object names none.
                className = given.ValueKind == JsonValueKind.String ? given.GetString() : given.GetRawText();
                classIsName = given.ValueKind is JsonValueKind.String or JsonValueKind.Number;
                if (className?.Length == 0)
                    className = null;
            }

            return new(url, urlProblem, className, classIsName, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            return new(null, null, null, false, $"Settings file '{file}' cannot be read ({e.Message.TrimEnd('.', ' ')})");
        }
    }

    // A class name as the log shows it: short, and on one line.
    static string Shown(string text)
    {
        var line = new string([.. text.Take(40).Select(c => char.IsControl(c) ? ' ' : c)]);
        return text.Length > 40 ? line + "..." : line;
    }

    static LeaderboardUrl? Parsed(string text, string source, Action<string> logError)
    {
        var url = LeaderboardUrl.Parse(text, out var problem);
        if (url == null)
        {
            logError($"{source} is not a class board address ({problem}); expected redis://[:password@]host[:port][,host[:port]...][/db][?class=NAME] or rediss://...; the leaderboard stays on this computer.");
        }

        return url;
    }
}
