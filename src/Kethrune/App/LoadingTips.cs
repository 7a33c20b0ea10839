using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.App;

/// <summary>The title's loading tips: fixed keys of the built-in "System" sheet, so they show in the player's language from the first frame.</summary>
public static class LoadingTips
{
    public const string SHEET = "System";

    public static readonly IReadOnlyList<string> TipKeys = new[]
    {
        "tip_evolve", "tip_research", "tip_pvp", "tip_warriors", "tip_ritual_unlock", "tip_train", "tip_archers", "tip_knights",
        "tip_scholars", "tip_loot", "tip_leadership", "tip_fortify", "tip_rogues", "tip_clerics", "tip_embers", "tip_mines",
        "tip_banish", "tip_fork", "tip_wizards", "tip_map_pvp", "tip_capture", "tip_squad_banish", "tip_attr_train",
        "tip_squad_tap", "tip_evolve_stars", "tip_mana", "tip_grind",
    };

    /// <summary>The tip keys in their order.</summary>
    public static List<string> Load() => TipKeys.ToList();

    /// <summary>One tip key drawn uniformly over the whole list (the last one too), shown localised; "" for an empty list.</summary>
    public static string Pick(IReadOnlyList<string> tips, Random random)
    {
        if (tips.Count == 0) return "";
        return Text(tips[random.Next(tips.Count)]);
    }

    /// <summary>The localised text of a tip key, without surrounding white space.</summary>
    public static string Text(string key) => QZ.Loc(key, SHEET).Trim();
}
