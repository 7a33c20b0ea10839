using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>The build's logical version against a required one, each read as a × 10,000 + b × 100 + c.</summary>
public sealed class LogicalVersionRequirement : Requirement
{
    private LogicalVersionRequirement() { }

    /// <summary>The number of a version text; null when it is not three dot-separated 16-bit numbers.</summary>
    public static int? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split('.');
        if (parts.Length < 3) return null;
        int result = 0;
        for (int i = 0; i < 3; i++)
        {
            if (!short.TryParse(parts[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n))
                return null;
            result = result * 100 + n;
        }
        return result;
    }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData)
    {
        var current = Parse(GameConstants.LOGICAL_VERSION);
        var target = Parse(r.StringValue);
        if (current == null || target == null)
        {
            GameLog.error("Unreadable version in a version requirement: " + r.StringValue, "Requirements");
            return false;
        }
        return CompareOrFail(r, current.Value, target.Value);
    }

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) =>
        Parse(r.StringValue) is int target && Parse(GameConstants.LOGICAL_VERSION) is int current ? target - current : 0;
}
