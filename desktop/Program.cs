using System.Diagnostics;
using System.Runtime.InteropServices;
using RarUvud.Desktop.Hosting;

namespace RarUvud.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Started first, so that "first frame after N ms" covers the whole start-up.
        var sinceStart = Stopwatch.StartNew();
        if (args is [Benchmark.BareWindowOption, ..])
            return Benchmark.RunBareWindow(args, Console.Out, Console.Error);
        // Not disposed: a signal may still arrive while Main returns.
        var interrupt = new CancellationTokenSource();
        // The first Ctrl+C, kill (SIGTERM) or closed terminal (SIGHUP) ends the run cleanly: the
        // frame ends, the log is written out, the window closes. A second one ends the process at once.
        void OnSignal(PosixSignalContext context)
        {
            if (interrupt.IsCancellationRequested)
                return;
            context.Cancel = true;
            interrupt.Cancel();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        return DesktopApp.Run(args, DesktopPlatform.Default, new LateConsole(() => Console.Out), new LateConsole(() => Console.Error), sinceStart, interrupt.Token);
    }

    /// <summary>
    /// Standard output or error, opened on the first write: opening the console takes some 10 ms,
    /// which a window run that prints nothing before its first frame need not spend.
    /// </summary>
    sealed class LateConsole(Func<TextWriter> open) : TextWriter
    {
        TextWriter? _writer;

        TextWriter Writer => _writer ??= open();

        public override System.Text.Encoding Encoding => Writer.Encoding;

        public override void Write(char value) => Writer.Write(value);

        public override void Write(string? value) => Writer.Write(value);

        public override void Write(char[] buffer, int index, int count) => Writer.Write(buffer, index, count);

        public override void WriteLine(string? value) => Writer.WriteLine(value);

        public override void Flush() => _writer?.Flush();
    }
}
