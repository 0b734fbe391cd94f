using System.Buffers;
using System.Globalization;
using System.Text.Json;
using RarUvud.Engine;

namespace RarUvud.Services;

/// <summary>
/// How an attempt is kept, the same on this computer's board, on a class board and in the journal: what
/// is cleaned when it is handed in, and its drops written as JSON
/// (<c>[{"part":…,"place":…,"right":…,"seconds":…}, …]</c>) where a board keeps them as one text.
/// </summary>
internal static class AttemptRecord
{
    /// <summary>Whether the attempt names its id, its player and its record; else why it is not stored, for every store alike.</summary>
    public static bool IsStorable(StoredAttempt? attempt, out string problem)
    {
        problem = attempt is null || attempt.Attempt is null ? "Leaderboard attempt not saved: no attempt was given."
            : string.IsNullOrEmpty(attempt.AttemptId) ? "Leaderboard attempt not saved: the attempt has no id."
            : string.IsNullOrEmpty(attempt.Player.Id) ? "Leaderboard attempt not saved: no player id was given."
            : "";
        return problem.Length == 0;
    }

    /// <summary>
    /// A copy that every board can keep as it is and hands back equal: texts without lone surrogates
    /// (none null), the player's name normalised, times in UTC, a drop's time a finite number (a time
    /// that is not one becomes 0), and the drops copied, so that a list the level goes on filling does
    /// not change what was handed in.
    /// </summary>
    public static StoredAttempt Normalize(StoredAttempt stored)
    {
        var attempt = stored.Attempt;
        var source = attempt.Drops ?? [];
        var drops = new LevelDrop[source.Count];
        for (var i = 0; i < drops.Length; i++)
        {
            var d = source[i];
            drops[i] = new LevelDrop(Text(d.Part), Text(d.Place), d.Right, float.IsFinite(d.Seconds) ? d.Seconds : 0f);
        }

        return new StoredAttempt(
            Text(stored.AttemptId),
            new LeaderboardPlayer(Text(stored.Player.Id), PlayerNames.Normalize(stored.Player.Name)),
            new LevelAttempt(Text(attempt.Level), Utc(attempt.StartUtc), Utc(attempt.EndUtc), attempt.Score, drops));
    }

    static string Text(string? text) => PlayerNames.WithoutLoneSurrogates(text ?? "");

    public static DateTime Utc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Local => time.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        _ => time,
    };

    /// <summary>A time as the class board and the journal write it: round-trip, in UTC.</summary>
    public static string Time(DateTime utc) => Utc(utc).ToString("O", CultureInfo.InvariantCulture);

    public static bool TryTime(string? text, out DateTime utc)
    {
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
        {
            utc = Utc(time);
            return true;
        }

        utc = default;
        return false;
    }

    public static void WriteDrops(Utf8JsonWriter json, IReadOnlyList<LevelDrop> drops)
    {
        json.WriteStartArray();
        foreach (var drop in drops)
        {
            json.WriteStartObject();
            json.WriteString("part", drop.Part);
            json.WriteString("place", drop.Place);
            json.WriteBoolean("right", drop.Right);
            json.WriteNumber("seconds", float.IsFinite(drop.Seconds) ? drop.Seconds : 0f);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    public static string DropsJson(IReadOnlyList<LevelDrop> drops)
    {
        var buffer = new ArrayBufferWriter<byte>(64 + 80 * drops.Count);
        using (var json = new Utf8JsonWriter(buffer))
        {
            WriteDrops(json, drops);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The drops of a JSON array as <see cref="WriteDrops"/> writes it; null when it is not one.</summary>
    public static LevelDrop[]? ReadDrops(JsonElement array)
    {
        if (array.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        var drops = new LevelDrop[array.GetArrayLength()];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("part", out var part) || part.ValueKind != JsonValueKind.String
                || !item.TryGetProperty("place", out var place) || place.ValueKind != JsonValueKind.String
                || !item.TryGetProperty("right", out var right) || right.ValueKind is not (JsonValueKind.True or JsonValueKind.False)
                || !item.TryGetProperty("seconds", out var seconds) || seconds.ValueKind != JsonValueKind.Number || !seconds.TryGetSingle(out var s))
            {
                return null;
            }

            drops[i++] = new LevelDrop(part.GetString()!, place.GetString()!, right.GetBoolean(), float.IsFinite(s) ? s : 0f);
        }

        return drops;
    }

    public static LevelDrop[]? ParseDrops(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            return ReadDrops(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
