using System.Diagnostics;

namespace RarUvud.Tests.Faults;

/// <summary>
/// Read-only places and small full disks for the fault tables. Root ignores permission bits, so as root
/// a read-only bind mount (or a small tmpfs) is laid over the path; otherwise the bits are taken away.
/// Each maker gives null with the reason when neither can be had; the test then skips with it.
/// Dispose lifts the fault again.
/// </summary>
public sealed class FaultMounts : IDisposable
{
    readonly List<Action> _undo = [];

    public static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    /// <summary>Makes the file or folder read-only, as it stands; false (with why) when that cannot be done here.</summary>
    public bool TryReadOnly(string path, out string why)
    {
        if (IsRoot)
        {
            if (!Mount(out why, "--bind", path, path))
                return false;
            _undo.Insert(0, () => Unmount(path));
            if (!Mount(out why, "-o", "remount,bind,ro", path))
                return false;
            return true;
        }
        if (OperatingSystem.IsWindows())
        {
            why = "read-only folders are made with Unix file modes";
            return false;
        }
        why = "";
        var old = File.GetUnixFileMode(path);
        var readOnly = old & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite);
        File.SetUnixFileMode(path, readOnly);
        _undo.Insert(0, () =>
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, old);
        });
        return true;
    }

    /// <summary>
    /// Puts a tmpfs of <paramref name="kilobytes"/> on the (new or empty) folder; false (with why) when
    /// not root or the mount is refused.
    /// </summary>
    public bool TrySmallDisk(string folder, int kilobytes, out string why)
    {
        if (!IsRoot)
        {
            why = "a small file system can only be mounted by root";
            return false;
        }
        Directory.CreateDirectory(folder);
        if (!Mount(out why, "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder))
            return false;
        _undo.Insert(0, () => Unmount(folder));
        return true;
    }

    /// <summary>Gives the small disk on <paramref name="folder"/> <paramref name="kilobytes"/> in all, keeping what it holds.</summary>
    public bool TryGrow(string folder, int kilobytes, out string why) =>
        Mount(out why, "-o", $"remount,size={kilobytes}k", folder);

    /// <summary>
    /// Fills the file system that <paramref name="folder"/> is on with the file "filler", leaving
    /// <paramref name="spareBytes"/> (rounded to whole pages) free; deleting the file gives the room back.
    /// </summary>
    public static string Fill(string folder, int spareBytes)
    {
        var spare = Path.Combine(folder, "spare");
        File.WriteAllBytes(spare, new byte[spareBytes]);
        var filler = Path.Combine(folder, "filler");
        using (var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var block = new byte[4096];
            try
            {
                while (true)
                    stream.Write(block);
            }
            catch (IOException)
            {
                // The disk is full.
            }
        }
        File.Delete(spare);
        return filler;
    }

    public void Dispose()
    {
        foreach (var undo in _undo)
            undo();
        _undo.Clear();
    }

    static bool Mount(out string why, params string[] args)
    {
        var (code, output) = Run("mount", args);
        why = code == 0 ? "" : $"mount {string.Join(' ', args)} was refused ({output.Trim()})";
        return code == 0;
    }

    static void Unmount(string path)
    {
        // A file still open in the tested code keeps the mount busy for a moment; lazily detached then.
        if (Run("umount", [path]).Code != 0)
            Run("umount", ["-l", path]);
    }

    static (int Code, string Output) Run(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output.Result + error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
