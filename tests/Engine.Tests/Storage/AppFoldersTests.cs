/*
 * Checks which directories AppFolders hands out under different environment variables and under an
 * explicit root. Both the variables and the root belong to the whole process, so each test body
 * runs inside WithEnvironment, which puts the variables back, and a test that calls UseRoot clears
 * the root in a finally block. The expected paths are written with forward slashes and a leading
 * slash, so they hold on Unix-like systems.
 */
namespace RarUvud.Engine.Tests;

public sealed class AppFoldersTests
{
    /// <summary>
    /// WithEnvironment saves and restores just these names. A test that sets another variable must
    /// add it here, or the value leaks into later tests.
    /// </summary>
    static readonly string[] Touched = ["HOME", "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_PICTURES_DIR"];

    [Theory]
    [InlineData("XDG_CONFIG_HOME", ".config")]
    [InlineData("XDG_DATA_HOME", ".local/share")]
    [InlineData("XDG_STATE_HOME", ".local/state")]
    [InlineData("XDG_CACHE_HOME", ".cache")]
    public void FolderFollowsItsXdgVariableOnlyWhenItIsAbsolute(string variable, string underHome)
    {
        WithEnvironment(() =>
        {
            Environment.SetEnvironmentVariable("HOME", "/home/tester");
            var fallback = "/home/tester/" + underHome + "/raruvud";

            // The same variable takes four values in a row with no reset between them, so a folder
            // must be worked out from the current value and not kept from an earlier read.
            Environment.SetEnvironmentVariable(variable, null);
            Assert.Equal(fallback, Folder(variable));
            Environment.SetEnvironmentVariable(variable, "");
            Assert.Equal(fallback, Folder(variable));
            Environment.SetEnvironmentVariable(variable, "relative/dir");
            Assert.Equal(fallback, Folder(variable));
            // An absolute value replaces the home part as a whole: XDG_DATA_HOME gives
            // /srv/xdg/raruvud, with no .local/share in it.
            Environment.SetEnvironmentVariable(variable, "/srv/xdg");
            Assert.Equal("/srv/xdg/raruvud", Folder(variable));
        });
    }

    [Fact]
    public void RootReplacesAllFourFoldersUntilCleared()
    {
        WithEnvironment(() =>
        {
            // Set first to show that the root wins over them, and that they count again once it is
            // cleared.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/srv/xdg");
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", "/srv/state");
            try
            {
                AppFolders.UseRoot("/tmp/run");
                Assert.Equal("/tmp/run/config", AppFolders.ConfigDir);
                Assert.Equal("/tmp/run/data", AppFolders.DataDir);
                Assert.Equal("/tmp/run/state", AppFolders.StateDir);
                Assert.Equal("/tmp/run/cache", AppFolders.CacheDir);
                Assert.Equal("/tmp/run/state/raruvud.log", AppFolders.LogFile);
            }
            finally
            {
                AppFolders.UseRoot(null);
            }
            Assert.Equal("/srv/xdg/raruvud", AppFolders.ConfigDir);
            Assert.Equal("/srv/state/raruvud/raruvud.log", AppFolders.LogFile);
        });
    }

    /// <summary>
    /// A trailing slash is dropped, and an entry that names the home folder itself or a relative
    /// path falls back to Pictures.
    /// </summary>
    [Theory]
    [InlineData(null, null, "{home}/Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "{home}/Bilder")]
    [InlineData(null, "# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/srv/photos/\"", "/srv/photos")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", "{home}/Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=\"relative\"", "{home}/Pictures")]
    [InlineData("/mnt/shots", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/mnt/shots")]
    public void The_pictures_folder_follows_the_user_dirs_file_and_stays_under_the_root_when_one_is_set(string? variable, string? userDirs, string expected)
    {
        WithEnvironment(() =>
        {
            var home = Path.Combine(Path.GetTempPath(), "raruvud-home-" + Guid.NewGuid().ToString("N"));
            try
            {
                Directory.CreateDirectory(Path.Combine(home, ".config"));
                Environment.SetEnvironmentVariable("HOME", home);
                // Unset, so that the configuration folder is .config under the temporary home,
                // where the user-dirs.dirs file is written.
                Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
                Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", variable);
                if (userDirs != null)
                    File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), userDirs);
                // The home folder has a random name and attribute arguments must be constants, so
                // the cases carry {home} as a placeholder.
                Assert.Equal(expected.Replace("{home}", home), AppFolders.PicturesDir);
                AppFolders.UseRoot("/tmp/run");
                Assert.Equal("/tmp/run/pictures", AppFolders.PicturesDir);
            }
            finally
            {
                AppFolders.UseRoot(null);
                Directory.Delete(home, true);
            }
        });
    }

    /// <summary>
    /// Names without an arm of their own fall through to CacheDir, so a new variable needs its own
    /// arm.
    /// </summary>
    static string Folder(string variable) => variable switch
    {
        "XDG_CONFIG_HOME" => AppFolders.ConfigDir,
        "XDG_DATA_HOME" => AppFolders.DataDir,
        "XDG_STATE_HOME" => AppFolders.StateDir,
        _ => AppFolders.CacheDir,
    };

    static void WithEnvironment(Action test)
    {
        // An unset variable is saved as null, and setting null later removes it again.
        var saved = Touched.Select(Environment.GetEnvironmentVariable).ToArray();
        try
        {
            test();
        }
        finally
        {
            for (var i = 0; i < Touched.Length; i++)
                Environment.SetEnvironmentVariable(Touched[i], saved[i]);
        }
    }
}
