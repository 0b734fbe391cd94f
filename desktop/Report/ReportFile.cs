namespace RarUvud.Desktop.Report;

/// <summary>
/// Writes a file whole or not at all: into a temporary file beside it, which replaces the file only
/// once it is complete and on the disk. A failure removes the temporary file and leaves whatever was
/// there before untouched. The folder must exist: a report is never written somewhere unexpected.
/// </summary>
public static class ReportFile
{
    /// <summary>False with one line saying why (the folder is missing, the place cannot be written).</summary>
    public static bool TryWrite(string path, Action<Stream> write, out string error)
    {
        error = "";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"the report cannot be written to \"{path}\": {Reason(e)}";
            return false;
        }
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            error = $"the report cannot be written to \"{path}\": the folder \"{folder}\" does not exist";
            return false;
        }
        if (Directory.Exists(full))
        {
            error = $"the report cannot be written to \"{path}\": it is a folder";
            return false;
        }

        var temporary = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            error = $"the report cannot be written to \"{path}\": {Reason(e)}";
            TryDelete(temporary);
            return false;
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    static string Reason(Exception e) => e.Message.ReplaceLineEndings(" ").TrimEnd('.', ' ');

    static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done about a file that cannot even be removed; its name says what it was.
        }
    }
}
