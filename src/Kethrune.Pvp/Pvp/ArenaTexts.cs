using System.Globalization;
using Kethrune.Core;

namespace Kethrune.Pvp;

/// <summary>The arena's texts, from their own sheet.</summary>
public static class ArenaTexts
{
    public const string SHEET = "Arena";

    public static string Loc(string key) => QZ.Loc(key, SHEET);

    /// <summary>A text with its "{0}" filled in.</summary>
    public static string Loc(string key, object value) => Loc(key).Replace("{0}", Convert.ToString(value, CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public static string TitleName(int level) => Loc("arena_title_" + Math.Clamp(level, 0, 9).ToString(CultureInfo.InvariantCulture));

    public static string Signed(int n) => (n >= 0 ? "+" : "") + n.ToString("N0", LocalFormat.Current);

    /// <summary>A stake as a whole number; a stake that is missing or not a number shows as 0.</summary>
    public static int Stake(PvpPlayerData opponent, string key) =>
        opponent.battleStakes?.GetValueOrDefault(key) is { } v && Player.JsonValues.TryDouble(v, out var d) && !double.IsNaN(d) ? (int)Math.Round(d) : 0;
}
