using System.Runtime.InteropServices;

namespace Kethrune.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var cancel = new CancellationTokenSource();
        // Ctrl-C and a plain kill end the run as closing the window does: the frame loop stops, what the game keeps
        // is saved and the local server shuts down, instead of the runtime ending the process where it stands.
        HearInterruptEvenInTheBackground();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, cancel));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, cancel));
        return Run(args, Console.Out, Console.Error, cancel.Token, ownsProcess: true);
    }

    // A shell without job control (a script) starts a program put in the background with Ctrl-C ignored, and the
    // runtime keeps an ignored one ignored, so the game would stop for nothing short of a kill. Its player ends it,
    // however it was started, so it listens to Ctrl-C again.
    private static void HearInterruptEvenInTheBackground()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (signal(SigInt, SigDefault) is var previous && previous != SigIgnore && previous != SigDefault) signal(SigInt, previous);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const int SigInt = 2;
    private static readonly IntPtr SigDefault = IntPtr.Zero, SigIgnore = new(1);

    [DllImport("libc", SetLastError = false)]
    private static extern IntPtr signal(int signum, IntPtr handler);

    private static void Stop(PosixSignalContext context, CancellationTokenSource cancel)
    {
        // A second signal while the run winds down ends the process at once, as the runtime would.
        if (cancel.IsCancellationRequested) return;
        context.Cancel = true;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>The whole program with its streams passed in, so tests can run it in-process (not owning the process, so side by side).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken cancel = default, bool ownsProcess = false)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"Kethrune.Desktop: {parsed.Error}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (parsed.Options!.ShowHelp)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }
        return new GameRunner(parsed.Options, stdout, ownsProcess: ownsProcess).Run(cancel);
    }
}
