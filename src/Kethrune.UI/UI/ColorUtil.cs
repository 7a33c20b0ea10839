using System.Globalization;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The "R, G, B" decimal colour form of messages of the day and card packs.</summary>
public static class ColorUtil
{
    /// <summary>(R/255, G/255, B/255, 1); a text without three whole numbers is logged and gives white.</summary>
    public static Color FromRGBString(string? text)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length >= 3
            && int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int r)
            && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int g)
            && int.TryParse(parts[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int b))
            return new Color(r / 255f, g / 255f, b / 255f, 1f);
        GameLog.error("Not an R,G,B colour: '" + text + "'", "ColorUtil");
        return Color.White;
    }
}
