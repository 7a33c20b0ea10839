/*
 * Checks the Json reader and writer: which .NET type each value gets, how objects and arrays are
 * built, what is refused, and whether text survives a round trip. Malformed input must give null
 * instead of an exception, while TryParse also tells the reason.
 */
using System.Globalization;
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class JsonTests
{
    /// <summary>
    /// Whole numbers take the smallest type that holds them: int, then long, then double. A decimal
    /// point or an exponent makes a double even when the value is whole, as with 1.0 and 1e3.
    /// </summary>
    [Theory]
    [InlineData("0", typeof(int), "0")]
    [InlineData("-2147483648", typeof(int), "-2147483648")]
    [InlineData("2147483647", typeof(int), "2147483647")]
    [InlineData("2147483648", typeof(long), "2147483648")]
    [InlineData("-9223372036854775808", typeof(long), "-9223372036854775808")]
    [InlineData("1.0", typeof(double), "1")]
    [InlineData("2.5", typeof(double), "2.5")]
    [InlineData("1e3", typeof(double), "1000")]
    [InlineData("1E-2", typeof(double), "0.01")]
    [InlineData("12.345678901", typeof(double), "12.345678901")]
    [InlineData("99999999999999999999", typeof(double), "1E+20")]
    [InlineData("\"text\"", typeof(string), "text")]
    [InlineData("true", typeof(bool), "True")]
    [InlineData("false", typeof(bool), "False")]
    public void TypingTable(string json, Type type, string printed)
    {
        var v = Json.Parse(json);
        Assert.IsType(type, v);
        Assert.Equal(printed, Convert.ToString(v, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void RepeatedNamesAndShortValuesAreOneStringEach()
    {
        // The long text is compared by content only, while the names and short values must be the
        // very same object.
        string longText = new('x', 65);
        var list = (List<object?>)Json.Parse(
            "[{\"Level\":\"Fast\",\"long\":\"" + longText + "\",\"esc\":\"caf\\u00e9 \\\"q\\\"\"}," +
            "{\"Level\":\"Fast\",\"long\":\"" + longText + "\",\"esc\":\"café \\\"q\\\"\"}]")!;
        var a = (Dictionary<string, object?>)list[0]!;
        var b = (Dictionary<string, object?>)list[1]!;
        Assert.Same(a.Keys.First(), b.Keys.First());
        Assert.Same(a["Level"], b["Level"]);
        // An escaped spelling and a plain one of the same text are the same value.
        Assert.Equal("café \"q\"", a["esc"]);
        Assert.Same(a["esc"], b["esc"]);
        Assert.Equal(longText, b["long"]);
    }

    [Fact]
    public void NullObjectsAndArrays()
    {
        // The valid text null gives the same result as malformed text, so a null from Parse alone
        // does not tell them apart.
        Assert.Null(Json.Parse("null"));
        var obj = Json.ParseObject("{\"a\":[1,\"b\",null,{\"c\":false}],\"d\":{}}")!;
        var list = Assert.IsType<List<object?>>(obj["a"]);
        Assert.Equal(1, list[0]);
        Assert.Equal("b", list[1]);
        Assert.Null(list[2]);
        Assert.Equal(false, Assert.IsType<Dictionary<string, object?>>(list[3])["c"]);
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(obj["d"]));
    }

    [Fact]
    public void KeyOrderIsKeptThroughARoundTrip()
    {
        // 3000000000 exceeds the int range and comes back as long, and 2.0 keeps its ".0" so that
        // it is read as a double again. The accented letter and the signs after it are written
        // unescaped.
        const string text = "{\"zeta\":1,\"alpha\":2.5,\"mid\":{\"y\":\"é<>&\",\"x\":[true,null]},\"big\":3000000000,\"whole\":2.0,\"neg\":-0.5}";
        var tree = Json.ParseObject(text)!;
        Assert.Equal(new[] { "zeta", "alpha", "mid", "big", "whole", "neg" }, tree.Keys);
        string written = Json.Serialize(tree);
        Assert.Equal(text, written);
        var again = Json.ParseObject(written)!;
        Assert.IsType<double>(again["whole"]);
        Assert.IsType<long>(again["big"]);
    }

    [Fact]
    public void WritingPlainValues()
    {
        // A whole double is written with ".0" and 0.1f as 0.1, without the extra digits that
        // widening it to double would show.
        Assert.Equal("[1,2,3.0,0.1,\"s\",null,true]", Json.Serialize(new object?[] { 1, 2L, 3.0, 0.1f, "s", null, true }));
        // JSON has no spelling for NaN, so null is written.
        Assert.Equal("null", Json.Serialize(double.NaN));
        Assert.Equal("{\"k\":\"line\\nbreak \\\"q\\\"\"}", Json.Serialize(new Dictionary<string, object?> { ["k"] = "line\nbreak \"q\"" }));
        Assert.Equal("1E+20", Json.Serialize(1e20));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1 2]")]
    [InlineData("{\"a\":1} x")]
    [InlineData("{'a':1}")]
    [InlineData("// c\n1")]
    [InlineData("NaN")]
    public void MalformedTextGivesNullAndNeverThrows(string? text)
    {
        // Parse and ParseObject both hide the reason; only TryParse returns an error text, which
        // must not be empty.
        Assert.Null(Json.Parse(text));
        Assert.Null(Json.ParseObject(text));
        Assert.False(Json.TryParse(text, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void DeepNestingIsRefusedNotACrash()
    {
        // The brackets match, so only the depth of 5,000 can be the cause of the refusal.
        string deep = new string('[', 5000) + new string(']', 5000);
        Assert.Null(Json.Parse(deep));
        Assert.Null(Json.ParseObject("[1]"));   // not an object
    }

    [Fact]
    public void ParsingIgnoresTheThreadCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a comma as decimal sign, so a reader or writer that followed
            // the thread's culture would fail the next two checks.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE", false);
            Assert.Equal(12.345678901, Json.Parse("12.345678901"));
            Assert.Equal("[1.5]", Json.Serialize(new List<object?> { 1.5 }));
        }
        catch (CultureNotFoundException)
        {
            // Builds with invariant globalisation have only the invariant culture: nothing to show.
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
