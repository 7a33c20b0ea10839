/*
 * Pins down which strings pass as a bare package name, which pass as an entry path, and what
 * happens when a refused name is joined to a folder. The first two tests call the checks directly;
 * the last also counts the errors that TryCombine logs, through a LogCapture.
 */
using Kethrune.Engine;
using Kethrune.Tests.Engine.Storage;

namespace Kethrune.Tests.Engine.Packages;

public sealed class PackageNamesTests
{
    /// <summary>
    /// Dots are judged per path segment: "a..b" is a valid path, "a/../b" is not. Backslashes,
    /// colons and control characters fail both checks.
    /// </summary>
    [Theory]
    // input, valid as a bare name, valid as an entry path
    [InlineData("ui_common-3.pkg", true, true)]
    [InlineData("a", true, true)]
    [InlineData("Hero_01.v2", true, true)]
    [InlineData("sprites/ui.json", false, true)]
    [InlineData("a/b/c.txt", false, true)]
    [InlineData("", false, false)]
    [InlineData("..", false, false)]
    [InlineData(".", false, false)]
    [InlineData("../x", false, false)]
    [InlineData("a/../b", false, false)]
    [InlineData("a/./b", false, false)]
    [InlineData("a..b", false, true)]
    [InlineData(".hidden", false, true)]
    [InlineData("/etc/passwd", false, false)]
    [InlineData("a//b", false, false)]
    [InlineData("a/", false, false)]
    [InlineData("a\\b", false, false)]
    [InlineData("..\\x", false, false)]
    [InlineData("C:evil", false, false)]
    [InlineData("C:/evil", false, false)]
    [InlineData("bell\u0007", false, false)]
    [InlineData("new\nline", false, false)]
    [InlineData("nul\0x", false, false)]
    [InlineData("with space", false, true)]
    [InlineData("ünïcode", false, true)]
    public void NamesAndEntryPaths(string input, bool validName, bool validPath)
    {
        Assert.Equal(validName, PackageNames.IsValidName(input));
        Assert.Equal(validPath, PackageNames.IsValidEntryPath(input));
    }

    [Fact]
    public void NameLengthIsCapped()
    {
        // 128 is the longest length accepted; null gives false instead of throwing.
        Assert.True(PackageNames.IsValidName(new string('a', 128)));
        Assert.False(PackageNames.IsValidName(new string('a', 129)));
        Assert.False(PackageNames.IsValidName(null));
    }

    [Fact]
    public void CombineStaysInsideTheFolderAndLogsRefusals()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kethrune-names");
        Assert.True(PackageNames.TryCombine(folder, "ui_common-1.pkg", out var path));
        Assert.Equal(Path.Combine(Path.GetFullPath(folder), "ui_common-1.pkg"), path);

        using var log = new LogCapture();
        // "sub/ui.pkg" would land inside the folder and is still refused: TryCombine takes a bare
        // name, not an entry path.
        foreach (var bad in new[] { "../ui.pkg", "sub/ui.pkg", "/etc/passwd", "..", "", "a\\b" })
        {
            Assert.False(PackageNames.TryCombine(folder, bad, out var refused), bad);
            Assert.Equal("", refused);
        }
        // One error for each of the six refusals; the accepted name was combined before the
        // capture began.
        Assert.Equal(6, log.ErrorsIn("Packages").Count());
    }
}
