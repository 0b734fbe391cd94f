using System.Text;
using System.Text.Json;
using RarUvud.Engine;

namespace RarUvud.Services;

/// <summary>
/// The local player, kept in a small JSON file beside the leaderboard database: their stable id,
/// made once, and the name chosen on the leaderboard screen (absent until one is chosen; the account
/// name stands in). It is not in the preference store, because the main menu empties that store every
/// time it starts. The file is rewritten whole through a temporary file, so a crash leaves the old one.
/// A file of an earlier build holds the name alone; it is given an id the first time it is read.
/// </summary>
internal static class PlayerNameFile
{
    public const string FileName = "player.json";
    const string Key = "player_name";
    const string IdKey = "player_id";
    const int MaxIdLength = 64;

    /// <summary>What the file holds: either part may be missing.</summary>
    public readonly record struct Contents(string? Id, string? Name);

    // A name is a few dozen characters; anything much bigger is not our file.
    const long MaxBytes = 64 * 1024;

    /// <summary>The stored id and name, each null when the file has none; a bad file costs one error line.</summary>
    public static Contents Read(string path, Action<string> logError)
    {
        try
        {
            var read = BoundedFile.Read(path, MaxBytes);
            if (read.Status == BoundedFile.Status.Missing)
                return default;
            if (read.IsRefused)
            {
                // A pipe, a device or a huge file in its place: set aside, so that the player's file can be written again.
                var aside = BoundedFile.SetAside(path, read.AsideSuffix, out var why);
                logError(aside != null
                    ? $"Player name file '{path}' {read.Problem}; it was moved to '{aside}'; using the account name."
                    : $"Player name file '{path}' {read.Problem}; it could not be moved aside ({why}); using the account name.");
                return default;
            }
            if (read.Status != BoundedFile.Status.Read)
            {
                logError($"Player name file '{path}' {read.Problem}; using the account name.");
                return default;
            }
            using var doc = JsonDocument.Parse(read.Bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                logError($"Player name file '{path}' holds no \"{Key}\" text; using the account name.");
                return default;
            }
            var id = root.TryGetProperty(IdKey, out var idValue) && idValue.ValueKind == JsonValueKind.String && IsId(idValue.GetString())
                ? idValue.GetString()
                : null;
            string? name = null;
            if (root.TryGetProperty(Key, out var value) && value.ValueKind == JsonValueKind.String)
            {
                var cleaned = Clean(value.GetString());
                name = cleaned.Length == 0 ? null : cleaned;
            }
            else if (id == null)
            {
                logError($"Player name file '{path}' holds no \"{Key}\" text; using the account name.");
            }
            return new Contents(id, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            logError($"Player name file '{path}' cannot be read ({e.Message.TrimEnd('.')}); using the account name.");
            return default;
        }
    }

    // An id is a short run of visible characters; anything else in the file is a hand edit gone wrong.
    static bool IsId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxIdLength && id.All(c => c > ' ' && c < 0x7F);

    /// <summary>Writes the id and the name (none: the account name stands in) atomically; false with the reason when it could not be saved.</summary>
    public static bool TryWrite(string path, string id, string? name, out string problem)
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
                json.WriteString(IdKey, id);
                if (name != null)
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
    /// Drops control characters (a hand-edited file may hold line breaks), then trims and shortens to
    /// the limits of <see cref="PlayerNames.Shorten"/>; a name with nothing visible in it (only spaces,
    /// zero-width or format characters) comes back empty.
    /// </summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "";
        // No more of a long name is looked at than the longest one kept could take.
        var sb = new StringBuilder(Math.Min(name.Length, PlayerNames.LookedAt));
        foreach (var c in name)
        {
            if (sb.Length >= PlayerNames.LookedAt)
                break;
            if (!char.IsControl(c) && (sb.Length > 0 || !char.IsWhiteSpace(c)))
                sb.Append(c);
        }
        var trimmed = sb.ToString().Trim();
        if (!PlayerNames.HasVisibleCharacter(trimmed))
            return "";
        var kept = PlayerNames.Normalize(trimmed);
        // Invisible characters in front may have pushed everything visible past the length limit.
        return kept == PlayerNames.Default && trimmed != kept ? "" : kept;
    }
}
