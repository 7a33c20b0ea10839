/*
 * Checks which files the content host serves and which requests it refuses. Escape attempts are
 * tested twice: over HTTP with the request target as written, and directly on
 * ContentPath.TryResolve, which also reports a reason. The other tests fetch files and look at
 * bytes, content type and the fixed ping answer. Each test sets up its own server or folder, so
 * nothing carries over between cases.
 */
using System.Text;

namespace Kethrune.DevServer.Tests;

public class ContentHostTests
{
    /// <summary>
    /// Written to a file outside the content folder; a response that contains it proves a path got
    /// out.
    /// </summary>
    private const string Secret = "not-for-clients-7731";

    /// <summary>
    /// Ways to climb out: plain and percent-encoded dots and slashes in both letter cases,
    /// backslashes, absolute paths and a drive letter. "%252e" is encoded twice and still reads
    /// "%2e" after one decoding.
    /// </summary>
    public static TheoryData<string> TraversalTargets => new()
    {
        "/content/../secret.txt",
        "/content/a/../../secret.txt",
        "/content/%2e%2e/secret.txt",
        "/content/%2E%2E/secret.txt",
        "/content/..%2fsecret.txt",
        "/content/..%2Fsecret.txt",
        "/content/sub/..%2f..%2fsecret.txt",
        "/content/%252e%252e/secret.txt",
        "/content//etc/passwd",
        "/content/%2fetc/passwd",
        "/content/..\\secret.txt",
        "/content/..%5csecret.txt",
        "/content/C:/Windows/win.ini",
    };

    [Theory]
    [MemberData(nameof(TraversalTargets))]
    public async Task PathsOutsideTheFolderAre404(string target)
    {
        using var server = new TestServer();
        File.WriteAllText(Path.Combine(server.Folder.Path, "secret.txt"), Secret);
        // The folder has to exist so that the target starting with "sub" climbs out of a real
        // folder.
        Directory.CreateDirectory(Path.Combine(server.ContentDir, "sub"));

        // Goes through RawHttp because Uri, which HttpClient uses, would fold "/../" away before
        // the request is sent.
        var (status, response) = await RawHttp.GetAsync(server.Host.Port, target);

        // Either status will do here; what counts is that no file content comes back.
        Assert.True(status is 404 or 400, $"{target} answered {status}");
        Assert.DoesNotContain(Secret, response);
        // The usual start of /etc/passwd, which two of the targets ask for.
        Assert.DoesNotContain("root:", response);
    }

    /// <summary>
    /// Here the status must be exactly 404, and the host's warnings must show the refused path with
    /// its dots.
    /// </summary>
    [Fact]
    public async Task RefusedPathIsLogged()
    {
        using var server = new TestServer();
        var (status, _) = await RawHttp.GetAsync(server.Host.Port, "/content/..%2fsecret.txt");
        Assert.Equal(404, status);
        Assert.Contains(server.Host.RecentWarnings(), w => w.Contains("Refused content path") && w.Contains(".."));
    }

    /// <summary>
    /// On refusal the path comes back empty and the reason filled in. "a/.." is refused although it
    /// leads only back to the folder, and names that still hold percent-encoded dots or slashes are
    /// refused too. Null, empty and a NUL character count as bad input and must not throw.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("a/..")]
    [InlineData("..%2fx")]
    [InlineData("%2e%2e/x")]
    [InlineData("/etc/passwd")]
    [InlineData("//server/share/x")]
    [InlineData("a\\b.txt")]
    [InlineData("..\\x")]
    [InlineData("C:/x")]
    [InlineData("C:x")]
    [InlineData("a\0b")]
    [InlineData("")]
    [InlineData(null)]
    public void ResolverRefuses(string? requested)
    {
        using var folder = new TempFolder();
        Assert.False(ContentPath.TryResolve(folder.Path, requested, out var full, out var reason));
        Assert.Equal("", full);
        Assert.NotEqual("", reason);
    }

    /// <summary>
    /// A single dot is allowed, unlike two. The temporary folder is empty, so resolving does not
    /// need the file to exist.
    /// </summary>
    [Theory]
    [InlineData("a.txt")]
    [InlineData("packs/v3/data.gz")]
    [InlineData("./a.txt")]
    public void ResolverKeepsPathsInside(string requested)
    {
        using var folder = new TempFolder();
        Assert.True(ContentPath.TryResolve(folder.Path, requested, out var full, out _));
        // The separator is part of the prefix, so a neighbouring folder whose name merely starts
        // the same would not pass.
        Assert.StartsWith(folder.Path + Path.DirectorySeparatorChar, full);
    }

    /// <summary>
    /// An unknown or missing extension falls back to application/octet-stream.
    /// </summary>
    [Theory]
    [InlineData("manifest.json", "application/json")]
    [InlineData("notes.txt", "text/plain")]
    [InlineData("sprites/hero.png", "image/png")]
    [InlineData("packs/v3/data.gz", "application/gzip")]
    [InlineData("packs/v3/data.bin", "application/octet-stream")]
    [InlineData("noext", "application/octet-stream")]
    public async Task FilesAreServedByteForByteWithTheirType(string relative, string contentType)
    {
        using var server = new TestServer();
        var bytes = new byte[70_000];
        // Seeding with the name's length gives the same bytes on every run.
        new Random(relative.Length).NextBytes(bytes);
        string file = Path.Combine(server.ContentDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);

        using var response = await server.Http.GetAsync(new Uri(server.Host.ContentUrl, relative));

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
        // A .gz file is sent as plain content; a Content-Encoding header would tell clients to
        // unpack it.
        Assert.Null(response.Content.Headers.ContentEncoding.FirstOrDefault());
    }

    /// <summary>
    /// The ping answer is fixed, so a file of the same name in the content folder must not change
    /// it.
    /// </summary>
    [Fact]
    public async Task FolderPingFileDoesNotReplaceTheProbe()
    {
        using var server = new TestServer();
        File.WriteAllText(Path.Combine(server.ContentDir, "ping.txt"), "something else");
        Assert.Equal("OK", await server.Http.GetStringAsync("content/ping.txt"));
    }

    /// <summary>
    /// A folder that exists, and the content root itself, must answer like a missing file and give
    /// no listing.
    /// </summary>
    [Theory]
    [InlineData("content/missing.json")]
    [InlineData("content/sub")]
    [InlineData("content/")]
    public async Task MissingFilesAndFoldersAre404(string path)
    {
        using var server = new TestServer();
        Directory.CreateDirectory(Path.Combine(server.ContentDir, "sub"));
        using var response = await server.Http.GetAsync(path);
        Assert.Equal(404, (int)response.StatusCode);
    }

    [Fact]
    public async Task WithoutAContentFolderOnlyThePingAnswers()
    {
        using var folder = new TempFolder();
        // Starts the host directly with no ContentDir in its options, where the other tests get a
        // content folder from TestServer.
        using var host = DevServerHost.Start(new DevServerOptions { DataDir = folder.Sub("data") });
        using var http = new HttpClient { BaseAddress = host.BaseUrl };
        Assert.Equal("OK", await http.GetStringAsync("content/ping.txt"));
        using var response = await http.GetAsync("content/manifest.json");
        Assert.Equal(404, (int)response.StatusCode);
        // The ping also answers at the root. Comparing bytes would reveal a byte order mark or a
        // trailing line break.
        Assert.Equal(Encoding.UTF8.GetBytes("OK"), await http.GetByteArrayAsync("ping.txt"));
    }
}
