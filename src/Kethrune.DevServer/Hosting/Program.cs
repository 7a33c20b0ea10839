/*
 * Runs the dev server as a console process: it parses the options, starts the host, then blocks
 * until Ctrl+C or SIGTERM and disposes the host. The exit code is 2 for bad arguments, 1 for a
 * failed start and 0 for help or a normal stop.
 */
using System.Runtime.InteropServices;

namespace Kethrune.DevServer.Hosting;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!DevServerCommandLine.TryParse(args, Environment.GetEnvironmentVariable, out var options, out bool help, out string error))
        {
            Console.Error.WriteLine($"Kethrune.DevServer: {error}");
            Console.Error.WriteLine(DevServerCommandLine.Usage);
            return 2;
        }
        if (help)
        {
            Console.WriteLine(DevServerCommandLine.Usage);
            return 0;
        }

        DevServerHost host;
        try
        {
            host = DevServerHost.Start(options);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Kethrune.DevServer: cannot start: {ex.Message}");
            return 1;
        }

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default action keeps the process alive, so Main can wake up and
            // dispose the host.
            e.Cancel = true;
            stop.Set();
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Set();
        });
        // Disposes the host before the stopped message is printed.
        using (host)
        {
            Console.WriteLine($"Dev server listening on {host.BaseUrl}");
            stop.Wait();
        }
        Console.WriteLine("Dev server stopped.");
        return 0;
    }
}
