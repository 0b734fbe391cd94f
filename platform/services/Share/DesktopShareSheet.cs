using System.Diagnostics;
using System.Globalization;
using RarUvud.Engine;

namespace RarUvud.Services;

/// <summary>Where the share bridge puts its copies and which tools it may start; tests set their own.</summary>
public sealed record ShareSheetOptions
{
    /// <summary>The user's pictures folder; the copies go into its "RarUvud" folder.</summary>
    public Func<string> PicturesDir { get; init; } = () => AppFolders.PicturesDir;

    /// <summary>The clock of the copies' names (local time).</summary>
    public Func<DateTime> Now { get; init; } = () => DateTime.Now;

    /// <summary>The folders searched for xclip, wl-copy and the folder openers; the PATH variable when null.</summary>
    public string? SearchPath { get; init; }

    /// <summary>Whether the session is a Wayland one (wl-copy is then tried before xclip); from WAYLAND_DISPLAY when null.</summary>
    public bool? Wayland { get; init; }

    /// <summary>The home folder, written "~" in the toast's lines; from HOME when null.</summary>
    public string? Home { get; init; }
}

/// <summary>
/// The share sheet on the desktop. Sharing a file saves a copy in the user's pictures folder under
/// "RarUvud", named after the file and the time ("RarUvud_2025-03-14_09-26-53.png"), copies a PNG to
/// the clipboard where wl-copy or xclip is on the path, and shows a toast in the window with the
/// saved path and an "Open folder" button (xdg-open, else gio or kde-open). The tools are started
/// with argument lists, never through a shell, on a worker, so the frame does not wait for them; a
/// missing tool is no error (an information line, once). The toast says when the clipboard tool
/// has taken the picture, and when no program could open the folder, where the picture is instead.
/// A copy that cannot be saved gives a toast saying why and one error line. The subject, when
/// given, heads the toast; the text goes to the log.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet, IShareNotices, IWorldModule, IDisposable
{
    public const string FolderName = "RarUvud";

    /// <summary>How long a toast stays, in real seconds.</summary>
    public const double ToastSeconds = 8.0;

    /// <summary>The toast's line once the clipboard tool has taken the picture.</summary>
    public const string CopiedNote = "Also copied to the clipboard.";

    /// <summary>The programs that open a folder in the file manager, in the order tried, with the arguments before the folder.</summary>
    static readonly (string Tool, string[] Arguments)[] FolderOpeners = [("xdg-open", []), ("gio", ["open"]), ("kde-open", [])];

    /// <summary>How long a tool may take before it is ended.</summary>
    static readonly TimeSpan ToolWait = TimeSpan.FromSeconds(10);

    readonly World _world;
    readonly DebugLog _log;
    readonly ShareSheetOptions _options;
    readonly object _gate = new();
    readonly List<Process> _running = [];
    readonly List<Task> _work = [];
    ShareToast? _toast;
    bool _toldNoClipboard;
    bool _disposed;

    public DesktopShareSheet(World world, DebugLog log, ShareSheetOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(log);
        _world = world;
        _log = log;
        _options = options ?? new ShareSheetOptions();
    }

    /// <summary>The folder the copies go to.</summary>
    public string SaveFolder => Path.Combine(_options.PicturesDir(), FolderName);

    /// <summary>The copies saved by this bridge, in order.</summary>
    public IReadOnlyList<string> Saved => _saved;
    readonly List<string> _saved = [];

    /// <summary>How many shares were opened.</summary>
    public int ShareCount { get; private set; }

    /// <summary>The toast's root while it shows.</summary>
    public SceneObject? Toast => _toast is { IsOpen: true } t ? t.Root : null;

    public IShareRequest NewRequest() => new Request(this);

    /// <summary>The clipboard tool this session would use (its full path), or null.</summary>
    public string? ClipboardTool() => ClipboardCommand("x.png")?.Tool;

    /// <summary>Waits for the tools started so far (tests; the program never waits).</summary>
    public bool WaitForTools(TimeSpan timeout)
    {
        Task[] work;
        lock (_gate)
            work = [.. _work];
        return Task.WaitAll(work, timeout);
    }

    void IShareNotices.CannotWrite(string path, string reason)
    {
        if (_disposed)
            return;
        // The routine that failed has written its error line.
        ShowToast("Picture not saved", $"\"{path}\" could not be written: {reason}", failed: true, folder: null);
    }

    void Share(Request request)
    {
        if (_disposed)
            return;
        ShareCount++;
        if (request.Files.Count == 0)
        {
            _log.Info("Share opened with no file; nothing to save.");
            return;
        }
        var saved = new List<string>(request.Files.Count);
        foreach (var file in request.Files)
        {
            if (!TrySave(file, out var copy, out var reason))
            {
                _log.Error($"The shared picture could not be saved in \"{SaveFolder}\": {reason}");
                ShowToast("Picture not saved", $"Not saved in {SaveFolder}: {reason}", failed: true, folder: null);
                return;
            }
            saved.Add(copy);
            _saved.Add(copy);
        }
        var text = request.Text != null ? $" with the text \"{request.Text}\"" : "";
        _log.Info($"Shared picture saved to {string.Join(", ", saved)}{text}");
        var first = saved[0];
        var title = request.Subject is { Length: > 0 } subject ? $"{subject}: picture saved" : "Picture saved";
        var message = PathLines(first) + (saved.Count == 1 ? "" : $" and {saved.Count - 1} more");
        var toast = ShowToast(title, message, failed: false, folder: Path.GetDirectoryName(first));
        if (first.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            CopyToClipboard(first, toast);
    }

    // A line the tools' answers put on the toast they were started from, if it still shows.
    void Note(ShareToast toast, string line, bool warning)
    {
        if (_disposed || !toast.IsOpen || _toast != toast)
            return;
        toast.Note.Value = line;
        toast.Note.Color = warning ? Theme.Accent : Theme.Success;
        toast.ClosesAt = Math.Max(toast.ClosesAt, _world.Clock.UnscaledTime + ToastSeconds);
    }

    /// <summary>A folder as the toast names it: under the home folder it starts with "~".</summary>
    public string Shown(string folder)
    {
        var home = _options.Home ?? Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
            return folder;
        home = home.TrimEnd(Path.DirectorySeparatorChar);
        if (folder == home)
            return "~";
        return home.Length > 0 && folder.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + folder[home.Length..] : folder;
    }

    /// <summary>A saved path as the toast shows it: the folder on one line, the file's name on the next.</summary>
    public static string PathLines(string path) =>
        Path.GetDirectoryName(path) is { Length: > 0 } folder ? folder + Path.DirectorySeparatorChar + "\n" + Path.GetFileName(path) : path;

    bool TrySave(string file, out string copy, out string reason)
    {
        copy = "";
        reason = "";
        try
        {
            if (!File.Exists(file))
            {
                reason = $"the file \"{file}\" does not exist";
                return false;
            }
            var folder = SaveFolder;
            Directory.CreateDirectory(folder);
            var stamp = _options.Now().ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
            var stem = Path.GetFileNameWithoutExtension(file);
            var extension = Path.GetExtension(file);
            // Two shares in the same second keep both copies: the later one takes the next number.
            for (var n = 1; n < 1000; n++)
            {
                var name = n == 1 ? $"{stem}_{stamp}{extension}" : $"{stem}_{stamp}_{n}{extension}";
                var target = Path.Combine(folder, name);
                try
                {
                    using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                    using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                    source.CopyTo(output);
                    copy = target;
                    return true;
                }
                catch (IOException) when (File.Exists(target))
                {
                }
            }
            reason = "every name for this second is taken";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }

    (string Tool, List<string> Arguments, string? Input)? ClipboardCommand(string png)
    {
        var wayland = _options.Wayland ?? !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var wl = ToolFinder.Find("wl-copy", _options.SearchPath);
        var xclip = ToolFinder.Find("xclip", _options.SearchPath);
        (string, List<string>, string?)? wlCommand = wl != null ? (wl, ["--type", "image/png"], png) : null;
        (string, List<string>, string?)? xCommand = xclip != null ? (xclip, ["-selection", "clipboard", "-t", "image/png", "-i", png], null) : null;
        return wayland ? wlCommand ?? xCommand : xCommand ?? wlCommand;
    }

    void CopyToClipboard(string png, ShareToast toast)
    {
        if (ClipboardCommand(png) is not { } command)
        {
            if (!_toldNoClipboard)
                _log.Info("Neither xclip nor wl-copy is installed; shared pictures are not copied to the clipboard.");
            _toldNoClipboard = true;
            return;
        }
        Start(command.Tool, command.Arguments, command.Input, "copy the picture to the clipboard",
            ok => _world.MainThread.Post(() =>
            {
                if (ok)
                    Note(toast, CopiedNote, warning: false);
            }));
    }

    void OpenFolder(string folder, ShareToast toast)
    {
        foreach (var (tool, arguments) in FolderOpeners)
        {
            if (ToolFinder.Find(tool, _options.SearchPath) is not { } opener)
                continue;
            Start(opener, [.. arguments, folder], null, "open the folder",
                ok => _world.MainThread.Post(() =>
                {
                    if (!ok)
                        Note(toast, $"{tool} could not open the folder: the picture is in {WhereShown(folder)}", warning: true);
                }));
            return;
        }
        _log.Info($"No program to open folders (xdg-open, gio, kde-open) is installed; the folder is {folder}");
        Note(toast, $"No program here opens folders: the picture is in {WhereShown(folder)}", warning: true);
    }

    // The note has one line: a folder too long for it is the one the toast's path names already.
    string WhereShown(string folder) => Shown(folder) is { Length: <= MaxNoteFolder } shown ? shown : "the folder shown above";

    const int MaxNoteFolder = 32;

    // Runs the tool on a worker: its output is not read (the tools say little), its input (a file) is
    // fed to it, and one that hangs is ended. Answers come back as log lines, and to done (on the
    // worker) as whether the tool did its work.
    void Start(string tool, List<string> arguments, string? inputFile, string purpose, Action<bool> done)
    {
        var name = Path.GetFileName(tool);
        var task = Task.Run(() =>
        {
            var info = new ProcessStartInfo(tool)
            {
                UseShellExecute = false,
                // Pipes of our own, never the program's: xclip leaves a keeper of the clipboard behind,
                // which must not hold the program's standard output open after it ends.
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in arguments)
                info.ArgumentList.Add(a);
            Process? process = null;
            var ok = false;
            try
            {
                process = Process.Start(info);
                if (process == null)
                {
                    _log.Info($"{name} could not start to {purpose}.");
                    return;
                }
                lock (_gate)
                    _running.Add(process);
                if (inputFile != null)
                {
                    using var input = File.OpenRead(inputFile);
                    input.CopyTo(process.StandardInput.BaseStream);
                }
                process.StandardInput.Close();
                if (!process.WaitForExit(ToolWait))
                {
                    process.Kill(entireProcessTree: true);
                    _log.Info($"{name} took too long to {purpose} and was ended.");
                    return;
                }
                ok = process.ExitCode == 0;
                if (!ok)
                    _log.Info($"{name} could not {purpose} (exit code {process.ExitCode}).");
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                _log.Info($"{name} could not {purpose}: {e.Message}");
            }
            finally
            {
                if (process != null)
                {
                    lock (_gate)
                        _running.Remove(process);
                    process.Dispose();
                }
                done(ok);
            }
        });
        lock (_gate)
        {
            _work.RemoveAll(t => t.IsCompleted);
            _work.Add(task);
        }
    }

    ShareToast ShowToast(string title, string message, bool failed, string? folder)
    {
        _toast?.Close();
        ShareToast? toast = null;
        Action? open = folder != null ? () => OpenFolder(folder, toast!) : null;
        toast = new ShareToast(title, message, failed, open, _world.Clock.UnscaledTime + ToastSeconds);
        _toast = toast;
        return toast;
    }

    void IWorldModule.BeginFrame(World world)
    {
        // Escape closes the toast first; only a second press goes back (or quits) behind it.
        var escape = _toast is { IsOpen: true } && world.Input.GetKeyDown(Key.Escape);
        if (escape)
            world.Input.UseKey(Key.Escape);
        if (_toast is { } toast && (escape || !toast.IsOpen || world.Clock.UnscaledTime >= toast.ClosesAt))
        {
            toast.Close();
            _toast = null;
        }
    }

    /// <summary>Ends any tool still running (a clipboard tool that hung); the clipboard's own keeper has left already.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Process[] running;
        lock (_gate)
            running = [.. _running];
        foreach (var p in running)
        {
            try
            {
                if (!p.HasExited)
                    p.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
            }
        }
    }

    sealed class Request(DesktopShareSheet sheet) : IShareRequest
    {
        bool _shared;

        public List<string> Files { get; } = [];
        public string? Subject { get; private set; }
        public string? Text { get; private set; }

        public IShareRequest AddFile(string path)
        {
            if (!string.IsNullOrEmpty(path))
                Files.Add(path);
            return this;
        }

        public IShareRequest SetSubject(string subject)
        {
            Subject = subject;
            return this;
        }

        public IShareRequest SetText(string text)
        {
            Text = text;
            return this;
        }

        public void Share()
        {
            // A request opens the sheet once; a second call on the same request is ignored.
            if (_shared)
                return;
            _shared = true;
            sheet.Share(this);
        }
    }
}
