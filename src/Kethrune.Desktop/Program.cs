namespace Kethrune.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; cancel.Cancel(); };
        return Run(args, Console.Out, Console.Error, cancel.Token, ownsProcess: true);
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
