namespace RarUvud.Engine;

/// <summary>
/// Where the program keeps its files, after the XDG base directory rules: each folder comes from its
/// XDG variable when that holds an absolute path, else from the usual place under the home folder.
/// <see cref="UseRoot"/> puts all four, and the pictures folder, under one folder instead (tests, --data DIR).
/// </summary>
public static class AppFolders
{
    const string AppName = "raruvud";

    static volatile string? _root;

    /// <summary>The one folder set by <see cref="UseRoot"/>, or null while the XDG folders are used.</summary>
    public static string? Root => _root;

    public static string ConfigDir => Resolve("config", "XDG_CONFIG_HOME", ".config");

    public static string DataDir => Resolve("data", "XDG_DATA_HOME", Path.Combine(".local", "share"));

    public static string StateDir => Resolve("state", "XDG_STATE_HOME", Path.Combine(".local", "state"));

    public static string CacheDir => Resolve("cache", "XDG_CACHE_HOME", ".cache");

    /// <summary>
    /// The user's own pictures folder (not the program's): XDG_PICTURES_DIR from the environment or
    /// from user-dirs.dirs in the XDG config home, when that gives an absolute path, else ~/Pictures;
    /// under <see cref="UseRoot"/> it is dir/pictures.
    /// </summary>
    public static string PicturesDir
    {
        get
        {
            var root = _root;
            if (root != null)
                return Path.Combine(root, "pictures");
            var fromEnvironment = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
            if (IsAbsolute(fromEnvironment))
                return fromEnvironment!;
            var configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var userDirs = Path.Combine(IsAbsolute(configHome) ? configHome! : Path.Combine(Home(), ".config"), "user-dirs.dirs");
            return PicturesFromUserDirs(userDirs) ?? Path.Combine(Home(), "Pictures");
        }
    }

    /// <summary>
    /// The XDG_PICTURES_DIR line of a user-dirs.dirs file (<c>XDG_PICTURES_DIR="$HOME/Pictures"</c>):
    /// the path with $HOME put in, or null when the file is missing, unreadable or gives no absolute path.
    /// A value that is the home folder itself means "no pictures folder" and is ignored too.
    /// </summary>
    internal static string? PicturesFromUserDirs(string file)
    {
        // The user's own file: a pipe or a device there is passed over, not set aside.
        var read = BoundedFile.Read(file, 64 * 1024);
        if (read.Status != BoundedFile.Status.Read)
            return null;
        foreach (var raw in System.Text.Encoding.UTF8.GetString(read.Bytes).TrimStart('\uFEFF').Split('\n'))
        {
            var line = raw.Trim();
            const string Key = "XDG_PICTURES_DIR=";
            if (!line.StartsWith(Key, StringComparison.Ordinal))
                continue;
            var value = line[Key.Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
                value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
                value = Home() + value[5..];
            value = value.TrimEnd('/');
            if (!IsAbsolute(value) || value == Home().TrimEnd('/'))
                return null;
            return value;
        }
        return null;
    }

    /// <summary>The debug log file, in the state folder.</summary>
    public static string LogFile => Path.Combine(StateDir, AppName + ".log");

    /// <summary>
    /// From now on config, data, state, cache and pictures are dir/config, dir/data, dir/state,
    /// dir/cache and dir/pictures;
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
