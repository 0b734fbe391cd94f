using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RarUvud.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Sends raylib's own warnings and errors to the debug log instead of standard output: errors
/// and fatal errors as errors, warnings as information lines that begin "warning: ".
/// </summary>
internal static unsafe class RaylibTrace
{
    static DebugLog? s_log;
    static bool s_installed;

    /// <summary>While set, raylib's lines are dropped (a step that reports its own outcome in one line).</summary>
    public static bool Muted { get; set; }

    public static void Install(DebugLog log)
    {
        s_log = log;
        if (s_installed)
            return;
        s_installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var log = s_log;
        if (log == null || Muted || level < (int)TraceLogLevel.Warning)
            return;
        try
        {
            // The log knows information and errors: a warning is information marked as one.
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error)
                log.Error("raylib: " + message);
            else
                log.Info("warning: raylib: " + message);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }
}
