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
        { "redis://:pa?ss@host?class=7b", "host 6379 pa?ss 0 False" },
    };

    // The nodes of a cluster, and the class, as the address gives them (the class unchecked).
    [Theory]
    [InlineData("redis://:pw@a:7000,b,[::1]:7002/0?class=7b", "a:7000,b:6379,[::1]:7002", "7b")]
    [InlineData("redis://a?class=", "a:6379", null)]
    [InlineData("redis://a?class=s%C3%A9ance&", "a:6379", "séance")]
    public void An_address_names_every_node_of_a_cluster_and_a_class(string text, string nodes, string? className)
    {
        var url = LeaderboardUrl.Parse(text, out var problem);

        Assert.NotNull(url);
        Assert.Equal("", problem);
        Assert.Equal(nodes, url.Where);
        Assert.Equal(className, url.Class);
        Assert.Equal((url.Nodes[0].Host, url.Nodes[0].Port), (url.Host, url.Port));
        Assert.DoesNotContain("pw", url.Masked, StringComparison.Ordinal);
    }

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

    // Settings file text (null: no file), environment variable, the class the board gets ("-" for this
    // computer's board) and the start of the one error line, or "" for none.
    public static TheoryData<string?, string?, string, string> Classes => new()
    {
        { """{"leaderboard_url": "redis://h"}""", null, "default", "" },
        { """{"leaderboard_url": "redis://h", "class": "7B"}""", null, "7b", "" },
        { """{"leaderboard_url": "redis://h?class=9c", "class": "7b"}""", null, "9c", "" },
        // The school's address for every computer, each computer's class in its own file.
        { """{"class": "7b"}""", "redis://:secret@h", "7b", "" },
        { """{"class": "7b"}""", "redis://h,h2:7001?class=7a", "7a", "" },
        { """{"leaderboard_url": "redis://h", "class": 7}""", null, "7", "" },
        { """{"leaderboard_url": "redis://h", "class": ""}""", null, "default", "" },
        { """{"leaderboard_url": "redis://h", "class": "7 b!"}""", null, "default", "Settings file" },
        { """{"leaderboard_url": "redis://h", "class": "abcdefghijklmnopqrstuvwxyz0123456"}""", null, "default", "Settings file" },
        { """{"leaderboard_url": "redis://h", "class": true}""", null, "default", "Settings file" },
        { null, "redis://:secret@h?class=%C3%A9t%C3%A9", "default", "The class board address's class" },
        { "{ not json", "redis://:secret@h", "default", "Settings file" },
        { """{"class": "7b"}""", null, "-", "" },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void The_class_is_the_addresss_else_the_settings_files_and_one_that_is_no_class_name_is_one_line_and_the_default(
        string? file, string? environment, string className, string error)
    {
        if (file != null)
            WriteSettings(file);

        var url = LeaderboardSetting.Read(environment, _config, _errors.Add);

        Assert.Equal(className, url?.Class ?? "-");
        if (error.Length == 0)
        {
            Assert.Empty(_errors);
        }
        else
        {
            var line = Assert.Single(_errors);
            Assert.StartsWith(error, line, StringComparison.Ordinal);
            Assert.EndsWith("the class \"default\" is used.", line, StringComparison.Ordinal);
            Assert.DoesNotContain("secret", line, StringComparison.Ordinal);
        }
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
