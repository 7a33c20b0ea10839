/*
 * Locates the built content and the repository for the art tests, and reads packages, sprite
 * regions and PNG sizes from them. A test usually calls Package for a name and passes the result
 * to Regions; nothing is cached, so each call reads from disk again.
 */
using System.Text.Json;
using Kethrune.Engine;

namespace Kethrune.Tests.Content.Art;

/// <summary>The built content beside the tests (as the program ships it) and the repository's own sources.</summary>
internal static class ShippedArt
{
    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries until a folder holds the solution file.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kethrune.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above the tests");
        }
    }

    /// <summary>The shipped package of that name (newest version).</summary>
    public static AssetPackage Package(string name)
    {
        // The wildcard also finds longer names: for "Title" it matches "Title-Extra-3.pkg", whose
        // rest "Extra-3" is no integer and is dropped. Versions compare as numbers, so 10 beats 9.
        var file = Directory.GetFiles(Path.Combine(ContentDir, "packages"), name + "-*.pkg")
            .Where(f => int.TryParse(Path.GetFileNameWithoutExtension(f)[(name.Length + 1)..], out _))
            .OrderByDescending(f => int.Parse(Path.GetFileNameWithoutExtension(f)[(name.Length + 1)..])).FirstOrDefault();
        Assert.True(file != null, $"no shipped package '{name}'");
        return AssetPackage.OpenFile(file!)!;
    }

    /// <summary>Sprite name → region of every sprite collection in a package.</summary>
    public static Dictionary<string, (int X, int Y, int W, int H)> Regions(AssetPackage package)
    {
        // If two collections share a sprite name, the later one replaces the earlier.
        var regions = new Dictionary<string, (int, int, int, int)>(StringComparer.Ordinal);
        foreach (var entry in package.OfKind(PackageEntryKind.Sprites))
        {
            using var doc = JsonDocument.Parse(package.GetBytes(entry.Name)!);
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateObject())
                regions[s.Name] = (s.Value.GetProperty("x").GetInt32(), s.Value.GetProperty("y").GetInt32(),
                    s.Value.GetProperty("w").GetInt32(), s.Value.GetProperty("h").GetInt32());
        }
        return regions;
    }

    /// <summary>Width and height from a PNG's header.</summary>
    public static (int W, int H) PngSize(byte[] png)
    {
        Assert.True(png.Length > 24 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "not a PNG");
        // PNG stores numbers with the high byte first: 00 00 01 90 is 400. Width starts at byte
        // 16, height at 20.
        int Be(int at) => (png[at] << 24) | (png[at + 1] << 16) | (png[at + 2] << 8) | png[at + 3];
        return (Be(16), Be(20));
    }
}
