using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Gear;

/// <summary>The names, descriptions and icons the gear screens show for an item.</summary>
public static class GearText
{
    /// <summary>An item's name: its own text in the "Gear" sheet, else in "Resources", else its template's title words.</summary>
    public static string NameOf(string? templateId)
    {
        string id = templateId ?? "";
        if (QZ.HasKey(id, LangConstants.GEAR_SHEET)) return QZ.Loc(id, LangConstants.GEAR_SHEET);
        if (QZ.HasKey(id, LangConstants.RESOURCE_SHEET)) return QZ.Loc(id, LangConstants.RESOURCE_SHEET);
        GameLog.warn("The item " + id + " has no name in the texts; its id's words stand in", GearRules.Section);
        var words = id.Split('_', StringSplitOptions.RemoveEmptyEntries).SkipWhile(w => w is "e" or "gear" or "procgear" or "resource" or "ring" or "neck" or "charm" or "relic").ToList();
        if (words.Count == 0) words = id.Split('_', StringSplitOptions.RemoveEmptyEntries).Skip(1).ToList();
        return string.Join(" ", words.Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
    }

    /// <summary>"Rare Ring": the rarity word for the five base codes and the kind for a ring, necklace or charm.</summary>
    public static string DescribeGear(GearComponent? gear)
    {
        if (gear == null) return "";
        string text = gear.Rarity is 11 or 21 or 31 or 41 or 51 ? QZ.Loc("SHORT_RARITY_" + gear.Rarity) + " " : "";
        return text + gear.GearType?.ToLowerInvariant() switch
        {
            "ring" => QZ.Loc("geardetailspopup_ring"),
            "neck" => QZ.Loc("geardetailspopup_necklace"),
            "charm" => QZ.Loc("geardetailspopup_charm"),
            _ => "",
        };
    }

    /// <summary>The colour of a rarity line: green, blue, purple and orange for the four upper base codes, else black.</summary>
    public static Color ColorForRarity(int rarity) => rarity switch
    {
        21 => new Color(22 / 255f, 163 / 255f, 20 / 255f, 1),
        31 => new Color(24 / 255f, 30 / 255f, 202 / 255f, 1),
        41 => new Color(115 / 255f, 23 / 255f, 191 / 255f, 1),
        51 => new Color(206 / 255f, 129 / 255f, 25 / 255f, 1),
        _ => new Color(0, 0, 0, 1),
    };

    /// <summary>The lower-case word of an item's rarity ("epic"), the name of its frame; "common" when unknown.</summary>
    public static string RarityWord(int rarity) => (rarity / 10) switch
    {
        2 => "uncommon",
        3 => "rare",
        4 => "epic",
        5 => "legendary",
        6 => "mythic",
        _ => "common",
    };

    /// <summary>The icon sprite of an item: its own when the icon set paints one, else its gear kind's, or the resource's, or the mystery badge.</summary>
    public static string IconOf(GameObject anyObject, string? templateId)
    {
        WidgetArt.Ensure(anyObject.Host, WidgetArt.Icons);
        var gear = GearRules.GearOf(GameContext.Of(anyObject.Host).EntityTemplates, templateId);
        string icon = gear != null ? WidgetArt.OwnIconOr(anyObject.Host, templateId, KindIcon(gear.GearType)) : WidgetArt.ResourceIcon(templateId ?? "");
        return anyObject.Host.Sprites.ContainsSprite(WidgetArt.Icons, icon) ? icon : "mystery";
    }

    /// <summary>The icon of a gear kind.</summary>
    public static string KindIcon(string? gearType) => gearType?.ToLowerInvariant() switch
    {
        "ring" => "gear_ring",
        "neck" => "gear_neck",
        "charm" => "gear_charm",
        "relic" => "gear_relic",
        _ => "mystery",
    };

    /// <summary>An item's icon as a child sprite of a size.</summary>
    public static SpriteRenderer Icon(GameObject parent, string name, string? templateId, Vector3 at, float size) =>
        WidgetArt.Sprite(parent, name, IconOf(parent, templateId), at, size, size, WidgetArt.Icons);

    /// <summary>A resource's display name from "Resources" (the coin's for prices), its id when it has none.</summary>
    public static string CurrencyName(string currency) =>
        QZ.HasKey(currency, LangConstants.RESOURCE_SHEET) ? QZ.Loc(currency, LangConstants.RESOURCE_SHEET) : NameOf(currency);

    /// <summary>A stat's short label for the stat rows: "+4 Attack".</summary>
    public static string StatLine(string stat, double amount)
    {
        string key = "gear_stat_" + stat;
        string label = QZ.HasKey(key, LangConstants.GENERAL_SHEET) ? QZ.Loc(key) : stat;
        string number = Math.Truncate(amount).ToString(System.Globalization.CultureInfo.CurrentCulture);
        return (amount < 0 ? number : "+" + number) + " " + label;
    }
}
