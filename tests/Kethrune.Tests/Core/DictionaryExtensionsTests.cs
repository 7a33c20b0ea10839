/*
 * Checks how values taken from parsed JSON convert to the type a caller asks for, and when the
 * caller's default is used instead. The tests share one dictionary, D, parsed once from a text
 * with numbers, strings, booleans, a null, an object and a list; they only read it, so their order
 * does not matter. The last test covers the list helpers.
 */
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class DictionaryExtensionsTests
{
    private static readonly Dictionary<string, object?> D = Json.ParseObject(
        "{\"i\":7,\"l\":3000000000,\"half\":2.5,\"half3\":3.5,\"neg\":-2.5,\"t\":true,\"f\":false,\"n\":null," +
        "\"s\":\"42\",\"sd\":\"1.25\",\"sb\":\"tRuE\",\"junk\":\"abc\",\"obj\":{\"x\":1},\"arr\":[1],\"zero\":0}")!;

    /// <summary>
    /// No value here converts to -1, so -1 shows that the default was used. Halves round to the
    /// even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. A null stored under its key
    /// gives 0, not the default.
    /// </summary>
    [Theory]
    [InlineData("i", 7)]
    [InlineData("half", 2)]
    [InlineData("half3", 4)]
    [InlineData("neg", -2)]
    [InlineData("t", 1)]
    [InlineData("f", 0)]
    [InlineData("n", 0)]
    [InlineData("s", 42)]
    [InlineData("sd", 1)]
    [InlineData("missing", -1)]
    [InlineData("junk", -1)]
    [InlineData("l", -1)]    // does not fit 32 bits
    [InlineData("obj", -1)]
    public void SafeGetInt(string key, int expected) => Assert.Equal(expected, D.SafeGetInt(key, -1));

    [Fact]
    public void OtherNumericReads()
    {
        Assert.Equal(3000000000L, D.SafeGetLong("l", 0));
        Assert.Equal(2L, D.SafeGetLong("half", 0));
        Assert.Equal(2.5, D.SafeGetDouble("half", 0));
        Assert.Equal(7.0, D.SafeGetDouble("i", 0));
        Assert.Equal(1.25, D.SafeGetDouble("sd", 0));
        Assert.Equal(9.5, D.SafeGetDouble("missing", 9.5));
        Assert.Equal(2.5f, D.SafeGetFloat("half", 0));
        Assert.Equal(0.0, D.SafeGetDouble("n", 9));
    }

    /// <summary>
    /// The numbers 7 and 2.5 read as true and 0 as false. A stored null gives false although the
    /// default is true, so null is not treated like a missing key.
    /// </summary>
    [Theory]
    [InlineData("t", true)]
    [InlineData("f", false)]
    [InlineData("i", true)]
    [InlineData("zero", false)]
    [InlineData("half", true)]
    [InlineData("sb", true)]
    [InlineData("n", false)]
    [InlineData("junk", true)]   // the default
    [InlineData("missing", true)]
    public void SafeGetBool(string key, bool expected) => Assert.Equal(expected, D.SafeGetBool(key, true));

    [Fact]
    public void StringsSubtreesAndKeys()
    {
        Assert.Equal("42", D.SafeGetString("s", "def"));
        Assert.Null(D.SafeGetString("i", "def"));     // a number gives null, not its text
        Assert.Null(D.SafeGetString("n", "def"));
        Assert.Equal("def", D.SafeGetString("missing", "def"));

        Assert.Equal(1, D.GetSubtree("obj")!["x"]);
        // Only a JSON object counts as a subtree; a list gives null and does not throw.
        Assert.Null(D.GetSubtree("arr"));
        Assert.Null(D.GetSubtree("n"));
        Assert.Null(D.GetSubtree("missing"));

        Assert.Equal("i", D.FirstKey());
        Assert.Null(new Dictionary<string, object?>().FirstKey());
        Assert.Equal(5, new Dictionary<string, int> { ["a"] = 1 }.GetOrDefault("b", 5));
        Assert.Equal(1, new Dictionary<string, int> { ["a"] = 1 }.GetOrDefault("a", 5));

        Dictionary<string, object?>? none = null;
        // Extension methods can be called on a null reference, and these treat it like a
        // dictionary without the key.
        Assert.Equal(3, none.SafeGetInt("x", 3));
        Assert.Null(none.GetSubtree("x"));
    }

    [Fact]
    public void ListHelpers()
    {
        // This Intersect returns a bool, whether the lists share an element, unlike the LINQ
        // method that returns the common elements.
        Assert.True(new List<string> { "a", "b" }.Intersect(new List<string> { "c", "b" }));
        Assert.False(new List<string> { "a" }.Intersect(new List<string> { "A" }));
        var rng = new Random(3);
        var list = new List<int> { 1, 2, 3 };
        for (int i = 0; i < 50; i++) Assert.Contains(list.RandomElement(rng), list);
        Assert.Throws<InvalidOperationException>(() => new List<int>().RandomElement());
    }
}
