using System.Diagnostics;

namespace RarUvud.Tests.Shared;

/// <summary>What can stand at a file's path besides a file, for the tests of the program's readers.</summary>
public static class OddFiles
{
    public enum Kind
    {
        /// <summary>A named pipe that no program writes to: opening it for reading waits for one.</summary>
        Fifo,

        /// <summary>A link to /dev/zero, which never ends and claims to be empty.</summary>
        DevZero,

        /// <summary>A folder.</summary>
        Folder,
    }

    /// <summary>Puts a <paramref name="kind"/> at <paramref name="path"/>, which must be free.</summary>
    public static void Make(string path, Kind kind)
    {
        switch (kind)
        {
            case Kind.Fifo:
                MakeFifo(path);
                break;
            case Kind.DevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Kind.Folder:
                Directory.CreateDirectory(path);
                break;
        }
    }

    /// <summary>A named pipe at <paramref name="path"/>, made by mkfifo.</summary>
    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { RedirectStandardError = true })!;
        var error = mkfifo.StandardError.ReadToEnd();
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
            throw new IOException($"mkfifo {path} failed: {error}");
    }

    /// <summary>Whether the entry at <paramref name="path"/> itself (not what a link points to) is a <paramref name="kind"/>.</summary>
    public static bool Is(string path, Kind kind)
    {
        var info = new FileInfo(path);
        return kind switch
        {
            Kind.DevZero => info.LinkTarget == "/dev/zero",
            Kind.Folder => Directory.Exists(path),
            _ => info.Exists && info.LinkTarget == null && Type(path) == "fifo",
        };
    }

    // stat's own word for the entry's type.
    static string Type(string path)
    {
        using var stat = Process.Start(new ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true })!;
        var type = stat.StandardOutput.ReadToEnd().Trim();
        stat.WaitForExit();
        return type;
    }
}
