namespace RarUvud.Engine;

/// <summary>
/// Where the program keeps its files, after the XDG base directory rules: each folder comes from its
/// XDG variable when that holds an absolute path, else from the usual place under the home folder.
/// <see cref="UseRoot"/> puts all four under one folder instead (tests, --data DIR).
/// </summary>
public static class AppFolders
{
    const string AppName = "raruvud";

    static volatile string? _root;

    public static string ConfigDir => Resolve("config", "XDG_CONFIG_HOME", ".config");

    public static string DataDir => Resolve("data", "XDG_DATA_HOME", Path.Combine(".local", "share"));

    public static string StateDir => Resolve("state", "XDG_STATE_HOME", Path.Combine(".local", "state"));

    public static string CacheDir => Resolve("cache", "XDG_CACHE_HOME", ".cache");

    /// <summary>The debug log file, in the state folder.</summary>
    public static string LogFile => Path.Combine(StateDir, AppName + ".log");

    /// <summary>
    /// From now on config, data, state and cache are dir/config, dir/data, dir/state and dir/cache;
    /// null goes back to the XDG folders. A relative dir is taken from the current folder now.
    /// </summary>
    public static void UseRoot(string? dir) => _root = dir == null ? null : Path.GetFullPath(dir);

    static string Resolve(string underRoot, string variable, string underHome)
    {
        var root = _root;
        if (root != null)
            return Path.Combine(root, underRoot);
        var fromXdg = Environment.GetEnvironmentVariable(variable);
        if (IsAbsolute(fromXdg))
            return Path.Combine(fromXdg!, AppName);
        return Path.Combine(Home(), underHome, AppName);
    }

    static string Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (IsAbsolute(home))
            return home!;
        home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // With no home at all, the temp folder at least lets the program run.
        return IsAbsolute(home) ? home : Path.GetTempPath();
    }

    // The XDG rules say a relative path in these variables is invalid and must be ignored.
    static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);
}
