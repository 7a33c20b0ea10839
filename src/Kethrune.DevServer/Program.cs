/*
 * Runs the dev server as a console process, on port 8080 with its data under the temp folder
 * unless the arguments change that, until Ctrl+C ends it with 0; an unknown argument returns 2
 * before the host starts.
 */
namespace Kethrune.DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new DevServerOptions { Port = 8080, DataDir = Path.Combine(Path.GetTempPath(), "kethrune-devserver") };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A flag given last, with no value after it, fails this guard and ends in the
                // usage text.
                case "--port" when i + 1 < args.Length: options.Port = int.Parse(args[++i]); break;
                case "--data-dir" when i + 1 < args.Length: options.DataDir = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: Kethrune.DevServer [--port N] [--data-dir DIR]");
                    return 2;
            }
        }
        using var host = DevServerHost.Start(options);
        Console.WriteLine($"Dev server listening on {host.BaseUrl}");
        var done = new ManualResetEventSlim();
        // Cancelling the event stops the runtime from killing the process, so Main wakes, disposes
        // the host and returns.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        done.Wait();
        return 0;
    }
}
