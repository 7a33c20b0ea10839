using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Xunit.Abstractions;

namespace Kethrune.Tests.Desktop;

/// <summary>
/// The built program started as a player's terminal starts it, headless, then ended by a signal as Ctrl-C or a plain
/// kill ends it: it stops at once and cleanly, keeps what it saved, and its log warns of each start-up step and batch posted, never of a reply or the token.
/// </summary>
[LongScenario]
public sealed class SignalRunTests(ITestOutputHelper output) : IDisposable
{
    private const int SigInt = 2, SigTerm = 15;
    private readonly string _dir = Directory.CreateTempSubdirectory("kethrune-signal-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    [Theory]
    [InlineData(SigInt)]
    [InlineData(SigTerm)]
    public void ASignalEndsARunningGameAtOnceWithItsPreferencesKept(int signal)
    {
        string data = Path.Combine(_dir, "data"), prefs = Path.Combine(data, "prefs.json");
        var psi = new ProcessStartInfo(Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kethrune.Desktop.dll"), "--headless", "--data-dir", data }) psi.ArgumentList.Add(a);
        var lines = new ConcurrentQueue<string>();
        using var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue("stderr: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Under way: the new player's account is made, stored, and the session's first batches have gone.
            var deadline = DateTime.UtcNow.AddSeconds(90);
            string? userId = null;
            while (userId == null && DateTime.UtcNow < deadline && !process.HasExited)
            {
                Thread.Sleep(250);
                userId = Stored(prefs, "DEVICE_PLATFORM_USER_ID");
            }
            Assert.True(userId != null, "the game never stored its player:\n" + string.Join("\n", lines));
            Thread.Sleep(5000);
            Assert.False(process.HasExited, "the game ended by itself:\n" + string.Join("\n", lines));

            Assert.Equal(0, Kill(process.Id, signal));
            bool ended = process.WaitForExit(TimeSpan.FromSeconds(20));
            Assert.True(ended, $"signal {signal} did not end the game in 20 s");
            process.WaitForExit();
            string log = string.Join("\n", lines);
            output.WriteLine(log);
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode} after signal {signal}:\n{log}");
            // The run wound down through its own end, not the runtime's: it says where it stopped.
            Assert.Contains(lines, l => l.StartsWith("active scene: ", StringComparison.Ordinal));
            Assert.Equal(userId, Stored(prefs, "DEVICE_PLATFORM_USER_ID"));

            // Each start-up step and each batch posted are warnings, the batch without its token; the replies stay
            // below warning level.
            var warnings = lines.Where(l => l.StartsWith("[WARN]", StringComparison.Ordinal)).ToList();
            Assert.Contains(warnings, l => l.EndsWith("Starting init action ServiceLocatorDependencyAction", StringComparison.Ordinal));
            var posts = warnings.Where(l => l.Contains("Client about to post {", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(posts);
            Assert.All(posts, l => Assert.DoesNotContain("authHash", l, StringComparison.Ordinal));
            string? token = Stored(prefs, "DEVICE_ACCOUNT_AUTH_TOKEN");
            if (!string.IsNullOrEmpty(token)) Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal));
            var replies = warnings.Where(l => !l.Contains("Client about to post", StringComparison.Ordinal) && l.Contains("\"calls\"", StringComparison.Ordinal)).ToList();
            Assert.True(replies.Count == 0, "replies logged as warnings:\n" + string.Join("\n", replies.Select(l => l[..Math.Min(l.Length, 200)])));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    // A stored string preference, or null while the file or the key is not there yet.
    private static string? Stored(string prefs, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
            return doc.RootElement.GetProperty("values").TryGetProperty(key, out var v) ? v.GetProperty("value").GetString() : null;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException or KeyNotFoundException)
        {
            return null;
        }
    }

    private static string Dotnet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
