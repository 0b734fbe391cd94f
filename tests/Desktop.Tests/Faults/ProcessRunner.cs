/*
 * Launches RarUvud.dll from the tests' output folder under the dotnet host and limits how long a
 * test waits for it. Run does the whole cycle: it calls Start, drains both pipes, waits through
 * WaitOrKill and returns the exit code with the text. A test that must act on the living process
 * calls Start itself and then has to read the pipes, wait and dispose.
 */
using System.Diagnostics;

namespace RarUvud.Desktop.Tests.Faults;

/// <summary>The built program as a child process, for the faults that need a real one (signals, a bare PATH).</summary>
static class ProcessRunner
{
    public static Process Start(Dictionary<string, string?>? environment, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "RarUvud.dll");
        Assert.True(File.Exists(program), $"{program} is missing");
        // The dotnet host itself is found by its full path, so that a bare PATH hides only the tools.
        var dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(program);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? [])
        {
            // Null removes a variable that the child would otherwise inherit from the test
            // process.
            if (value == null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        return Process.Start(start)!;
    }

    public static async Task<(int Code, string Stdout, string Stderr)> Run(Dictionary<string, string?>? environment, params string[] args)
    {
        using var process = Start(environment, args);
        // Both reads begin before the wait, because a child blocks once a redirected pipe fills up
        // and would then never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await WaitOrKill(process);
        return (process.ExitCode, await stdout, await stderr);
    }

    public static async Task WaitOrKill(Process process)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The whole tree goes, so no grandchild outlives the test; Assert.Fail then throws,
            // and Run never reaches ExitCode.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end within two minutes");
        }
    }

    public static string RepoRoot()
    {
        // Climbs towards the root, where Parent is null and the loop gives way to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RarUvud.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("RarUvud.slnx not found above " + AppContext.BaseDirectory);
    }
}
