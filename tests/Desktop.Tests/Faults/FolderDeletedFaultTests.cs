using System.Text.Json;
using RarUvud.Desktop.Hosting;
using RarUvud.Engine;

namespace RarUvud.Desktop.Tests.Faults;

/// <summary>
/// The program's folders removed while it runs (the level of the knowledge test is on): it plays on,
/// and what it writes next makes its folder again and says so in one line each: the log goes on in a
/// new file at its path, the preferences come back with the level's score, and the player file comes
/// back with the same id, so the next start knows the same player.
/// </summary>
public sealed class FolderDeletedFaultTests : IDisposable
{
    const string Scenario = """
        expect scene WelcomeScreen
        press OnTestYourKnw
        wait 0.6
        expect scene Instruction
        press GoTestYourKnw
        frames 2
        expect scene TestYrKnw
        drag WasherPart1 to Washer
        drag BoltPart2 to Bolt
        drag NutPart3 to Nut
        wait 1
        expect pref Level1Score 15
        frames 60
        """;

    readonly string _root = Path.Combine(Path.GetTempPath(), "raruvud-folder-gone-" + Guid.NewGuid().ToString("N"));

    public FolderDeletedFaultTests()
    {
        // A returning player's preferences, which the main menu empties (and so writes) as it starts.
        Directory.CreateDirectory(Path.Combine(Data, "config"));
        File.WriteAllText(Path.Combine(Data, "config", "preferences.json"), "{\"version\":1,\"ints\":{\"Level1Score\":5},\"strings\":{}}\n");
    }

    string Data => Path.Combine(_root, "run");

    public void Dispose() => Directory.Delete(_root, true);

    public static TheoryData<string, string, string[]> Folders => new()
    {
        // row, the folder under --data that is removed ("" the whole of it), what says it was gone
        { "the whole data folder", "", ["Log file", "Preferences folder", "Player file"] },
        { "the log's folder", "state", ["Log file"] },
        { "the preferences' folder", "config", ["Preferences folder"] },
        { "the player's folder", "data", ["Player file"] },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void What_is_written_next_makes_the_folder_again_and_says_so_once(string row, string folder, string[] sayings)
    {
        var scenario = Path.Combine(_root, "level-1.txt");
        File.WriteAllText(scenario, Scenario);
        var playerFile = Path.Combine(Data, "data", "player.json");
        string? idBefore = null;
        var removal = new RemoveOnScene("TestYrKnw", Path.Combine(Data, folder), () => idBefore = PlayerId(playerFile));
        var d = DesktopPlatform.Default;
        var platform = new DesktopPlatform
        {
            RegisterApp = d.RegisterApp,
            CreateGamesService = d.CreateGamesService,
            OpenWindow = d.OpenWindow,
            Modules = [.. d.Modules, _ => removal],
        };

        var (code, stdout, stderr) = Cli.Run(platform, "--headless", "--scenario", scenario, "--data", Data);

        Assert.True(code == 0, $"{row}: exit code {code}\n{stdout}\n{stderr}");
        Assert.True(removal.Removed, $"{row}: the level never loaded");
        var log = File.ReadAllLines(Path.Combine(Data, "state", "raruvud.log"));
        var gone = log.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal) && l.Contains(" was gone", StringComparison.Ordinal)).ToList();
        Assert.True(sayings.Length == gone.Count, $"{row}:\n{string.Join('\n', gone)}");
        foreach (var saying in sayings)
            Assert.Single(gone, l => l.Contains(saying, StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("RarUvud ends", StringComparison.Ordinal));
        using (var preferences = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Data, "config", "preferences.json"))))
            Assert.Equal(15, preferences.RootElement.GetProperty("ints").GetProperty("Level1Score").GetInt32());
        Assert.NotNull(idBefore);
        Assert.Equal(idBefore, PlayerId(playerFile));
    }

    static string? PlayerId(string path)
    {
        using var player = JsonDocument.Parse(File.ReadAllBytes(path));
        return player.RootElement.GetProperty("player_id").GetString();
    }

    /// <summary>Removes the folder, after <paramref name="before"/>, when the scene named loads the first time.</summary>
    sealed class RemoveOnScene(string scene, string folder, Action before) : IWorldModule
    {
        public bool Removed { get; private set; }

        public void SceneLoaded(World world, Scene loaded)
        {
            if (Removed || loaded.Name != scene)
                return;
            before();
            Directory.Delete(folder, recursive: true);
            Removed = true;
        }
    }
}
