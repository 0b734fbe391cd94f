/*
 * Checks PreferenceStore, which keeps integers and strings by key in one JSON file, through round
 * trips, damaged files, failed writes and deletion. xUnit makes a new instance of the class for
 * each test case, so each case has its own folder, log and list of log lines. Tests call Open
 * again on the same path to see what really reached the disk, as a new store can know only what
 * the file holds. The lines caught by the memory sink show whether the store stayed quiet or
 * reported the expected number of errors.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace RarUvud.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-prefs-test-" + Guid.NewGuid().ToString("N"));
    readonly DebugLog _log = new();
    readonly MemoryLogSink _lines = new();

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(_dir);
        _log.AddSink(_lines);
    }

    string PrefsPath => Path.Combine(_dir, "preferences.json");

    /// <summary>
    /// Each call loads the file anew. Stores opened earlier keep their own values in memory and do
    /// not see what another one writes.
    /// </summary>
    PreferenceStore Open() => new(PrefsPath, _log);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ValuesRoundTripAndAbsentKeysGiveTheDefault()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("Level1Score"));
        Assert.Equal(7, store.GetInt("Level1Score", 7));
        Assert.Equal("", store.GetString("Name"));
        Assert.Equal("anon", store.GetString("Name", "anon"));
        // Asking with a default must not store that default: the key is still absent after the
        // reads above.
        Assert.False(store.HasKey("Level1Score"));
        Assert.False(store.TryGetRaw("Level1Score", out _));

        store.SetInt("Level1Score", -15);
        store.SetString("Name", "Åsa \"quoted\"");
        // An empty string is a stored value, not a missing one, so HasKey must be true for it
        // below.
        store.SetString("Empty", "");

        Assert.Equal(-15, store.GetInt("Level1Score", 7));
        Assert.Equal("Åsa \"quoted\"", store.GetString("Name"));
        Assert.True(store.HasKey("Empty"));
        // Keys joins both kinds in one sorted list; the values were set in the order Level1Score,
        // Name, Empty.
        Assert.Equal(["Empty", "Level1Score", "Name"], store.Keys);
        Assert.True(store.TryGetRaw("Level1Score", out var raw));
        Assert.Equal("-15", raw);
        Assert.True(store.TryGetRaw("Name", out raw));
        // The raw form of a string is its plain text, without JSON quotes or escapes.
        Assert.Equal("Åsa \"quoted\"", raw);

        store.DeleteKey("Name");
        Assert.False(store.HasKey("Name"));
        Assert.Equal("anon", store.GetString("Name", "anon"));
        // A missing file at the start is normal, not an error.
        Assert.Equal(0, _lines.Count);
    }

    [Fact]
    public void AKeyReadAsTheOtherKindGivesTheDefaultAndSettingChangesItsKind()
    {
        var store = Open();
        store.SetString("Lives", "12");
        store.SetInt("Volume", 3);

        // There is no conversion between kinds: the string "12" is not parsed, so GetInt gives the
        // default 5.
        Assert.Equal(5, store.GetInt("Lives", 5));
        Assert.Equal("none", store.GetString("Volume", "none"));

        // Setting the integer must also drop the string of the same name. A file with one key
        // under both kinds counts as damaged when loaded, as a case of the bad file test shows.
        store.SetInt("Lives", 4);
        Assert.Equal(4, store.GetInt("Lives"));
        Assert.Equal("none", store.GetString("Lives", "none"));

        var reloaded = Open();
        Assert.Equal(4, reloaded.GetInt("Lives"));
        Assert.Equal("none", reloaded.GetString("Lives", "none"));
        Assert.Single(reloaded.Keys, k => k == "Lives");
    }

    [Fact]
    public void WritesLeaveOneParsableFileThatANewStoreReadsBack()
    {
        // Written by hand and not by the store, so this pins the format that existing files have;
        // changing the names or the version breaks this read.
        File.WriteAllText(PrefsPath, """{"version":1,"ints":{"Level1Score":15},"strings":{}}""");
        var store = Open();
        Assert.Equal(15, store.GetInt("Level1Score"));

        store.SetInt("Min", int.MinValue);
        store.SetString("Note", "line one\nline two ✓");

        // Saving goes through a neighbouring .tmp name, and nothing of it may remain after a
        // successful write.
        Assert.Equal(["preferences.json"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath)))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
            Assert.Equal(int.MinValue, doc.RootElement.GetProperty("ints").GetProperty("Min").GetInt32());
            Assert.Equal("line one\nline two ✓", doc.RootElement.GetProperty("strings").GetProperty("Note").GetString());
        }

        var reloaded = Open();
        Assert.Equal(["Level1Score", "Min", "Note"], reloaded.Keys);
        Assert.Equal(15, reloaded.GetInt("Level1Score"));
        Assert.Equal(int.MinValue, reloaded.GetInt("Min"));
        Assert.Equal("line one\nline two ✓", reloaded.GetString("Note"));
        Assert.Equal(0, _lines.Count);
    }

    /// <summary>
    /// The text cases cover a wrong root type, a missing version, a string or a fraction where an
    /// integer belongs, a key under both kinds, a file cut short and a file of no bytes. Only the
    /// "text" kind uses the content argument.
    /// </summary>
    [Theory]
    [InlineData("garbage", "")]
    [InlineData("text", "[1, 2, 3]")]
    [InlineData("text", """{"ints":{"a":1}}""")]
    [InlineData("text", """{"version":1,"ints":{"a":"ten"},"strings":{}}""")]
    [InlineData("text", """{"version":1,"ints":{"a":1.5}}""")]
    [InlineData("text", """{"version":1,"ints":{"a":1},"strings":{"a":"b"}}""")]
    [InlineData("text", """{"version":1,"ints":{"Level1Score":15},"str""")]
    [InlineData("text", "")]
    [InlineData("folder", "")]
    public void ABadFileIsSetAsideWithOneErrorAndTheStoreStartsEmpty(string kind, string content)
    {
        // Stays null for the folder case, which then selects the folder checks further down.
        byte[]? bytes = null;
        switch (kind)
        {
            case "garbage":
                bytes = [0xFF, 0xFE, 0x00, 0x7B, 0x22, 0xC3, 0x28, 0x0A, 0x80];
                break;
            case "text":
                bytes = Encoding.UTF8.GetBytes(content);
                break;
            default:
                // A folder stands where the file should be. Its inner folder lets the test prove
                // that the whole tree was moved, not deleted and made anew.
                Directory.CreateDirectory(Path.Combine(PrefsPath, "inner"));
                break;
        }
        if (bytes != null)
            File.WriteAllBytes(PrefsPath, bytes);

        var store = Open();

        Assert.Empty(store.Keys);
        Assert.False(File.Exists(PrefsPath) || Directory.Exists(PrefsPath));
        // The damaged item is the only entry left, so it was renamed within the same folder and no
        // fresh file was written on opening.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir));
        Assert.Matches(new Regex(@"preferences\.json\.corrupt-\d{14}$"), aside);
        if (bytes != null)
            Assert.Equal(bytes, File.ReadAllBytes(aside));
        else
            Assert.True(Directory.Exists(Path.Combine(aside, "inner")));
        var error = Assert.Single(_lines.Recent);
        Assert.Equal(LogLevel.Error, error.Level);
        // The error must name both the path that failed and the place where the old data now lies,
        // so that a user can recover it.
        Assert.Contains(PrefsPath, error.Line);
        Assert.Contains(aside, error.Line);

        // With the bad item moved away the path is free again, so saving works and the next load
        // adds no second error.
        store.SetInt("After", 1);
        Assert.Equal(1, Open().GetInt("After"));
        Assert.Equal(1, _lines.Count);
    }

    /// <summary>
    /// The first obstacle stops the store from making the parent folder, the second from writing
    /// its temporary file.
    /// </summary>
    [Theory]
    [InlineData("folder is a file")]
    [InlineData("temp name is taken by a folder")]
    public void AFailedWriteLogsOncePerFailureKeepsTheValuesAndIsRetried(string obstacle)
    {
        var path = obstacle == "folder is a file" ? Path.Combine(_dir, "config", "preferences.json") : PrefsPath;
        // This must match the temporary name the store uses; with another suffix the folder would
        // block nothing and the write would succeed.
        var blocker = obstacle == "folder is a file" ? Path.Combine(_dir, "config") : PrefsPath + ".tmp";
        if (obstacle == "folder is a file")
            File.WriteAllText(blocker, "x");
        else
            Directory.CreateDirectory(blocker);
        var store = new PreferenceStore(path, _log);

        store.SetInt("Level1Score", 15);
        store.SetString("Name", "Ana");

        Assert.Equal(15, store.GetInt("Level1Score"));
        Assert.Equal("Ana", store.GetString("Name"));
        // Two setters, two failed writes, two errors. Opening the store on the blocked path logged
        // nothing.
        Assert.Equal(2, _lines.ErrorCount);
        Assert.Equal(2, _lines.Count);
        Assert.All(_lines.Recent, l => Assert.Contains(path, l.Line));
        Assert.False(File.Exists(path));

        if (File.Exists(blocker))
            File.Delete(blocker);
        else
            Directory.Delete(blocker);
        // Setting an unchanged value still brings the file up to date after a failure.
        store.SetInt("Level1Score", 15);

        // Only Level1Score was set after the obstacle went, yet Name is there too, because a write
        // saves all the values held and not just the changed key.
        var reloaded = new PreferenceStore(path, _log);
        Assert.Equal(15, reloaded.GetInt("Level1Score"));
        Assert.Equal("Ana", reloaded.GetString("Name"));
        Assert.Equal(2, _lines.Count);
    }

    [Fact]
    public void DeleteAllEmptiesTheFileEvenWhenThisStoreHeldNothing()
    {
        var first = Open();
        first.SetInt("Level1Score", 15);
        first.SetString("Name", "Ana");
        first.DeleteAll();
        Assert.Empty(first.Keys);
        Assert.Empty(Open().Keys);

        // Opened before the writer saves, so it holds no keys while the file gets one. If
        // DeleteAll skipped the write for an empty store, Level2Score would survive.
        var stale = Open();
        var writer = Open();
        writer.SetInt("Level2Score", 9);
        stale.DeleteAll();

        Assert.Empty(Open().Keys);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Empty(doc.RootElement.GetProperty("ints").EnumerateObject());
        Assert.Equal(0, _lines.Count);
    }
}
