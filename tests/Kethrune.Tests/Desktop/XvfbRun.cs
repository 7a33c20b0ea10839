using System.Diagnostics;

namespace Kethrune.Tests.Desktop;

/// <summary>A built program of the game run on a virtual display of its own (xvfb-run), as a player's process would be.</summary>
public static class XvfbRun
{
    /// <summary>Runs <paramref name="assembly"/> (beside the tests) with its arguments; fails when it does not finish in time.</summary>
    public static (int Exit, string Output, string Errors) Program(string assembly, IEnumerable<string> arguments, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        string program = Path.Combine(AppContext.BaseDirectory, assembly);
        Assert.True(File.Exists(program), $"{program} was not built next to the tests");
        var psi = new ProcessStartInfo(XvfbFactAttribute.FindOnPath("xvfb-run")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", Dotnet(), program }.Concat(arguments)) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the windowed run of {assembly} did not finish in {timeout.TotalMinutes:0} minutes");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string Dotnet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
