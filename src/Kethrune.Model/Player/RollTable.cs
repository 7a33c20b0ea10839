/*
 * Holds the grants of a consumable and applies them through Grant.DoGrant. A table is filled from
 * raw data by loadFromData or from a stored rule by FromData, and both Open overloads check its
 * type before granting anything. GetValue and the capture methods only read the grants, so a
 * caller can learn what the item would do without using it.
 */
using Kethrune.Content;
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>
/// The open rule of a consumable: the grants applied together when it is used. "Deterministic" applies every grant
/// in order; it makes no draw, so the game's random source is not touched.
/// </summary>
public sealed class RollTable
{
    public const string ROLL_TABLE_TYPE_DETERMINISTIC = "Deterministic";
    public const string CONTEXT = "RollTable";
    /// <summary>
    /// The order matters: a rarity's position here is its index in a CaptureStats list.
    /// </summary>
    private static readonly string[] Rarities = { "C", "U", "R", "E", "L" };

    public string? Type;
    public List<Grant> Contents = new();

    public void loadFromData(Dictionary<string, object?>? data)
    {
        Type = data?.GetValueOrDefault("Type") as string;
        // A fresh list replaces the old one, so loading twice does not pile up grants. Null data
        // leaves an empty table with a null Type.
        Contents = new List<Grant>();
        if (data?.GetValueOrDefault("Contents") is List<object?> list)
        {
            foreach (var g in list)
                if (g is Dictionary<string, object?> obj) Contents.Add(Grant.CreateFromData(obj));
        }
        else if (data != null) GameLog.error("Roll table without a contents array", "Rewards");
    }

    /// <summary>The live table of a resource's stored open rule; empty when there is none.</summary>
    public static RollTable FromData(RollTableData? data)
    {
        var t = new RollTable();
        // This empty table has no Type, so opening it logs the unsupported type and grants
        // nothing.
        if (data == null) return t;
        t.Type = data.Type;
        foreach (var g in data.Contents) t.Contents.Add(Grant.CreateFromData(g));
        return t;
    }

    private bool Supported()
    {
        // The comparison is exact, and a null Type is refused like any other mismatch.
        if (Type == ROLL_TABLE_TYPE_DETERMINISTIC) return true;
        GameLog.fatal("Unsupported loot table type " + Type);
        return false;
    }

    public void Open()
    {
        if (!Supported()) return;
        foreach (var g in Contents) g.DoGrant(CONTEXT);
    }

    public void Open(string actingHeroId)
    {
        if (!Supported()) return;
        foreach (var g in Contents)
        {
            GameLog.info("Calling do grant inside rolltable", "Rewards");
            // The hero must be set before DoGrant so that the grant knows whom it acts for. The id
            // is written to the table's own Grant object and stays there after the call.
            g.ActorEntityId = actingHeroId;
            g.DoGrant(CONTEXT);
        }
    }

    /// <summary>
    /// The first heal or revive in list order decides: a heal answers with its Quantity, a revive
    /// with its RefillAmount. A table with neither gives 0, and the table's type is not checked.
    /// </summary>
    public float GetValue()
    {
        foreach (var g in Contents)
        {
            if (g.CardStatAction == CardStatGrant.HEAL_ACTION)
            {
                GameLog.info("Fetching value for a heal", "Rewards");
                return (float)g.Quantity;
            }
            if (g.CardStatAction == CardStatGrant.REVIVE_ACTION)
            {
                GameLog.info("Fetching value fora  revive", "Rewards");
                return (float)g.RefillAmount;
            }
        }
        return 0;
    }

    /// <summary>
    /// Only the first list found is returned, and it is the grant's own list, so changing it
    /// changes the grant.
    /// </summary>
    public List<float>? GetCaptureStats()
    {
        foreach (var g in Contents)
            if (g.CaptureStats != null) return g.CaptureStats;
        return null;
    }

    public float GetCaptureStatForRarity(string? rarityAbbreviation) => CaptureStatFor(GetCaptureStats(), rarityAbbreviation);

    internal static float CaptureStatFor(List<float>? stats, string? rarityAbbreviation)
    {
        // "R" is index 2, so stats of 0.1, 0.2, 0.3 give 0.3. "E" is index 3, past the end of that
        // list, and gives 0, as do an unknown or null rarity and a null list.
        int i = rarityAbbreviation == null ? -1 : Array.IndexOf(Rarities, rarityAbbreviation);
        return stats != null && i >= 0 && i < stats.Count ? stats[i] : 0;
    }
}
