using System.Diagnostics;

namespace RarUvud.Desktop.Tests;

public sealed class ProgramProcessTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "raruvud-desktop-process-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, true);
    }

    [Fact]
    public async Task The_built_program_runs_the_welcome_screen_headless()
    {
        // The program's build output is copied next to the tests with its runtime and dependency files.
        var program = Path.Combine(AppContext.BaseDirectory, "RarUvud.dll");
        Assert.True(File.Exists(program), $"{program} is missing");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in new[] { program, "--scene", "WelcomeScreen", "--frames", "30", "--headless", "--data", _data })
            start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end within two minutes");
        }

        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{await stdout}\n{await stderr}");
        var log = File.ReadAllText(Path.Combine(_data, "state", "raruvud.log"));
        Assert.Contains("Scene \"WelcomeScreen\" loaded.", log);
    }
}
