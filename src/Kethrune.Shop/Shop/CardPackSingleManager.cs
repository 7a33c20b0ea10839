using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Shop;

/// <summary>One scheduled single-hero offer: the hero, its period (ms since 1970, UTC; end exclusive) and its fixed price.</summary>
public sealed class CardPackSingle
{
    // A date that cannot be read counts as the year 1: as a start it opens the offer at once, as an end it never opens.
    private static readonly double ZeroDateMs = GameTime.DateTimeToUnixTimestamp(DateTime.MinValue) * 1000;

    public string EntityTemplateID = "";
    public double StartTime;
    public double EndTime;
    public int PriceOverride = -1;

    /// <summary>Reads one schedule entry; its times are UTC as written, with no zone shift.</summary>
    public static CardPackSingle IntializeCard(Dictionary<string, object?> entry) => new()
    {
        EntityTemplateID = JsonValues.Text(entry.GetValueOrDefault("ID")) ?? "",
        StartTime = Ms(entry.GetValueOrDefault("startTime")),
        EndTime = Ms(entry.GetValueOrDefault("endTime")),
        PriceOverride = entry.GetValueOrDefault("priceOverride") is { } p ? (int)JsonValues.ToDouble(p) : -1,
    };

    private static double Ms(object? text) =>
        GameTime.DateStringToDateTime(JsonValues.Text(text)) is DateTime d ? GameTime.DateTimeToUnixTimestamp(d) * 1000 : ZeroDateMs;

    public bool ActiveAt(double nowMs) => StartTime <= nowMs && nowMs < EndTime;
}

/// <summary>
/// The single-hero offers the server schedules ("cotdSchedule"), and the one in force on the server's clock. The shop
/// lists the single-hero pack only while one is, at its price; the purchase names its hero and the server checks it.
/// </summary>
public sealed class CardPackSingleManager
{
    public const string PACK = OpenCardPackTransaction.SinglePack;
    private const string Section = "CardPackSingle";

    public readonly List<CardPackSingle> CardSchedule = new();
    public CardPackSingle? ActiveCard;

    public void InitializeSchedule(Dictionary<string, object?>? schedule, double nowMs)
    {
        if (schedule?.GetValueOrDefault("Schedule") is List<object?> entries)
            foreach (var e in entries)
                if (e is Dictionary<string, object?> entry && entry.ContainsKey("ID") && entry.ContainsKey("startTime") && entry.ContainsKey("endTime"))
                    CardSchedule.Add(CardPackSingle.IntializeCard(entry));
        RefreshActiveCard(nowMs);
    }

    /// <summary>The first entry, in schedule order, whose period holds the moment.</summary>
    public CardPackSingle? RefreshActiveCard(double nowMs) => ActiveCard = CardSchedule.FirstOrDefault(c => c.ActiveAt(nowMs));

    public static bool isValidRarity(string? rarity) =>
        rarity != null && (rarity.Contains("Rare") || rarity.Contains("Epic") || rarity.Contains("Legendary"));

    /// <summary>The hero template of an offer, or null when the content has none.</summary>
    public static GameObject? HeroOf(EntityTemplateManager? templates, CardPackSingle card) => templates?.getEntityTemplateByName(card.EntityTemplateID, true);

    /// <summary>The offer's rarity word for titles and colours: the hero's, "Rare" for any word outside the three.</summary>
    public static string RarityWord(EntityTemplateManager? templates, CardPackSingle card)
    {
        string? word = HeroOf(templates, card)?.GetComponent<StatisticsComponent>()?.RarityNameInternal;
        return isValidRarity(word) ? word! : "Rare";
    }

    /// <summary>The price in gems: the fixed one when set (0 too), else the tuning's price for the hero's full rarity, else 1.</summary>
    public static int PriceOf(EntityTemplateManager? templates, CardPackSingle card, IReadOnlyDictionary<string, int>? tuningPrices)
    {
        if (card.PriceOverride != -1) return card.PriceOverride;
        string? full = HeroOf(templates, card)?.GetComponent<StatisticsComponent>()?.RarityNameFull;
        if (full != null && tuningPrices != null && tuningPrices.TryGetValue(full, out int price)) return price;
        GameLog.warn("No single-hero price for " + card.EntityTemplateID + " (" + full + "); it costs 1", Section);
        return 1;
    }

    /// <summary>Seconds the offer in force has left, or -1 without one.</summary>
    public double SecondsLeft(double nowMs) => ActiveCard == null ? -1 : Math.Max(0, (ActiveCard.EndTime - nowMs) / 1000);
}
