namespace RarUvud.Services.Tests.Leaderboard;

public sealed class LeaderboardSettingTests : IDisposable
{
    readonly string _config = Path.Combine(Path.GetTempPath(), "raruvud-settings-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _errors = [];

    public LeaderboardSettingTests() => Directory.CreateDirectory(_config);

    public void Dispose() => Directory.Delete(_config, recursive: true);

    // "host port password-or-dash db tls"
    public static TheoryData<string, string> Good => new()
    {
        { "redis://board.school.lan", "board.school.lan 6379 - 0 False" },
        { "  REDIS://10.0.0.7:7000/3  ", "10.0.0.7 7000 - 3 False" },
        { "redis://:pa:ss@host:1/", "host 1 pa:ss 0 False" },
        { "rediss://:p%40ss%2Fw%25rd@host:6380/15", "host 6380 p@ss/w%rd 15 True" },
        { "redis://:a@b@host", "host 6379 a@b 0 False" },
        { "redis://[::1]:6390", "::1 6390 - 0 False" },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Addresses_of_the_allowed_forms_are_read(string text, string expected)
    {
        var url = LeaderboardUrl.Parse(text, out var problem);

        Assert.NotNull(url);
        Assert.Equal("", problem);
        Assert.Equal(expected, $"{url.Host} {url.Port} {url.Password ?? "-"} {url.Database} {url.Tls}");
        Assert.DoesNotContain(url.Password ?? "-", url.ToString(), StringComparison.Ordinal);
    }

    public static TheoryData<string?, string> Bad => new()
    {
        { null, "does not start with redis://" },
        { "http://host", "does not start with redis://" },
        { "redis:/host", "does not start with redis://" },
        { "redis://", "names no host" },
        { "redis://:secret@", "names no host" },
        { "redis://user:secret@host", "names a user" },
        { "redis://secret@host", "names a user" },
        { "redis://:@host", "password is empty" },
        { "redis://:se%2cret%zz@host", "'%' that is not followed" },
        { "redis://host:0", "port \"0\"" },
        { "redis://host:65536", "port \"65536\"" },
        { "redis://host:", "port \"\"" },
        { "redis://host:63 79", "port \"63 79\"" },
        { "redis://host/db", "database \"db\"" },
        { "redis://host/1/2", "database \"1/2\"" },
        { "redis://host?timeout=5", "takes only class=NAME" },
        { "redis://host?class", "takes only class=NAME" },
        { "redis://host?class=7b#top", "fragment" },
        { "redis://host,,other", "empty place" },
        { "redis://host,other:0", "port \"0\"" },
        { "redis://ho_st", "host \"ho_st\"" },
        { "redis://-host", "host \"-host\"" },
        { "redis://[::1", "never closed" },
        { "redis://[::1]x", "other than a port" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Anything_else_is_refused_with_a_reason_that_never_holds_the_password(string? text, string reason)
    {
        Assert.Null(LeaderboardUrl.Parse(text, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", problem, StringComparison.Ordinal);
        Assert.DoesNotContain("se%2cret", problem, StringComparison.Ordinal);
    }

    void WriteSettings(string json) => File.WriteAllText(Path.Combine(_config, LeaderboardSetting.FileName), json);

    // Settings file text (null: no file), environment variable, expected host or "-" for this computer,
    // and the start of the one error line, or "" for none.
    public static TheoryData<string?, string?, string, string> Sources => new()
    {
        { null, null, "-", "" },
        { """{"leaderboard_url": "redis://from-file:7000"}""", null, "from-file", "" },
        { """{"leaderboard_url": "redis://from-file"}""", "redis://:secret@from-env", "from-env", "" },
        { """{"leaderboard_url": "redis://from-file"}""", "   ", "from-file", "" },
        { """{"leaderboard_url": ""}""", null, "-", "" },
        { """{"other": 1, /* a note */ "leaderboard_url": null,}""", null, "-", "" },
        { null, "redis://:secret@bad host", "-", "The environment variable RARUVUD_LEADERBOARD_URL is not a class board address" },
        { """{"leaderboard_url": "mysql://:secret@host"}""", null, "-", "Settings file" },
        { """{"leaderboard_url": 6379}""", null, "-", "Settings file" },
        { """["redis://host"]""", null, "-", "Settings file" },
        { """{"leaderboard_url": "redis://ho""", null, "-", "Settings file" },
        // Saved by an editor with a byte order mark.
        { "\uFEFF" + """{"leaderboard_url": "redis://with-bom"}""", null, "with-bom", "" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_variable_comes_before_the_settings_file_and_a_bad_setting_is_one_line_and_this_computers_board(
        string? file, string? environment, string host, string error)
    {
        if (file != null)
            WriteSettings(file);

        var url = LeaderboardSetting.Read(environment, _config, _errors.Add);

        Assert.Equal(host, url?.Host ?? "-");
        if (error.Length == 0)
        {
            Assert.Empty(_errors);
        }
        else
        {
            Assert.StartsWith(error, Assert.Single(_errors), StringComparison.Ordinal);
            Assert.DoesNotContain("secret", _errors[0], StringComparison.Ordinal);
        }
    }
}
