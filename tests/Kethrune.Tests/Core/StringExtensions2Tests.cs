/*
 * Checks the string helpers: gzip round trips, text macros, bundle references, small text queries,
 * short ids and the swear-word filter. Most are pure functions, but ApplyMacros reads the player's
 * name from GameState and ContainsSwearWord reads a static pattern list. The tests that replace
 * those two values put them back in a finally block.
 */
using System.IO.Compression;
using System.Text;
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;

namespace Kethrune.Tests.Core;

public class StringExtensions2Tests
{
    [Theory]
    [InlineData("")]
    [InlineData("{\"batch\":{\"calls\":[]}}")]
    [InlineData("héllo wörld ✓")]
    public void ZipIsGzipOfUtf8WithoutBom(string text)
    {
        var zipped = text.Zip();
        // 0x1f 0x8b are the two bytes that open a gzip stream. The data is then unpacked with
        // GZipStream, so Zip is checked without relying on Unzip.
        Assert.Equal(0x1f, zipped.Bytes[0]);
        Assert.Equal(0x8b, zipped.Bytes[1]);
        using var input = new GZipStream(new MemoryStream(zipped.Bytes), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        Assert.Equal(Encoding.UTF8.GetBytes(text), output.ToArray());   // no byte-order mark
        Assert.Equal(text, zipped.Unzip());
    }

    [Fact]
    public void UnzipOfDamagedDataIsNull()
    {
        Assert.Null(StringExtensions2.Unzip(new byte[] { 1, 2, 3 }));
        Assert.Null(StringExtensions2.Unzip((byte[]?)null));
        var good = "abcdef".Zip().Bytes;
        // Dropping four bytes cuts off the length field that ends a gzip stream. The text itself
        // is still in the data, but the result must be null and not a partial string.
        Assert.Null(StringExtensions2.Unzip(good[..^4]));
    }

    [Fact]
    public void ApplyMacros()
    {
        var saved = GameState.Authentication;
        try
        {
            GameState.Authentication = new Authentication { ScreenName = "Aria" };
            // A colour has no closing tag of its own: the end is written as a switch to FFFFFF.
            // Bold, underline and strike keep paired tags.
            Assert.Equal("[FFCC33]gold[FFFFFF]", "<gold>gold</gold>".ApplyMacros());
            // In C# source "\\n" is a backslash and an n, two characters that the macro turns into
            // one real newline.
            Assert.Equal("Hi Aria\n[b]x[/b][u]u[/u][s]s[/s]", "Hi {screenname}\\n<bold>x</bold><underline>u</underline><strike>s</strike>".ApplyMacros());
            Assert.Equal("[CC0000]r[FFFFFF][00CC33]g[FFFFFF]", "<red>r</red><green>g</green>".ApplyMacros());
            // With no ScreenName set, the placeholder is replaced by nothing.
            GameState.Authentication = new Authentication();
            Assert.Equal("Hi !", "Hi {screenname}!".ApplyMacros());
            Assert.Null(((string?)null).ApplyMacros());
        }
        finally { GameState.Authentication = saved; }
    }

    /// <summary>
    /// Only the first two colon-separated parts count. Without a colon there is no asset, so null,
    /// while a leading colon gives an empty bundle name.
    /// </summary>
    [Theory]
    [InlineData("pack:asset", "pack", "asset")]
    [InlineData("pack:asset:extra", "pack", "asset")]
    [InlineData("plain", "plain", null)]
    [InlineData(":a", "", "a")]
    public void BundleReferences(string reference, string bundle, string? asset)
    {
        Assert.Equal(bundle, reference.GetBundleName());
        Assert.Equal(asset, reference.GetAssetName());
    }

    [Fact]
    public void SmallTextOperations()
    {
        Assert.Equal(2, "a\nb\nc".CountNewlines());
        Assert.Equal(0, ((string?)null).CountNewlines());
        Assert.False("".StartsWithVowel());
        Assert.False(((string?)null).StartsWithVowel());
        Assert.True("elf".StartsWithVowel());
        Assert.True("Orc".StartsWithVowel());
        Assert.False("troll".StartsWithVowel());

        var id = StringExtensions2.GenerateShortUniqueId();
        // Base64 turns 16 bytes into 24 characters: 15 bytes fill 20, and the last one takes a
        // final group of four that ends in "==".
        Assert.Equal(24, id.Length);
        Assert.EndsWith("==", id);
        Assert.Equal(16, Convert.FromBase64String(id).Length);
        Assert.NotEqual(id, StringExtensions2.GenerateShortUniqueId());
    }

    [Fact]
    public void SwearWordsMatchWholeWordsIgnoringCase()
    {
        var saved = StringExtensions2.SwearPatterns;
        try
        {
            StringExtensions2.SwearPatterns = StringExtensions2.BuildSwearPatterns("darn\n  \n heck \n");
            // The list holds three lines of text, one of them only spaces; that one must not
            // become a pattern.
            Assert.Equal(2, StringExtensions2.SwearPatterns.Count);
            Assert.True("well DARN it".ContainsSwearWord());
            Assert.False("darnation".ContainsSwearWord());
            Assert.False("".ContainsSwearWord());
        }
        finally { StringExtensions2.SwearPatterns = saved; }
    }
}
