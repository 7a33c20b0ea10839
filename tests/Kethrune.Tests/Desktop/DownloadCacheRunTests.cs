using System.Text.RegularExpressions;
using Kethrune.Desktop;
using Kethrune.DevServer.Hosting;

namespace Kethrune.Tests.Desktop;

/// <summary>
/// The player's own start, twice on one data folder: the embedded server comes up on a new port each time, and the
/// packages the first start downloaded are not asked for again.
/// </summary>
public sealed partial class DownloadCacheRunTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("kethrune-cache-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [GeneratedRegex(@"local server on http://127\.0\.0\.1:(\d+)")]
    private static partial Regex ServerLine();

    /// <summary>Runs the program to commander selection; returns the embedded server's port.</summary>
    private int StartToCommanderSelection()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = Kethrune.Desktop.Program.Run(["--headless", "--frames", "3600", "--until-scene", "SelectHeroScene", "--data-dir", _dataDir], stdout, stderr);
        string output = stdout.ToString();
        Assert.True(exit == 0, output + stderr);
        return int.Parse(ServerLine().Match(output).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The package requests the embedded server journaled after row <paramref name="afterId"/>, and the last row's id.</summary>
    private (List<JournalEntry> Packages, long LastId) PackageRequests(long afterId)
    {
        using var journal = JournalDatabase.Open(Path.Combine(_dataDir, "devserver"));
        var rows = journal.Read().Where(e => e.Id > afterId).ToList();
        return (rows.Where(e => e.Path.EndsWith(".bundle", StringComparison.Ordinal)).ToList(), rows.Count > 0 ? rows[^1].Id : afterId);
    }

    private string CacheFolder => Path.Combine(_dataDir, "DownloadCache");

    [Fact]
    public void ASecondStartWithTheEmbeddedServerFetchesNoPackageTheFirstOneDownloaded()
    {
        int firstPort = StartToCommanderSelection();
        var (first, lastId) = PackageRequests(0);
        var served = first.Where(e => e.Status == 200).Select(e => e.Path).Distinct().ToList();
        Assert.True(served.Count >= 10, "the first start downloads the game's packages: " + string.Join(", ", served));
        int filesAfterFirst = Directory.GetFiles(CacheFolder, "*.bundle").Length;
        Assert.Equal(served.Count, filesAfterFirst);

        int secondPort = StartToCommanderSelection();
        Assert.NotEqual(firstPort, secondPort);
        var (second, _) = PackageRequests(lastId);
        // Only what the server does not have (and so never cached) is asked for again.
        Assert.Empty(second.Where(e => e.Status == 200).Select(e => e.Path));
        Assert.All(second, e => Assert.DoesNotContain(e.Path, served));
        // One copy of each package, not one per port.
        Assert.Equal(filesAfterFirst, Directory.GetFiles(CacheFolder, "*.bundle").Length);
    }

    [Fact]
    public void ACacheWrittenUnderTheAddressKeyingIsReusedAndHoldsOneCopyOfEachPackageAfterwards()
    {
        StartToCommanderSelection();
        var (_, lastId) = PackageRequests(0);
        int packages = Directory.GetFiles(CacheFolder, "*.bundle").Length;
        RewriteAsAddressKeyed(ports: [40001, 40002]);
        Assert.Equal(2 * packages, Directory.GetFiles(CacheFolder, "*.bundle").Length);

        StartToCommanderSelection();
        var (second, _) = PackageRequests(lastId);
        Assert.Empty(second.Where(e => e.Status == 200).Select(e => e.Path));
        Assert.Equal(packages, Directory.GetFiles(CacheFolder, "*.bundle").Length);
    }

    /// <summary>The cache as the address keying left it after a start on each of <paramref name="ports"/>: a copy per port.</summary>
    private void RewriteAsAddressKeyed(int[] ports)
    {
        string indexPath = Path.Combine(CacheFolder, "index.json");
        var entries = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(indexPath))!.AsArray();
        var rewritten = new System.Text.Json.Nodes.JsonArray();
        foreach (var entry in entries.Select(e => e!.AsObject()))
        {
            string key = entry["Key"]!.GetValue<string>();
            string file = Path.Combine(CacheFolder, key + ".bundle");
            foreach (int port in ports)
            {
                string address = $"http://127.0.0.1:{port}/content/{entry["SizeClass"]}/{entry["Package"]}.prefab/v{entry["Version"]}";
                string oldKey = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(address)), 0, 20)
                                + "-v" + entry["Version"];
                File.Copy(file, Path.Combine(CacheFolder, oldKey + ".bundle"));
                var copy = entry.DeepClone().AsObject();
                copy["Key"] = oldKey;
                copy["LastUsed"] = entry["LastUsed"]!.GetValue<long>() * 10 + port % 10;
                rewritten.Add(copy);
            }
            File.Delete(file);
        }
        File.WriteAllText(indexPath, rewritten.ToJsonString());
    }
}
