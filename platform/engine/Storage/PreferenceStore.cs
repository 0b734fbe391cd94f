using System.Globalization;

namespace RarUvud.Engine;

/// <summary>
/// Integers and strings by key, kept in one JSON file that is read once here and rewritten whole,
/// atomically, after every change. A key holds one kind of value: reading it as the other kind gives
/// the default, which is what the components expect of a missing key. A bad file is set aside and a failed
/// write keeps the values in memory; either costs one error line on the log, never an exception.
/// Not thread-safe: the engine's main thread alone uses it.
/// </summary>
public sealed class PreferenceStore
{
    // Far more than any preferences (a few hundred bytes); a file this big is not ours and is not read into memory.
    const long MaxFileBytes = 256 * 1024;

    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    readonly DebugLog _log;

    // The file lags behind memory after a failed write; the next call that could write tries again.
    bool _unsaved;

    // The folder has held the file in this run: should it vanish, the next write makes it again and says so.
    bool _folderSeen;

    public PreferenceStore(string filePath, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Every key, sorted ordinally; a copy, so the store may be changed while walking it.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            var keys = new string[_ints.Count + _strings.Count];
            _ints.Keys.CopyTo(keys, 0);
            _strings.Keys.CopyTo(keys, _ints.Count);
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>The value as text, integers in invariant decimal; false for an absent key.</summary>
    public bool TryGetRaw(string key, out string text)
    {
        if (_ints.TryGetValue(key, out var n))
        {
            text = n.ToString(CultureInfo.InvariantCulture);
            return true;
        }
        if (_strings.TryGetValue(key, out var s))
        {
            text = s;
            return true;
        }
        text = "";
        return false;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out var old) && old == value)
        {
            RetryIfUnsaved();
            return;
        }
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    /// <summary>Stores the text; null is stored as the empty text.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (_strings.TryGetValue(key, out var old) && old == value)
        {
            RetryIfUnsaved();
            return;
        }
        _ints.Remove(key);
        _strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.Remove(key) | _strings.Remove(key))
            Save();
        else
            RetryIfUnsaved();
    }

    public void DeleteAll()
    {
        var had = _ints.Count + _strings.Count > 0;
        _ints.Clear();
        _strings.Clear();
        // The file may hold keys this store never loaded (another instance wrote it, or it was set
        // aside and came back); deleting all must clear those too.
        if (had || _unsaved || FileHasContent())
            Save();
    }

    void RetryIfUnsaved()
    {
        if (_unsaved)
            Save();
    }

    bool FileHasContent()
    {
        try
        {
            var info = new FileInfo(FilePath);
            return info.Exists && info.Length > 0;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    void Load()
    {
        var read = BoundedFile.Read(FilePath, MaxFileBytes);
        switch (read.Status)
        {
            case BoundedFile.Status.Missing:
                return;
            case BoundedFile.Status.Read:
                break;
            default:
                // A pipe, a device or a folder in its place, a file far too big, or one that cannot be read.
                SetAside(read.Problem);
                return;
        }
        _folderSeen = true;
        if (!PreferenceFile.TryParse(read.Bytes, _ints, _strings, out var problem))
        {
            _ints.Clear();
            _strings.Clear();
            SetAside(problem);
        }
    }

    void SetAside(string problem)
    {
        var aside = BoundedFile.SetAside(FilePath, "corrupt", out var why);
        _log.Error(aside != null
            ? $"Preferences file {FilePath} {problem}; it was moved to {aside} and the preferences start empty."
            : $"Preferences file {FilePath} {problem}; it could not be moved aside ({why}) and is left in place; the preferences start empty.");
    }

    void Save()
    {
        var temp = FilePath + ".tmp";
        try
        {
            var bytes = PreferenceFile.Serialize(_ints, _strings);
            var dir = Path.GetDirectoryName(FilePath);
            var madeAgain = false;
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                madeAgain = _folderSeen;
                Directory.CreateDirectory(dir);
            }
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // On disk before the rename, or a power cut could leave an empty file under the real name.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            _unsaved = false;
            _folderSeen = true;
            if (madeAgain)
                _log.Error($"Preferences folder {dir} was gone (removed while the program ran); it was made again and the preferences written to {FilePath}.");
        }
        catch (Exception e) when (IsFileError(e))
        {
            _unsaved = true;
            try
            {
                if (File.Exists(temp))
                    File.Delete(temp);
            }
            catch (Exception cleanup) when (IsFileError(cleanup))
            {
                // The temp file is rewritten from scratch next time, so leaving it does no harm.
            }
            _log.Error($"Preferences could not be saved to {FilePath} ({e.Message}); the values are kept in memory and the next change tries again.");
        }
    }

    static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
