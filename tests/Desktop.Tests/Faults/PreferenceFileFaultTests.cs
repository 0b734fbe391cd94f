using RarUvud.Desktop.Hosting;
using RarUvud.Tests.Faults;
using Xunit.Abstractions;

namespace RarUvud.Desktop.Tests.Faults;

/// <summary>
/// The program's preference file under every fault: the program starts and runs its frames (exit 0),
/// a bad file is set aside untouched, a file that cannot be written is left as it was, and either
/// costs one clear line on the log.
/// </summary>
public sealed class PreferenceFileFaultTests : IDisposable
{
    const string Good = "{\"version\":1,\"ints\":{\"Level1Score\":15},\"strings\":{\"Name\":\"Ana\"}}\n";

    readonly string _data = Path.Combine(Path.GetTempPath(), "raruvud-pref-faults-" + Guid.NewGuid().ToString("N"));
    readonly FaultMounts _mounts = new();
    readonly ITestOutputHelper _output;

    public PreferenceFileFaultTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(ConfigDir);
    }

    string ConfigDir => Path.Combine(_data, "config");

    string PreferencesPath => Path.Combine(ConfigDir, "preferences.json");

    public void Dispose()
    {
        _mounts.Dispose();
        Directory.Delete(_data, true);
    }

    public enum Fault
    {
        Corrupt,
        ForeignJson,
        ReadOnlyFile,
        ReadOnlyFolder,
        FullDisk,
    }

    public static TheoryData<string, Fault, string, bool> Faults => new()
    {
        // row, fault, the file's content, whether it is set aside (else it stays as it was)
        { "a corrupt file is set aside untouched", Fault.Corrupt, "{\"version\":1,\"ints\":{\"Level1Sc\u0000\u00ff", true },
        { "a JSON file of another shape is set aside untouched", Fault.ForeignJson, "{\"id\":\"a1\",\"board\":\"b\",\"score\":10}\n", true },
        { "a read-only file stays as it was", Fault.ReadOnlyFile, Good, false },
        { "a read-only folder leaves the file as it was", Fault.ReadOnlyFolder, Good, false },
        { "a full disk leaves the file as it was", Fault.FullDisk, Good, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void The_program_starts_and_the_file_survives(string row, Fault fault, string content, bool setAside)
    {
        if (fault == Fault.FullDisk)
            Skip.IfNot(_mounts.TrySmallDisk(ConfigDir, 64, out var why), why);
        File.WriteAllText(PreferencesPath, content);
        var before = File.ReadAllBytes(PreferencesPath);
        switch (fault)
        {
            case Fault.ReadOnlyFile:
                Skip.IfNot(_mounts.TryReadOnly(PreferencesPath, out var whyFile), whyFile);
                break;
            case Fault.ReadOnlyFolder:
                Skip.IfNot(_mounts.TryReadOnly(ConfigDir, out var whyFolder), whyFolder);
                break;
            case Fault.FullDisk:
                FaultMounts.Fill(ConfigDir, 0);
                break;
        }

        // The main menu empties the preferences as it starts, so every run writes the file.
        var (code, stdout, stderr) = Cli.Run(DesktopPlatform.Default, "--scene", "WelcomeScreen", "--headless", "--frames", "30", "--data", _data);

        Assert.True(code == 0, $"{row}: exit code {code}\n{stdout}\n{stderr}");
        var log = File.ReadAllLines(Path.Combine(_data, "state", "raruvud.log"));
        var errors = log.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        foreach (var line in errors)
            _output.WriteLine(line);
        var line1 = Assert.Single(errors, l => l.Contains("Preferences", StringComparison.Ordinal));
        Assert.Contains(PreferencesPath, line1);
        Assert.Contains("Scene \"WelcomeScreen\" loaded.", string.Join('\n', log));
        if (setAside)
        {
            var aside = Assert.Single(Directory.GetFiles(ConfigDir, "preferences.json.corrupt-*"));
            Assert.Equal(before, File.ReadAllBytes(aside));
            Assert.Contains(aside, line1);
        }
        else
        {
            Assert.Equal(before, File.ReadAllBytes(PreferencesPath));
            Assert.Empty(Directory.GetFiles(ConfigDir, "*.tmp"));
        }
    }
}
