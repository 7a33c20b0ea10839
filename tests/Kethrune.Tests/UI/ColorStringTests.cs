/*
 * Checks how colour texts become colours and back. HexToRGB is given a text plus an affinity and a
 * stat, which are consulted when the text is one of those keywords; text it cannot use gives
 * white. RGBToHex and FromRGBString cover the way back and the decimal form.
 */
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.UI;

public class ColorStringTests
{
    private readonly ColorManager _colors = new();

    /// <summary>
    /// Channels come from divisions by 255, so they are compared to four decimals and not exactly.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    /// <summary>
    /// Each pair of digits gives 16 times the first plus the second, over 255: E0 is 16 * 14 + 0 =
    /// 224. Bad digits are not rejected, so a channel can even fall below zero.
    /// </summary>
    public static TheoryData<string?, string?, string?, float, float, float> HexCases => new()
    {
        { "E06A1B", "", "", 224 / 255f, 106 / 255f, 27 / 255f },
        { "F3D826FF", "", "", 0xF3 / 255f, 0xD8 / 255f, 0x26 / 255f },
        { "", "", "", 1, 1, 1 },
        { null, "", "", 1, 1, 1 },
        { "none", "", "", 1, 1, 1 },
        { "NONE", "", "", 1, 1, 1 },
        { "affinity", "Black", "", 1, 0, 1 },
        { "affinity", "RED", "", 1, 0, 0 },
        { "affinity", "", "", 1, 1, 1 },
        { "stat", "", "MagicDefense", 0, 0, 1 },
        { "stat", "", "luck", 0, 1, 0 },
        { "stat", "", "speed", 1, 1, 1 },
        // Only upper-case letters are digits: lower-case ones read as -1.
        { "e06a1b", "", "", (16 * -1 + 0) / 255f, (16 * 6 - 1) / 255f, (16 * 1 - 1) / 255f },
        // A leading '#' is a digit too, and shifts the rest.
        { "#E06A1B", "", "", (16 * -1 + 14) / 255f, (16 * 0 + 6) / 255f, (16 * 10 + 1) / 255f },
        { "ABC", "", "", 1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(HexCases))]
    public void HexTextsAndKeywordsBecomeColours(string? text, string? affinity, string? stat, float r, float g, float b) =>
        Near(new Color(r, g, b, 1), _colors.HexToRGB(text, affinity, stat));

    [Fact]
    public void ColoursGoBackToSixUpperCaseDigitsAndTheUnitColourIsSetByInit()
    {
        Assert.Equal("FFFFFF", _colors.RGBToHex(Color.White));
        Assert.Equal("000000", _colors.RGBToHex(Color.Black));
        Assert.Equal("E06A1B", _colors.RGBToHex(_colors.HexToRGB("E06A1B", "", "")));
        Assert.Equal(-1, _colors.HexToInt('g'));
        Assert.Equal(15, _colors.HexToInt('F'));
        Assert.Equal("A", _colors.GetHex(10));
        // UnitDamageColor is filled in here, so it must not be read before init.
        _colors.init();
        Near(_colors.HexToRGB("E06A1B", "", ""), _colors.UnitDamageColor);
    }

    [Fact]
    public void DecimalColourTextsReadTheirFirstThreeParts()
    {
        // Spaces around the numbers are ignored and the fourth part is dropped, so alpha stays 1
        // despite the 99.
        Near(new Color(1, 128 / 255f, 0, 1), ColorUtil.FromRGBString(" 255, 128 ,0, 99"));
        // One unreadable part turns the whole colour white; the valid 12 and 3 are not kept.
        Near(Color.White, ColorUtil.FromRGBString("12,x,3"));
    }
}
