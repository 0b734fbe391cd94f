using System.Diagnostics;
using System.Text.RegularExpressions;

namespace RarUvud.Services.Speech;

/// <summary>
/// How the speech modules run their programs (recorder, recogniser, synthesiser): always with an
/// argument list and no shell, with their output read, and killed rather than left behind.
/// </summary>
internal static partial class SpeechProcesses
{
    /// <summary>How long a program that should end by itself is given.</summary>
    public static readonly TimeSpan ProcessWait = TimeSpan.FromSeconds(20);

    [GeneratedRegex("^[A-Za-z]{2,3}(-[A-Za-z0-9]{1,8})*$")]
    private static partial Regex LanguageTagShape();

    /// <summary>Whether the text has the shape of a language tag ("en-us"), so that it can go on a command line as a value.</summary>
    public static bool IsLanguageTag(string? text) => text != null && text.Length <= 35 && LanguageTagShape().IsMatch(text);

    public static ProcessStartInfo Hidden(string exe) => new(exe)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        CreateNoWindow = true,
    };

    /// <summary>Runs the program to its end with <paramref name="input"/> on its standard input; false with what it said when it fails or outlasts <see cref="ProcessWait"/>.</summary>
    public static bool Run(string exe, string[] args, string? input, out string error)
    {
        var psi = Hidden(exe);
        psi.RedirectStandardInput = input != null;
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null)
        {
            error = exe + " did not start";
            return false;
        }
        if (input != null)
        {
            p.StandardInput.Write(input);
            p.StandardInput.Close();
        }
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(ProcessWait))
        {
            Kill(p);
            error = exe + " did not finish";
            return false;
        }
        p.WaitForExit();
        error = p.ExitCode == 0 ? "" : $"{Path.GetFileName(exe)} failed: {FirstLine(err.Result)}";
        return p.ExitCode == 0;
    }

    public static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
                p.Kill(true);
            p.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        p.Dispose();
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public static string FirstLine(string? text)
    {
        var t = (text ?? "").Trim();
        var nl = t.IndexOf('\n');
        return nl < 0 ? t : t[..nl];
    }

    /// <summary>The text as a log line may quote it: cut short, control characters shown as '?'.</summary>
    public static string Printable(string? text)
    {
        var t = text ?? "";
        if (t.Length > 40)
            t = t[..40] + "...";
        return new string(t.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
