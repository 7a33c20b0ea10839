/*
 * Checks the rules that decide whether a manifest version and a manifest text can be used, and how
 * the text then becomes package versions in the resource cache. The first tests call the static
 * checks with plain strings, using Manifest to make texts of a chosen length. The last one loads
 * lines into a cache, where parsing is more lenient in some cases and throws in others.
 */
using System.Text;
using Kethrune.Content;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content.Delivery;

public sealed class ManifestFollowTests
{
    private const string Prefix = "/Users/Shared/Jenkins/Bundles/prod/Android/";

    [Theory]
    [InlineData("4.45.190", true)]
    [InlineData("4.45", true)]
    [InlineData("1.2.3.4", true)]
    [InlineData("1.2.3.4.5", false)]
    [InlineData("12345.1", false)]
    [InlineData("4", false)]
    [InlineData("4.45.190-rc", false)]
    [InlineData("v4.45", false)]
    [InlineData(" 4.45", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void PlausibleVersions(string? version, bool expected) =>
        Assert.Equal(expected, Engine6ManifestFollow.IsPlausibleVersion(version));

    /// <summary>
    /// Parts compare as numbers, so 4.9 comes before 4.10, and a missing part counts as zero, so
    /// 4.45 equals 4.45.0. Only the sign of the result is checked.
    /// </summary>
    [Theory]
    [InlineData("4.45", "4.45.0", 0)]
    [InlineData("4.9", "4.10", -1)]
    [InlineData("4.46.0", "4.45.190", 1)]
    [InlineData("4.45.190", "4.46.0", -1)]
    [InlineData("4.47.1", "4.46.0", 1)]
    public void VersionComparison(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(Engine6ManifestFollow.CompareVersions(a, b)));

    /// <summary>
    /// Builds a text with the given number of non-empty lines, start-up routes and extras included.
    /// Filler makes up the rest, so leaving out a route does not lower the count. Each filler line
    /// is followed by a blank one, which must not be counted as a route.
    /// </summary>
    private static string Manifest(int lines, bool shader = true, bool gameData = true, params string[] extra)
    {
        var sb = new StringBuilder();
        int n = 0;
        if (shader) { sb.Append(Engine6ManifestFollow.ShaderRoute).Append(",3\n"); n++; }
        if (gameData)
            foreach (var q in Engine6ManifestFollow.Qualities) { sb.Append(Prefix + q + "/GameData.prefab,7\n"); n++; }
        foreach (var e in extra) { sb.Append(e).Append('\n'); n++; }
        for (; n < lines; n++) sb.Append(Prefix + "1x/p" + n + ".prefab,1\n\n");
        return sb.ToString();
    }

    [Fact]
    public void RouteCountAndStartupRoutes()
    {
        // The lower limit is inclusive: 10000 routes pass and 9999 fail.
        Assert.True(Engine6ManifestFollow.IsUsableManifest(Manifest(10000), false, out var ok));
        Assert.Equal("10000 routes", ok);
        Assert.False(Engine6ManifestFollow.IsUsableManifest(Manifest(9999), false, out var few));
        Assert.Equal("only 9999 routes", few);
        Assert.False(Engine6ManifestFollow.IsUsableManifest(Manifest(10000, shader: false), false, out var noShader));
        Assert.Equal("missing startup routes for Android", noShader);
        // The same text that passes for Android fails here, because its start-up routes are under
        // the Android path.
        Assert.False(Engine6ManifestFollow.IsUsableManifest(Manifest(10000), true, out var apple));
        Assert.Equal("missing startup routes for iOS", apple);
        Assert.False(Engine6ManifestFollow.IsUsableManifest("", false, out var empty));
        Assert.Equal("empty", empty);
    }

    [Theory]
    [InlineData("a/b.prefab,1,2")]
    [InlineData("nopath.prefab,1")]
    [InlineData("a/b.prefab,-1")]
    [InlineData("a/b.prefab,x")]
    public void AnUnparseableLineFailsTheManifestCountingOnlyNonEmptyLines(string bad)
    {
        // Four start-up routes, then the bad line; the blank lines of the filler come after it.
        Assert.False(Engine6ManifestFollow.IsUsableManifest(Manifest(10000, extra: bad), false, out var reason));
        Assert.Equal("unparseable line 5", reason);
        // One non-empty line is also far too few routes, yet the reason names the line, so the
        // parse error is reported ahead of the count. The line of spaces is skipped like an empty
        // one.
        Assert.False(Engine6ManifestFollow.IsUsableManifest("\n\n  \n" + bad + "\n", false, out reason));
        Assert.Equal("unparseable line 1", reason);
    }

    [Fact]
    public void ManifestLinesSetVersionsPerSizeClass()
    {
        var cache = new ResourceCache();
        cache.init();
        cache.LoadAssetManifest("a/Icons/x.prefab,5\na/Icons/x.prefab,3\n" + Prefix + "1x/y.prefab,5\n" + Prefix + "1x/y.prefab,3\n" +
                                Engine6ManifestFollow.ShaderRoute + ",9\nbad line\n" + Prefix + "1x/../evil.prefab,2\n");
        // A route with no size class in its path sets the version for each class, and the later 3
        // does not replace the 5.
        foreach (var c in ResourceCache.SizeClasses) Assert.Equal(5, cache.GetAssetVersion("x", c));
        // A route with a size class sets that class alone, and here the later line wins, so 5
        // becomes 3 and 2x stays unknown at -1.
        Assert.Equal(3, cache.GetAssetVersion("y", "1x"));
        Assert.Equal(-1, cache.GetAssetVersion("y", "2x"));
        Assert.Equal(-1, cache.GetAssetVersion("ShadersList", "1x"));
        Assert.DoesNotContain(cache.assetVersions.Values, t => t.Keys.Any(k => k.Contains('/')));
        // A line without a comma was skipped above, but a version that is not a number throws.
        Assert.Throws<FormatException>(() => cache.LoadAssetManifest(Prefix + "1x/z.prefab,seven"));
    }
}
