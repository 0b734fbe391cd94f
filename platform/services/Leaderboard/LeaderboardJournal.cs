using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace RarUvud.Services;

/// <summary>
/// The file of posts not stored yet, "&lt;database&gt;.pending-posts.jsonl", which lets a post outlive
/// the run that made it. One JSON object a line:
/// <c>{"id":…,"board":…,"player":…,"player_id":…,"score":…,"posted_utc":…}</c> for a score, and
/// <c>{"id":…,"kind":"attempt","level":…,"player":…,"player_id":…,"score":…,"start_utc":…,"end_utc":…,"drops":[…]}</c>
/// for an attempt (no "board", so that a build that knows no attempts does not take it for a score:
/// it sets the line aside as unreadable, which keeps it). A line of an earlier build, without
/// "player_id", belongs to the current player's id (or, when none is known, to the id derived from the
/// line's name).
/// </summary>
/// <remarks>
/// Not thread-safe: <see cref="LeaderboardPostQueue"/> calls it under its own lock, all but
/// <see cref="Flush"/>, which needs none. A rewrite goes through a temporary file, so a kill at any
/// moment leaves either the old journal or the new one.
/// </remarks>
internal sealed class LeaderboardJournal
{
    /// <summary>What the journal's name adds to the database's.</summary>
    public const string Suffix = ".pending-posts.jsonl";

    // A post is under 200 bytes and an attempt of 30 drops under 3 KB; a journal much bigger than a few
    // thousand of them is not ours.
    const long MaxBytes = 16 * 1024 * 1024;

    readonly string? _currentPlayerId;
    readonly Action<string> _logError;

    public LeaderboardJournal(string dbPath, string? currentPlayerId, Action<string> logError)
    {
        JournalPath = Beside(dbPath);
        _currentPlayerId = currentPlayerId;
        _logError = logError;
    }

    /// <summary>The journal file; null when the database path gives none.</summary>
    public string? JournalPath { get; }

    /// <summary>Where a post stays when the last append or rewrite failed: why the journal could not be written.</summary>
    public KeptIn LastFault { get; private set; } = KeptIn.Memory;

    /// <summary>The journal beside the database at <paramref name="dbPath"/>; null when the path gives none.</summary>
    public static string? Beside(string dbPath)
    {
        if (string.IsNullOrWhiteSpace(dbPath))
        {
            return null;
        }

        try
        {
            var full = Path.GetFullPath(dbPath);
            return Path.GetFileName(full).Length == 0 ? null : full + Suffix;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>
    /// The posts the journal holds, each once, marked as journalled. Lines that cannot be read are
    /// moved to "&lt;journal&gt;.unreadable"; a journal too big to be ours is moved aside whole.
    /// </summary>
    public List<PendingPost> Load()
    {
        var posts = new List<PendingPost>();
        if (JournalPath == null)
        {
            return posts;
        }

        byte[] bytes;
        try
        {
            var info = new FileInfo(JournalPath);
            if (!info.Exists)
            {
                return posts;
            }

            if (info.Length > MaxBytes)
            {
                var aside = $"{JournalPath}.too-big-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
                File.Move(JournalPath, aside);
                _logError($"Leaderboard journal '{JournalPath}' is {info.Length} bytes, too big to be ours; moved it to '{aside}'.");
                return posts;
            }

            bytes = RarUvud.Engine.BoundedFile.ReadAllBytes(JournalPath, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logError($"Leaderboard journal '{JournalPath}' cannot be read ({Why(e)}); posts it holds wait for a later start.");
            return posts;
        }

        var unreadable = new List<byte[]>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var range in Lines(bytes))
        {
            var line = bytes.AsSpan(range);
            if (line.Trim(" \t\r"u8).IsEmpty)
            {
                continue;
            }

            if (TryParse(line, _currentPlayerId) is { } post)
            {
                if (seen.Add(post.Id))
                {
                    post.MarkJournalled(true);
                    posts.Add(post);
                }
            }
            else
            {
                unreadable.Add(line.ToArray());
            }
        }

        if (unreadable.Count > 0)
        {
            SetAside(unreadable, posts);
        }

        return posts;
    }

    void SetAside(List<byte[]> unreadable, List<PendingPost> posts)
    {
        var aside = JournalPath + ".unreadable";
        try
        {
            using (var stream = new FileStream(aside, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
                foreach (var line in unreadable)
                {
                    stream.Write(line);
                    stream.WriteByte((byte)'\n');
                }

                stream.Flush(flushToDisk: true);
            }

            WriteWhole(posts.Select(Serialize));
            _logError($"Leaderboard journal '{JournalPath}': {unreadable.Count} unreadable line(s), as a write cut off or a hand edit leaves, moved to '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where they are; a later append starts on a line of its own all the same.
            _logError($"Leaderboard journal '{JournalPath}': {unreadable.Count} unreadable line(s) skipped; they could not be moved to '{aside}' ({Why(e)}).");
        }
    }

    static IEnumerable<Range> Lines(byte[] bytes)
    {
        var start = 0;
        for (var i = 0; i <= bytes.Length; i++)
        {
            if (i == bytes.Length || bytes[i] == (byte)'\n')
            {
                yield return start..i;
                start = i + 1;
            }
        }
    }

    static PendingPost? TryParse(ReadOnlySpan<byte> line, string? currentPlayerId)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("kind", out var kind))
            {
                return kind.ValueKind == JsonValueKind.String && kind.GetString() == "attempt" ? TryParseAttempt(root) : null;
            }

            if (root.ValueKind == JsonValueKind.Object
                && Text(root, "id") is { Length: > 0 } id
                && Text(root, "board") is { } board
                && Text(root, "player") is { } player
                && root.TryGetProperty("score", out var scoreValue) && scoreValue.ValueKind == JsonValueKind.Number && scoreValue.TryGetInt64(out var score)
                && Text(root, "posted_utc") is { } posted
                && DateTime.TryParseExact(posted, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
            {
                // A name written by hand (or by another program) is cut here, before anything is done with it.
                player = PlayerNames.Normalize(player);
                var playerId = root.TryGetProperty("player_id", out _)
                    ? Text(root, "player_id")
                    : currentPlayerId ?? LeaderboardPlayer.IdOfName(player);
                if (string.IsNullOrEmpty(playerId))
                {
                    return null;
                }

                return new PendingPost(id, board, new LeaderboardPlayer(playerId, player), score, time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc), fromEarlierRun: true);
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidOperationException)
        {
        }

        return null;
    }

    static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    // Attempts came after player ids: a line without one, or with any part missing, is not ours.
    static PendingPost? TryParseAttempt(JsonElement root)
    {
        if (Text(root, "id") is { Length: > 0 } id
            && Text(root, "level") is { } level
            && Text(root, "player") is { } player
            && Text(root, "player_id") is { Length: > 0 } playerId
            && root.TryGetProperty("score", out var scoreValue) && scoreValue.ValueKind == JsonValueKind.Number && scoreValue.TryGetInt64(out var score)
            && AttemptRecord.TryTime(Text(root, "start_utc"), out var start)
            && AttemptRecord.TryTime(Text(root, "end_utc"), out var end)
            && root.TryGetProperty("drops", out var dropsValue) && AttemptRecord.ReadDrops(dropsValue) is { } drops)
        {
            return new PendingPost(new StoredAttempt(id, new LeaderboardPlayer(playerId, PlayerNames.Normalize(player)), new Engine.LevelAttempt(level, start, end, score, drops)), fromEarlierRun: true);
        }

        return null;
    }

    static byte[] Serialize(PendingPost post)
    {
        var buffer = new ArrayBufferWriter<byte>(post.Attempt is { } a ? 256 + 80 * a.Attempt.Drops.Count : 256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            if (post.Attempt is { } stored)
            {
                var attempt = stored.Attempt;
                json.WriteString("id", post.Id);
                json.WriteString("kind", "attempt");
                json.WriteString("level", attempt.Level);
                json.WriteString("player", post.Player);
                json.WriteString("player_id", post.PlayerId);
                json.WriteNumber("score", attempt.Score);
                json.WriteString("start_utc", AttemptRecord.Time(attempt.StartUtc));
                json.WriteString("end_utc", AttemptRecord.Time(attempt.EndUtc));
                json.WritePropertyName("drops");
                AttemptRecord.WriteDrops(json, attempt.Drops);
                json.WriteEndObject();
                json.Flush();
                return Line(buffer);
            }

            json.WriteString("id", post.Id);
            json.WriteString("board", post.Board);
            json.WriteString("player", post.Player);
            json.WriteString("player_id", post.PlayerId);
            json.WriteNumber("score", post.Score);
            json.WriteString("posted_utc", post.PostedUtc.ToString("O", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }

        return Line(buffer);
    }

    static byte[] Line(ArrayBufferWriter<byte> buffer)
    {
        var line = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        return line;
    }

    /// <summary>
    /// Adds the post's line in one write; a line left unfinished before it is ended first, so that the
    /// new line stays readable. A write that fails leaves the journal as it was.
    /// </summary>
    public bool TryAppend(PendingPost post, out string problem)
    {
        problem = "";
        if (JournalPath == null)
        {
            problem = "the leaderboard has no file name";
            LastFault = KeptIn.Memory;
            return false;
        }

        try
        {
            var line = Serialize(post);
            Directory.CreateDirectory(Path.GetDirectoryName(JournalPath)!);
            var existed = File.Exists(JournalPath);
            using var stream = new FileStream(JournalPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            var length = stream.Length;
            if (length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n')
                {
                    line = [(byte)'\n', .. line];
                }
            }

            stream.Seek(0, SeekOrigin.End);
            try
            {
                stream.Write(line);
            }
            catch (IOException)
            {
                // A full disk may take part of the line: the journal goes back to what it held.
                TryCutBack(stream, length, existed);
                throw;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = Why(e);
            LastFault = DiskFaults.Of(e);
            return false;
        }
    }

    void TryCutBack(FileStream stream, long length, bool existed)
    {
        try
        {
            stream.SetLength(length);
            if (!existed && length == 0)
            {
                File.Delete(JournalPath!);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A part line left behind is set aside as unreadable at the next start.
        }
    }

    /// <summary>
    /// The journal again without the posts in <paramref name="stored"/>, keeping lines it does not know
    /// (another instance's) and adding those of <paramref name="pending"/> an append failed to write;
    /// every pending post is journalled afterwards. Never throws: false with the reason.
    /// </summary>
    public bool TryRewrite(IReadOnlySet<string> stored, IReadOnlyList<PendingPost> pending, out string problem)
    {
        problem = "";
        if (JournalPath == null)
        {
            return true;
        }

        try
        {
            var kept = new List<byte[]>();
            var listed = new HashSet<string>(StringComparer.Ordinal);
            if (File.Exists(JournalPath))
            {
                var bytes = File.ReadAllBytes(JournalPath);
                foreach (var range in Lines(bytes))
                {
                    var line = bytes.AsSpan(range);
                    if (line.Trim(" \t\r"u8).IsEmpty)
                    {
                        continue;
                    }

                    var known = TryParse(line, _currentPlayerId);
                    if (known != null && (stored.Contains(known.Id) || !listed.Add(known.Id)))
                    {
                        continue;
                    }

                    kept.Add([.. line, (byte)'\n']);
                }
            }

            foreach (var post in pending)
            {
                if (listed.Add(post.Id))
                {
                    kept.Add(Serialize(post));
                }
            }

            WriteWhole(kept);
            foreach (var post in pending)
            {
                post.MarkJournalled(true);
            }

            return true;
        }
        catch (Exception e)
        {
            // Whatever goes wrong here, the post's answer must still be given.
            problem = Why(e);
            LastFault = DiskFaults.Of(e);
            return false;
        }
    }

    // Replaces the journal through a temporary file, or removes it when nothing is left.
    void WriteWhole(IEnumerable<byte[]> lines)
    {
        var journal = JournalPath!;
        var temp = journal + ".tmp";
        var any = false;
        try
        {
            using var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
            foreach (var line in lines)
            {
                stream.Write(line);
                any = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk: the journal stays as it was, and no half-written copy is left beside it.
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }

            throw;
        }

        if (any)
        {
            File.Move(temp, journal, overwrite: true);
        }
        else
        {
            File.Delete(temp);
            File.Delete(journal);
        }
    }

    /// <summary>Makes the appended lines reach the disk; a journal that is gone or not reachable is left be.</summary>
    public void Flush()
    {
        if (JournalPath == null)
        {
            return;
        }

        try
        {
            using var stream = new FileStream(JournalPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already (its posts stored) or not reachable; the lines were written all the same.
        }
    }

    static string Why(Exception e) => e.Message.TrimEnd('.', ' ');
}
