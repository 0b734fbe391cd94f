using System.Text;
using System.Text.Json;

namespace RarUvud.Services;

/// <summary>
/// The player name chosen on the leaderboard screen, kept in a small JSON file beside the leaderboard
/// database. It is not in the preference store, because the main menu empties that store every time
/// it starts. The file is rewritten whole through a temporary file, so a crash leaves the old name.
/// </summary>
internal static class PlayerNameFile
{
    public const string FileName = "player.json";
    const string Key = "player_name";

    // A name is a few dozen characters; anything much bigger is not our file.
    const long MaxBytes = 64 * 1024;

    /// <summary>The stored name, or null when there is none; a bad file costs one error line.</summary>
    public static string? Read(string path, Action<string> logError)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            if (info.Length > MaxBytes)
            {
                logError($"Player name file '{path}' is {info.Length} bytes, too big to be ours; using the account name.");
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(Key, out var value)
                && value.ValueKind == JsonValueKind.String)
            {
                var name = Clean(value.GetString());
                return name.Length == 0 ? null : name;
            }
            logError($"Player name file '{path}' holds no \"{Key}\" text; using the account name.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            logError($"Player name file '{path}' cannot be read ({e.Message.TrimEnd('.')}); using the account name.");
            return null;
        }
    }

    /// <summary>Writes the name atomically; false with the reason when it could not be saved.</summary>
    public static bool TryWrite(string path, string name, out string problem)
    {
        var temp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteString(Key, name);
                json.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message.TrimEnd('.');
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The temporary file is harmless; the next write replaces it.
            }
            return false;
        }
    }

    /// <summary>
    /// Drops control characters (a hand-edited file may hold line breaks), then trims and shortens; a
    /// name with nothing visible in it (only spaces, zero-width or format characters) comes back empty.
    /// </summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "";
        var sb = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (!char.IsControl(c))
                sb.Append(c);
        }
        var trimmed = sb.ToString().Trim();
        if (!LeaderboardStore.HasVisibleCharacter(trimmed))
            return "";
        var kept = LeaderboardStore.NormalizePlayerName(trimmed);
        // Invisible characters in front may have pushed everything visible past the length limit.
        return kept == LeaderboardStore.DefaultPlayerName && trimmed != kept ? "" : kept;
    }
}
