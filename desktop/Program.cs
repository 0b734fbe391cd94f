using System.Diagnostics;
using RarUvud.Desktop.Hosting;

namespace RarUvud.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Started first, so that "first frame after N ms" covers the whole start-up.
        var sinceStart = Stopwatch.StartNew();
        using var interrupt = new CancellationTokenSource();
        // The first Ctrl+C ends the run cleanly (the log flushed, the window closed); a second one kills.
        Console.CancelKeyPress += (_, e) =>
        {
            if (interrupt.IsCancellationRequested)
                return;
            e.Cancel = true;
            interrupt.Cancel();
        };
        return DesktopApp.Run(args, DesktopPlatform.Default, Console.Out, Console.Error, sinceStart, interrupt.Token);
    }
}
