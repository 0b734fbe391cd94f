/*
 * Runs DesktopShareSheet in a real World over a throwaway folder and checks what a share leaves
 * behind: files on disk, toast objects in the scene and lines in the log memory. The constructor
 * builds the world, Sheet adds a sheet with a fixed clock, pictures folder, search path and home,
 * and Png makes a picture to share. Shell scripts from FakeTool take the place of desktop programs
 * and must be written before the share or click that starts them. They run as separate processes,
 * so a test calls WaitForTools before it reads their records, and steps a frame before it reads a
 * note that depends on their exit code.
 */
using RarUvud.Engine;

namespace RarUvud.Services.Tests.Share;

public sealed class DesktopShareSheetTests : IDisposable
{
    /// <summary>
    /// Each copy made in a test gets this same second in its name, which is what makes a second
    /// share of one file need the "_2" ending.
    /// </summary>
    static readonly DateTime Noon = new(2025, 3, 14, 12, 0, 5);
    readonly string _dir = Path.Combine(Path.GetTempPath(), "raruvud-share-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The folder given to the sheet as its search path, so a test decides which tools are found by
    /// writing scripts here; left empty, no tool is found.
    /// </summary>
    readonly string _tools;
    readonly World _world;
    readonly List<IDisposable> _owned = [];

    public DesktopShareSheetTests()
    {
        _tools = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(_tools);
        var log = new DebugLog();
        _world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720, Log = log, Preferences = new PreferenceStore(Path.Combine(_dir, "preferences.json"), log) });
        // Two scenes, so a test can leave the first and see whether the toast goes with it.
        _world.Catalogue.Register("Scene", _ => new SceneObject("Thing"));
        _world.Catalogue.Register("Other", _ => new SceneObject("Other thing"));
        _world.LoadNow("Scene");
        _owned.Add(_world);
    }

    public void Dispose()
    {
        // The world goes before the folder, because its preference store has its file in there.
        foreach (var d in _owned)
            d.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Nothing here creates this folder: the sheet has to, and one test puts a file in its place to
    /// make that fail.
    /// </summary>
    string Pictures => Path.Combine(_dir, "pictures");

    /// <summary>
    /// With no home given, the home is the test folder, so the pictures lie inside it and a note
    /// can shorten their path to "~/pictures/RarUvud".
    /// </summary>
    DesktopShareSheet Sheet(bool wayland = false, string? home = null)
    {
        var sheet = new DesktopShareSheet(_world, _world.Log, new ShareSheetOptions
        {
            PicturesDir = () => Pictures,
            Now = () => Noon,
            SearchPath = _tools,
            Wayland = wayland,
            Home = home ?? _dir,
        });
        _world.Modules.Add(sheet);
        return sheet;
    }

    string Png(string name = "RarUvud.png")
    {
        var path = Path.Combine(_dir, "cache", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Twelve bytes are 2 x 2 pixels of three bytes each. The encoder needs its full name
        // because this method, also called Png, hides the class.
        File.WriteAllBytes(path, RarUvud.Engine.Png.Encode(2, 2, new byte[12]));
        return path;
    }

    // A stand-in tool: a script that writes its arguments, one a line, and what it read on its input,
    // and ends with the exit code given.
    string FakeTool(string name, int exitCode = 0)
    {
        var record = Path.Combine(_dir, name + ".args");
        var script = Path.Combine(_tools, name);
        // The redirections create both records even when there are no arguments and no input, so a
        // missing ".args" file proves that the tool was not started. The exit comes last, so a
        // tool told to fail still leaves its records.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{record}'\ncat > '{record}.in'\nexit {exitCode}\n");
        // The script cannot be started without the execute bit, and setting Unix modes throws on
        // Windows.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return record;
    }

    /// <summary>
    /// A missing object or Text throws here, so a toast that never appeared fails the test too.
    /// </summary>
    string ToastText(string name) => _world.Find(name)!.GetComponent<Text>()!.Value;

    [Fact]
    public void Each_share_saves_a_time_stamped_copy_under_RarUvud_and_the_toast_shows_its_path()
    {
        var sheet = Sheet();
        var file = Png();
        // Both shares use the same file at the same fixed second, so their copies would have one
        // name if the sheet did not number the second.
        sheet.NewRequest().AddFile(file).SetSubject("Nut Bolt").SetText("A text").Share();
        sheet.NewRequest().AddFile(file).Share();

        var first = Path.Combine(Pictures, "RarUvud", "RarUvud_2025-03-14_12-00-05.png");
        var second = Path.Combine(Pictures, "RarUvud", "RarUvud_2025-03-14_12-00-05_2.png");
        Assert.Equal([first, second], sheet.Saved);
        Assert.Equal(2, sheet.ShareCount);
        Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(first));
        // The folder with its slash stands on the first line and the file name on the second; the
        // copy named is the latest one.
        Assert.Equal(Path.Combine(Pictures, "RarUvud") + "/\nRarUvud_2025-03-14_12-00-05_2.png", ToastText("ShareToastMessage"));
        Assert.Equal("Picture saved", ToastText("ShareToastTitle"));
        // One toast at a time: the second replaced the first.
        _world.Step(1f / 60f);
        Assert.Same(sheet.Toast, _world.Find("ShareToast"));
        Assert.Equal(0, _world.LogMemory.ErrorCount);
        Assert.True(_world.LogMemory.Contains($"Shared picture saved to {first} with the text \"A text\""));
    }

    [Fact]
    public void Without_xclip_or_wl_copy_the_share_still_saves_and_says_so_once_without_an_error()
    {
        var sheet = Sheet();
        // No FakeTool was called, so the search path is an empty folder.
        Assert.Null(sheet.ClipboardTool());
        sheet.NewRequest().AddFile(Png()).Share();
        sheet.NewRequest().AddFile(Png()).Share();
        Assert.Equal(2, sheet.Saved.Count);
        Assert.Equal(0, _world.LogMemory.ErrorCount);
        // Two shares, one line: the missing tool is told the first time and not repeated.
        Assert.Single(_world.LogMemory.Recent, e => e.Line.StartsWith("Neither xclip nor wl-copy", StringComparison.Ordinal));
    }

    /// <summary>
    /// xclip gets the path of the copy as an argument and nothing on its input; wl-copy gets only
    /// the type as arguments and the picture's bytes on its input. "{copy}" is filled in at run
    /// time because the test folder has a new name each time.
    /// </summary>
    [Theory]
    [InlineData("xclip", false, "-selection|clipboard|-t|image/png|-i|{copy}", false)]
    [InlineData("wl-copy", true, "--type|image/png", true)]
    public void The_clipboard_tool_gets_the_saved_picture_as_separate_arguments(string tool, bool wayland, string arguments, bool onInput)
    {
        var record = FakeTool(tool);
        var sheet = Sheet(wayland);
        // The space in the name is the point: the script records one argument a line, so a path
        // split at the space would add a line and fail the comparison.
        sheet.NewRequest().AddFile(Png("Filling Valve.png")).Share();
        Assert.True(sheet.WaitForTools(TimeSpan.FromSeconds(30)));

        var copy = Assert.Single(sheet.Saved);
        Assert.EndsWith("Filling Valve_2025-03-14_12-00-05.png", copy);
        Assert.Equal(arguments.Replace("{copy}", copy).Split('|'), File.ReadAllLines(record));
        Assert.Equal(onInput ? File.ReadAllBytes(copy) : [], File.ReadAllBytes(record + ".in"));
        Assert.Equal(0, _world.LogMemory.ErrorCount);
    }

    [Fact]
    public void Open_folder_starts_xdg_open_on_the_folder_of_the_copy()
    {
        var record = FakeTool("xdg-open");
        var sheet = Sheet();
        sheet.NewRequest().AddFile(Png()).Share();
        // No clipboard tool is installed in this test, so xdg-open is the one process to wait for.
        _world.Find("ShareToastOpenFolder")!.GetComponent<Button>()!.Click();
        Assert.True(sheet.WaitForTools(TimeSpan.FromSeconds(30)));
        Assert.Equal([Path.Combine(Pictures, "RarUvud")], File.ReadAllLines(record));
    }

    // The toast's last line says whether the clipboard tool took the picture; a tool that fails says nothing there.
    [Theory]
    [InlineData("xclip", false, 0, DesktopShareSheet.CopiedNote)]
    [InlineData("wl-copy", true, 0, DesktopShareSheet.CopiedNote)]
    [InlineData("xclip", false, 1, "")]
    public void The_toast_says_when_the_picture_is_also_on_the_clipboard(string tool, bool wayland, int exitCode, string note)
    {
        FakeTool(tool, exitCode);
        var sheet = Sheet(wayland);
        sheet.NewRequest().AddFile(Png()).Share();
        // The tool's exit code reaches the note only in a frame after the tool has ended, so the
        // note is still empty here; the wait and then the step below are both needed, in that
        // order.
        Assert.Equal("", ToastText("ShareToastNote"));
        Assert.True(sheet.WaitForTools(TimeSpan.FromSeconds(30)));
        _world.Step(1f / 60f);
        Assert.Equal(note, ToastText("ShareToastNote"));
        Assert.Equal(0, _world.LogMemory.ErrorCount);
    }

    // Installed openers as "name" or "name=exit code"; the one that ran, with its arguments; the toast's last line.
    // A folder outside the home folder is too long for that line; the toast's path above names it.
    [Theory]
    [InlineData("", false, null, "", "No program here opens folders: the picture is in ~/pictures/RarUvud")]
    [InlineData("", true, null, "", "No program here opens folders: the picture is in the folder shown above")]
    [InlineData("gio", false, "gio", "open|{folder}", "")]
    [InlineData("kde-open", false, "kde-open", "{folder}", "")]
    [InlineData("xdg-open gio", false, "xdg-open", "{folder}", "")]
    [InlineData("xdg-open=3", false, "xdg-open", "{folder}", "xdg-open could not open the folder: the picture is in ~/pictures/RarUvud")]
    public void Open_folder_uses_the_first_opener_installed_and_says_where_the_picture_is_when_none_opens_it(string installed, bool homeElsewhere, string? used, string arguments, string note)
    {
        // Maps each installed tool to its record. "xdg-open=3" gives a script that ends with 3,
        // "xdg-open gio" gives two that end with 0, and the empty string gives none.
        var records = new Dictionary<string, string>();
        foreach (var entry in installed.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split('=');
            records[parts[0]] = FakeTool(parts[0], parts.Length > 1 ? int.Parse(parts[1]) : 0);
        }
        // With the home elsewhere, the pictures folder is not below it, so the note cannot use "~"
        // and points to the path shown above.
        var sheet = Sheet(home: homeElsewhere ? "/home/somebody-else" : null);
        sheet.NewRequest().AddFile(Png()).Share();
        _world.Find("ShareToastOpenFolder")!.GetComponent<Button>()!.Click();
        Assert.True(sheet.WaitForTools(TimeSpan.FromSeconds(30)));
        _world.Step(1f / 60f);

        var folder = Path.Combine(Pictures, "RarUvud");
        // With two openers, the record of the second must not exist, which shows that the search
        // stops at the first. With none installed the loop does nothing and the note is what
        // counts.
        foreach (var (tool, record) in records)
        {
            if (tool == used)
                Assert.Equal(arguments.Replace("{folder}", folder).Split('|'), File.ReadAllLines(record));
            else
                Assert.False(File.Exists(record), $"{tool} was started too");
        }
        Assert.Equal(note, ToastText("ShareToastNote"));
        // Clicking the button leaves the toast up, so the note can be read.
        Assert.NotNull(sheet.Toast);
        Assert.Equal(0, _world.LogMemory.ErrorCount);
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_written_gives_a_toast_saying_why_and_one_error_line()
    {
        // A file of this name makes it impossible to create a folder below it, whatever rights the
        // user running the tests has.
        File.WriteAllText(Pictures, "a file where the folder should be");
        var sheet = Sheet();
        sheet.NewRequest().AddFile(Png()).Share();

        Assert.Empty(sheet.Saved);
        Assert.Equal(1, _world.LogMemory.ErrorCount);
        Assert.Equal("Picture not saved", ToastText("ShareToastTitle"));
        // Only the beginning is compared; the reason after the colon is left open.
        Assert.StartsWith($"Not saved in {Path.Combine(Pictures, "RarUvud")}: ", ToastText("ShareToastMessage"));
        // There is no copy, so the toast offers no folder to open.
        Assert.Null(_world.Find("ShareToastOpenFolder"));
    }

    [Fact]
    public void A_picture_the_game_could_not_write_is_told_in_a_toast_without_a_second_error_line()
    {
        // CannotWrite is called directly and nothing is shared, so the share count stays 0. The
        // path need not exist, as it only has to appear in the text.
        var sheet = Sheet();
        ((IShareNotices)sheet).CannotWrite("/nowhere/RarUvud.png", "Access denied");
        Assert.Equal("\"/nowhere/RarUvud.png\" could not be written: Access denied", ToastText("ShareToastMessage"));
        Assert.Equal(0, _world.LogMemory.ErrorCount);
        Assert.Equal(0, sheet.ShareCount);
    }

    [Fact]
    public void The_toast_goes_after_its_time_with_Escape_or_with_its_scene()
    {
        var sheet = Sheet();
        sheet.NewRequest().AddFile(Png()).Share();
        // Steps quarter seconds to between 0.5 and 0.25 s before the end. If ToastSeconds were 4,
        // this would be 14 steps, or 3.5 s; the three steps after the check then make 4.25 s, just
        // past it.
        for (var t = 0.0; t < DesktopShareSheet.ToastSeconds - 0.5; t += 0.25)
            _world.Step(0.25f);
        Assert.NotNull(sheet.Toast);
        _world.Step(0.25f);
        _world.Step(0.25f);
        _world.Step(0.25f);
        Assert.Null(sheet.Toast);

        sheet.NewRequest().AddFile(Png()).Share();
        // The key is down for one frame and released before the next share, so it cannot close the
        // third toast and hide what the scene change does.
        _world.Input.SetKey(Key.Escape, true);
        _world.Step(1f / 60f);
        _world.Input.SetKey(Key.Escape, false);
        Assert.Null(sheet.Toast);

        sheet.NewRequest().AddFile(Png()).Share();
        _world.LoadNow("Other");
        _world.Step(1f / 60f);
        Assert.Null(sheet.Toast);
        Assert.Null(_world.Find("ShareToast"));
    }
}
