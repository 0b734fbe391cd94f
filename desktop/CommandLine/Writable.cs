namespace RarUvud.Desktop.CommandLine;

/// <summary>
/// Whether the program can write where the command line says it should, and if not, why, in words:
/// a folder that is missing and cannot be made, one that may not be written, a file system that is
/// read-only or one of the kernel's (such as /proc) that takes no files. Finds out by making an
/// empty file of its own there and removing it again; what the user named is not touched.
/// </summary>
public static class Writable
{
    /// <summary>Null when a file can be written at <paramref name="file"/> (its folder made first where missing); else why not.</summary>
    public static string? WhyNot(string file)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"it is no path ({e.Message})";
        }
        if (File.Exists(full))
        {
            try
            {
                // Opened for writing and closed again: nothing is written.
                using var _ = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return "the file may not be written (permission denied)";
            }
            catch (IOException e)
            {
                return $"the file cannot be written ({e.Message})";
            }
        }
        return WhyNotFolder(Path.GetDirectoryName(full) ?? full);
    }

    /// <summary>Null when files can be made in the folder <paramref name="dir"/> (made first where missing); else why not.</summary>
    public static string? WhyNotFolder(string dir)
    {
        string full;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"it is no path ({e.Message})";
        }
        // The folder itself, or the nearest one above it that exists, where the missing ones would be made.
        var existing = full;
        while (!Directory.Exists(existing))
        {
            if (File.Exists(existing))
                return $"\"{existing}\" is a file, where a folder should be";
            var up = Path.GetDirectoryName(existing);
            if (string.IsNullOrEmpty(up) || up == existing)
                return $"no folder of \"{full}\" exists";
            existing = up;
        }
        var where = existing == full ? $"the folder \"{full}\"" : $"\"{full}\" cannot be made: the folder \"{existing}\"";
        var probe = Path.Combine(existing, ".raruvud-write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"{where} may not be written (permission denied)";
        }
        catch (IOException e)
        {
            if (KernelFileSystem(existing) is { } kind)
                return $"{where} is the kernel's {kind} file system, which takes no files";
            return $"{where} cannot be written ({e.Message.TrimEnd('.')})";
        }
    }

    /// <summary>The type of the kernel's own file system (proc, sysfs, ...) that holds the folder, or null.</summary>
    static string? KernelFileSystem(string dir)
    {
        try
        {
            if (!File.Exists("/proc/self/mounts"))
                return null;
            string? best = null;
            var bestLength = -1;
            foreach (var line in File.ReadLines("/proc/self/mounts"))
            {
                var parts = line.Split(' ');
                if (parts.Length < 3)
                    continue;
                var point = parts[1].Replace("\\040", " ", StringComparison.Ordinal);
                var inside = dir == point || dir.StartsWith(point.EndsWith('/') ? point : point + "/", StringComparison.Ordinal);
                if (inside && point.Length > bestLength)
                {
                    best = parts[2];
                    bestLength = point.Length;
                }
            }
            return best is "proc" or "sysfs" or "cgroup" or "cgroup2" or "debugfs" or "securityfs" or "configfs" or "tracefs" or "pstore" or "bpf" ? best : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
