using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Content;

/// <summary>
/// The words and letters of a hero's rarity, class and affinity. Everything that names an asset or a table row
/// goes by the codes here; only the friendly names are localised, and they are never used as keys.
/// </summary>
public partial class StatisticsComponent
{
    public const string CLASS_TYPE_WARRIOR = "warrior", CLASS_TYPE_WIZARD = "wizard", CLASS_TYPE_ARCHER = "archer",
        CLASS_TYPE_KNIGHT = "knight", CLASS_TYPE_ROGUE = "rogue", CLASS_TYPE_CLERIC = "cleric", CLASS_TYPE_COMMANDER = "commander";
    public const string CLASS_ABRV_WARRIOR = "war", CLASS_ABRV_WIZARD = "wiz", CLASS_ABRV_ARCHER = "arc",
        CLASS_ABRV_KNIGHT = "kni", CLASS_ABRV_ROGUE = "rog", CLASS_ABRV_CLERIC = "clr", CLASS_ABRV_COMMANDER = "cmd";
    public const string AFFINITY_RED = "red", AFFINITY_GREEN = "green", AFFINITY_BLUE = "blue", AFFINITY_BLACK = "black", AFFINITY_WHITE = "white";
    public const string UnknownRarity = "X", UnknownRarityName = "Unknown";
    public const string DefaultClassIcon = "IconWarrior";

    private static readonly (string Name, string Abrv, string Icon)[] Classes =
    [
        (CLASS_TYPE_WARRIOR, CLASS_ABRV_WARRIOR, "Chicklet_WarriorIcon"),
        (CLASS_TYPE_WIZARD, CLASS_ABRV_WIZARD, "Chicklet_WizardIcon"),
        (CLASS_TYPE_ARCHER, CLASS_ABRV_ARCHER, "Chicklet_ArcherIcon"),
        (CLASS_TYPE_KNIGHT, CLASS_ABRV_KNIGHT, "Chicklet_KnightIcon"),
        (CLASS_TYPE_ROGUE, CLASS_ABRV_ROGUE, "Chicklet_RogueIcon"),
        (CLASS_TYPE_CLERIC, CLASS_ABRV_CLERIC, "Chicklet_ClericIcon"),
        (CLASS_TYPE_COMMANDER, CLASS_ABRV_COMMANDER, "classicon_commander"),
    ];

    private static readonly string[] TierLetters = ["C", "U", "R", "E", "L", "M"];
    private static readonly string[] TierWords = ["Common", "Uncommon", "Rare", "Epic", "Legendary", "Mythic"];
    // Highest grade each tier has: two for common and uncommon, four above.
    private static readonly int[] TierGrades = [2, 2, 4, 4, 4, 4];

    /// <summary>The tier letter of a rarity code; commanders' grades 100 to 102 read as Epic, Legendary and Mythic.</summary>
    public static string RarityAbbrevOf(int rarity) => rarity switch
    {
        >= 100 and <= 102 => TierLetters[3 + rarity - 100],
        // Uncommon's unused grades 3 and 4 still show its letter.
        23 or 24 => TierLetters[1],
        _ when IsKnownRarity(rarity) => TierLetters[rarity / 10 - 1],
        _ => UnknownRarity,
    };

    /// <summary>Letter and grade ("E3"); "H1" to "H3" for commanders.</summary>
    public static string RarityAbbrevFullOf(int rarity) =>
        rarity is >= 100 and <= 102 ? "H" + (rarity - 99) : IsKnownRarity(rarity) ? TierLetters[rarity / 10 - 1] + rarity % 10 : UnknownRarity;

    /// <summary>The tier word in English, the key of cost and reward tables ("Epic").</summary>
    public static string RarityNameInternalOf(int rarity) =>
        rarity is >= 100 and <= 102 ? TierWords[3 + rarity - 100] : IsKnownRarity(rarity) ? TierWords[rarity / 10 - 1] : UnknownRarity;

    /// <summary>Tier word and grade ("Epic 3"); commanders rank as the top grade of their tier.</summary>
    public static string RarityNameFullOf(int rarity) =>
        rarity is >= 100 and <= 102 ? TierWords[3 + rarity - 100] + " 4" : IsKnownRarity(rarity) ? TierWords[rarity / 10 - 1] + " " + rarity % 10 : UnknownRarityName;

    private static bool IsKnownRarity(int rarity)
    {
        int tier = rarity / 10, grade = rarity % 10;
        return rarity > 0 && tier is >= 1 and <= 6 && grade >= 1 && grade <= TierGrades[tier - 1];
    }

    public string RarityAbbrev => RarityAbbrevOf(Rarity);
    public string RarityAbbrevFull => RarityAbbrevFullOf(Rarity);
    public string RarityNameInternal => RarityNameInternalOf(Rarity);
    public string RarityNameFull => RarityNameFullOf(Rarity);
    /// <summary>The short rarity name in the player's language.</summary>
    public string RarityName => QZ.Loc("SHORT_RARITY_" + Rarity.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The three-letter code of a class name; a name not in the table is its own code.</summary>
    public static string ClassNameToAbrv(string? className)
    {
        foreach (var c in Classes)
            if (c.Name == className) return c.Abrv;
        return className ?? "";
    }

    /// <summary>The class name of a three-letter code; a code not in the table is its own name.</summary>
    public static string AbrvToClassName(string? abrv)
    {
        foreach (var c in Classes)
            if (c.Abrv == abrv) return c.Name;
        return abrv ?? "";
    }

    /// <summary>The class's icon sprite, by class name (never by a localised word).</summary>
    public static string MapClassToIcon(string? className)
    {
        foreach (var c in Classes)
            if (c.Name == className) return c.Icon;
        return DefaultClassIcon;
    }

    public string ClassAbrv => ClassNameToAbrv(ClassType);
    public string ClassIcon => MapClassToIcon(ClassType);

    /// <summary>The class's name in the player's language, with control characters taken out.</summary>
    public string ClassFriendlyName
    {
        get
        {
            // The class names live in the cards sheet; a language without it falls back to the general one.
            string key = AbrvToClassName(ClassType) + "_className";
            string text = QZ.HasKey(key, LangConstants.CARDS_SHEET) ? QZ.Loc(key, LangConstants.CARDS_SHEET) : QZ.Loc(key);
            return string.Concat(text.Where(ch => !char.IsControl(ch)));
        }
    }

    /// <summary>The affinity's name in the player's language (the affinity value is its own key).</summary>
    public string AffinityFriendlyName => QZ.Loc(Affinity ?? "");

    /// <summary>The colour affinity names are written in; white for an affinity outside the five.</summary>
    public Color AffinityTextColor => AffinityColor(Affinity);

    public static Color AffinityColor(string? affinity) => affinity switch
    {
        AFFINITY_RED => Rgb(236, 42, 10),
        AFFINITY_GREEN => Rgb(118, 214, 16),
        AFFINITY_BLUE => Rgb(7, 109, 255),
        AFFINITY_BLACK => Rgb(201, 34, 232),
        AFFINITY_WHITE => Rgb(249, 240, 205),
        _ => Color.White,
    };

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
