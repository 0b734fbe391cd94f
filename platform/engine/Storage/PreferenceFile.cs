/*
 * Turns the two preference maps into JSON bytes and back without touching the disk;
 * PreferenceStore owns the maps and does the file work. On load, TryParse parses the bytes and
 * passes the root to ReadRoot, which checks the shape while it fills the caller's maps. A problem
 * comes back as a phrase that continues the store's log line, after the file's path. On save,
 * Serialize writes both maps whole, and no state is kept between calls.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace RarUvud.Engine;

/// <summary>
/// The on-disk form of the preferences: {"version":1,"ints":{"Key":15},"strings":{"Key":"text"}}.
/// A missing "ints" or "strings" reads as empty; unknown members are ignored so that a later
/// version may add some.
/// </summary>
static class PreferenceFile
{
    /// <summary>
    /// Reading accepts exactly this number, so raising it makes the store set aside files saved
    /// before.
    /// </summary>
    public const int Version = 1;

    static readonly JsonDocumentOptions ReadOptions = new()
    {
        // People edit this file by hand.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // Names and texts stay readable; the file is never embedded in a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Fills the maps from the file's bytes, or says what is wrong with them.</summary>
    public static bool TryParse(byte[] bytes, Dictionary<string, int> ints, Dictionary<string, string> strings, out string problem)
    {
        var body = bytes.AsMemory();
        // The JSON parser rejects a byte order mark, which some editors add; in UTF-8 it is three
        // bytes.
        if (body.Span.StartsWith("\uFEFF"u8))
            body = body[3..];
        try
        {
            using var doc = JsonDocument.Parse(body, ReadOptions);
            // ReadRoot stops at the first fault, so after a false result the maps may hold the
            // entries read before it; PreferenceStore.Load clears them.
            problem = ReadRoot(doc.RootElement, ints, strings) ?? "";
            return problem.Length == 0;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            problem = $"is not valid JSON ({e.Message})";
            return false;
        }
    }

    public static byte[] Serialize(Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer's disposal flushes its last bytes into the buffer, so the block must end
        // before the newline is added.
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartObject("ints");
            foreach (var key in Sorted(ints.Keys))
                w.WriteNumber(key, ints[key]);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var key in Sorted(strings.Keys))
                w.WriteString(key, strings[key]);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    static string? ReadRoot(JsonElement root, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return $"is not a preferences file (its top level is {Describe(root)}, not an object)";
        if (!root.TryGetProperty("version", out var version))
            return "is not a preferences file (it has no \"version\")";
        // TryGetInt32 throws on a non-number, hence the kind test first; 2, 1.5 and "1" in quotes
        // are all refused.
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != Version)
            return $"has version {version.GetRawText()}, which this program does not read";

        if (root.TryGetProperty("ints", out var intSection))
        {
            if (intSection.ValueKind != JsonValueKind.Object)
                return $"has \"ints\" that is {Describe(intSection)}, not an object";
            foreach (var p in intSection.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var n))
                    return $"has \"{p.Name}\" under \"ints\" that is not a 32-bit whole number ({p.Value.GetRawText()})";
                // A name repeated within the section is no error: the last value wins.
                ints[p.Name] = n;
            }
        }
        if (root.TryGetProperty("strings", out var stringSection))
        {
            if (stringSection.ValueKind != JsonValueKind.Object)
                return $"has \"strings\" that is {Describe(stringSection)}, not an object";
            foreach (var p in stringSection.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    return $"has \"{p.Name}\" under \"strings\" that is {Describe(p.Value)}, not a string";
                // A key holds one kind of value in the store, and GetInt and GetString would
                // otherwise both find it.
                if (ints.ContainsKey(p.Name))
                    return $"has \"{p.Name}\" both under \"ints\" and under \"strings\"";
                strings[p.Name] = p.Value.GetString()!;
            }
        }
        return null;
    }

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => "a true/false value",
    };

    /// <summary>
    /// Ordinal order makes the same values give the same bytes, whatever the insertion order or
    /// culture.
    /// </summary>
    static string[] Sorted(IEnumerable<string> keys)
    {
        var array = keys.ToArray();
        Array.Sort(array, StringComparer.Ordinal);
        return array;
    }
}
