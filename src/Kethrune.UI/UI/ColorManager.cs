/*
 * Turns colour words and six-digit hex text into colours, and colours back into hex. HexToRGB
 * settles the words first, looking up the given affinity or stat, then reads three digit pairs
 * through Channel and HexToInt; RGBToHex goes the other way through GetHex. UnitDamageColor has
 * its colour only after init has run.
 */
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Colour texts of content and code ("E06A1B", "none", "affinity", "stat") to colours, and back.</summary>
public sealed class ColorManager
{
    private const string Digits = "0123456789ABCDEF";

    public Color UnitDamageColor;

    public void init() => UnitDamageColor = HexToRGB("E06A1B", "", "");

    public Color HexToRGB(string? text, string? affinity, string? stat)
    {
        if (string.IsNullOrEmpty(text) || text == "none" || text == "NONE") return Color.White;
        // This word and "stat" must match in lower case, while the affinity and stat names
        // themselves are compared in any case.
        if (text == "affinity")
        {
            return (affinity ?? "").ToLowerInvariant() switch
            {
                "red" => new Color(1, 0, 0, 1),
                "blue" => new Color(0, 0, 1, 1),
                "green" => new Color(0, 1, 0, 1),
                "black" => new Color(1, 0, 1, 1),
                _ => Color.White,
            };
        }
        if (text == "stat")
        {
            return (stat ?? "").ToLowerInvariant() switch
            {
                "attack" or "defense" => new Color(1, 0, 0, 1),
                "magic" or "magicdefense" => new Color(0, 0, 1, 1),
                "luck" => new Color(0, 1, 0, 1),
                _ => Color.White,
            };
        }
        // Shorter texts are not colours; white keeps them visible.
        if (text.Length < 6) return Color.White;
        // Characters after the sixth are ignored and alpha is 1: "E06A1B" gives 224, 106 and 27,
        // each over 255.
        return new Color(Channel(text[0], text[1]), Channel(text[2], text[3]), Channel(text[4], text[5]), 1f);
    }

    public int HexToInt(char digit) => digit switch
    {
        >= '0' and <= '9' => digit - '0',
        >= 'A' and <= 'F' => digit - 'A' + 10,
        _ => -1,
    };

    public string GetHex(int digit) => Digits[Math.Clamp(digit, 0, 15)].ToString();

    public string RGBToHex(Color color)
    {
        string hex = "";
        foreach (float channel in new[] { color.R, color.G, color.B })
        {
            // Clamped first, so a channel above 1 gives "FF" and one below 0 gives "00".
            float v = Math.Clamp(channel, 0f, 1f) * 255f;
            hex += GetHex((int)MathF.Floor(v / 16f));
            hex += GetHex((int)MathF.Round(v, MidpointRounding.ToEven) % 16);
        }
        // Alpha is not part of the text.
        return hex;
    }

    private float Channel(char high, char low) => (16 * HexToInt(high) + HexToInt(low)) / 255f;
}
