/*
 * Tests the version endpoint and the download faults a developer can switch on. The constructor
 * starts a server and puts a bundle and a latest.txt into its content folder; the tests then fetch
 * them over HTTP. Faults are set on the running host between requests, so the order of requests
 * decides which one is hit.
 */
using System.Net;
using System.Text.Json;

namespace Kethrune.DevServer.Tests;

public sealed class ContentDeliveryTests : IDisposable
{
    /// <summary>
    /// Used both as a path below the content folder and as the URL below "content/".
    /// </summary>
    private const string Bundle = "assets/versioned/engine6/staging/c/prod/Android/1x/P.prefab/v1/P.prefab.1x.bundle";
    private readonly TestServer _server;
    /// <summary>
    /// The values 0 to 255 repeated sixteen times, since the cast wraps at 256.
    /// </summary>
    private readonly byte[] _bytes = Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray();

    /// <summary>
    /// The files are written after the server has started. The version in latest.txt ends with a
    /// line break, while the version test expects "4.46.0" without it.
    /// </summary>
    public ContentDeliveryTests()
    {
        _server = new TestServer();
        string file = Path.Combine(_server.ContentDir, Bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, _bytes);
        string latest = Path.Combine(_server.ContentDir, "assets/versioned/engine6/follow/c/latest.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(latest)!);
        File.WriteAllText(latest, "4.46.0\n");
    }

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task VersionAnswersItsKeysAndMaintenance()
    {
        using var doc = JsonDocument.Parse(await _server.Http.GetStringAsync("api/version?platform=Linux&clientVersion=dev&id=x&zzcb=1"));
        var root = doc.RootElement;
        Assert.Equal("4.46.0", root.GetProperty("manifestVersion").GetString());
        // Only the presence and type of these keys are checked. "appDown" must be missing
        // altogether until maintenance is switched on, which works without a restart.
        foreach (var key in new[] { "serverVersion", "gameSettingsVersion", "appDeployment", "country" })
            Assert.Equal(JsonValueKind.String, root.GetProperty(key).ValueKind);
        Assert.False(root.TryGetProperty("appDown", out _));

        _server.Host.Faults.Maintenance = true;
        using var down = JsonDocument.Parse(await _server.Http.GetStringAsync("api/version"));
        Assert.True(down.RootElement.GetProperty("appDown").GetBoolean());
    }

    /// <summary>
    /// Each fault is a count of downloads to spoil. Set to 1 it hits the next download, and the
    /// clean reads after the corrupted and the stalled one show it was used up.
    /// </summary>
    [Fact]
    public async Task PackageFaultsApplyToTheNextDownloadsOnly()
    {
        _server.Host.Faults.CorruptContent = 1;
        var damaged = await _server.Http.GetByteArrayAsync("content/" + Bundle);
        // The damaged copy keeps its length, so a client can notice it only by comparing the
        // content.
        Assert.Equal(_bytes.Length, damaged.Length);
        Assert.NotEqual(_bytes, damaged);
        Assert.Equal(_bytes, await _server.Http.GetByteArrayAsync("content/" + Bundle));

        _server.Host.Faults.TruncateContent = 1;
        await Assert.ThrowsAnyAsync<Exception>(() => _server.Http.GetByteArrayAsync("content/" + Bundle));

        _server.Host.Faults.StallContent = 1;
        // A stalled download would hold the shared client for its full default timeout, so a
        // client that gives up after half a second is used.
        using (var quick = new HttpClient { BaseAddress = _server.Host.BaseUrl, Timeout = TimeSpan.FromMilliseconds(500) })
            await Assert.ThrowsAnyAsync<Exception>(() => quick.GetByteArrayAsync("content/" + Bundle));
        Assert.Equal(_bytes, await _server.Http.GetByteArrayAsync("content/" + Bundle));
        Assert.Equal(HttpStatusCode.OK, (await _server.Http.GetAsync("content/assets/versioned/engine6/follow/c/latest.txt")).StatusCode);
    }
}
