namespace RarUvud.Services;

/// <summary>Finds a program on a search path, as a shell would, without starting a shell.</summary>
public static class ToolFinder
{
    /// <summary>
    /// The first executable file named <paramref name="tool"/> in the folders of
    /// <paramref name="searchPath"/> (colon-separated; the PATH variable when null), or null.
    /// </summary>
    public static string? Find(string tool, string? searchPath = null)
    {
        if (string.IsNullOrEmpty(tool) || tool.Contains('/'))
            return null;
        var folders = (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var folder in folders)
        {
            // Relative entries would depend on the current folder; they are skipped.
            if (!Path.IsPathFullyQualified(folder))
                continue;
            var candidate = Path.Combine(folder, tool);
            try
            {
                if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                    return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }
}
