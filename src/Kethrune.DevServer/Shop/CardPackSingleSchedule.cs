using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Squads;

namespace Kethrune.DevServer.Shop;

/// <summary>
/// The single-hero pack's offers, from the content's rotation ("e_card_pack_single", "CardPackSingle"/"Rotation":
/// {"From": "H:M:S M/D/Y", "HoursEach", "Heroes": [{"ID", "priceOverride"?}]}): from its start the heroes take turns,
/// one period each, for ever. Every time is UTC. The session's "cotdSchedule" lists the offer in force and the next
/// ones; a purchase is checked against the offer in force on this server's clock and paid at its price.
/// </summary>
public sealed class CardPackSingleSchedule
{
    public const string Pack = "e_card_pack_single";
    public const string Tuning = "e_master_tuning";
    public const int PeriodsAhead = 6;

    public sealed record Offer(string Hero, long StartMs, long EndMs, int? PriceOverride);

    private readonly DevGameContent _content;
    private readonly long _fromMs;
    private readonly long _periodMs;
    private readonly List<(string Hero, int? Price)> _heroes = new();

    public CardPackSingleSchedule(DevGameContent content)
    {
        _content = content;
        var rotation = content.ComponentOf(Pack, "CardPackSingle")?["Rotation"] as JsonObject;
        _fromMs = ParseUtc(BatchArgs.Text(rotation ?? new JsonObject(), "From")) ?? 0;
        double hours = BatchArgs.Number(rotation ?? new JsonObject(), "HoursEach") ?? 24;
        _periodMs = (long)(Math.Max(1, hours) * 3_600_000);
        foreach (var h in (rotation?["Heroes"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            if (BatchArgs.Text(h, "ID") is string id && content.Heroes.Contains(id))
                _heroes.Add((id, BatchArgs.Int(h, "priceOverride")));
    }

    /// <summary>The offer in force at the moment: start inclusive, end exclusive; none before the rotation starts.</summary>
    public Offer? ActiveAt(long nowMs)
    {
        if (_heroes.Count == 0 || nowMs < _fromMs) return null;
        return OfferAt((nowMs - _fromMs) / _periodMs);
    }

    private Offer OfferAt(long period)
    {
        var (hero, price) = _heroes[(int)(period % _heroes.Count)];
        long start = _fromMs + period * _periodMs;
        return new Offer(hero, start, start + _periodMs, price);
    }

    /// <summary>The offer in force and the next <see cref="PeriodsAhead"/>, as the device reads them ("cotdSchedule").</summary>
    public JsonObject ScheduleAt(long nowMs)
    {
        var list = new JsonArray();
        if (_heroes.Count > 0)
        {
            long first = nowMs < _fromMs ? 0 : (nowMs - _fromMs) / _periodMs;
            for (long p = first; p <= first + PeriodsAhead; p++)
            {
                var offer = OfferAt(p);
                var entry = new JsonObject { ["ID"] = offer.Hero, ["startTime"] = DateText(offer.StartMs), ["endTime"] = DateText(offer.EndMs) };
                if (offer.PriceOverride is int price) entry["priceOverride"] = price;
                list.Add(entry);
            }
        }
        return new JsonObject { ["Schedule"] = list };
    }

    /// <summary>
    /// What the offer costs: its fixed price, else the tuning's price for the hero's full rarity name ("Rare 2"),
    /// else 1; in the currency of the pack's "Purchase" cost (gems when the content names none).
    /// </summary>
    public Dictionary<string, double> PriceOf(Offer offer)
    {
        string currency = _content.ComponentOf(Pack, "Market")?["Costs"]?["Purchase"] is JsonArray purchase
            && purchase.OfType<JsonObject>().Select(r => BatchArgs.Text(r, "CounterName")).FirstOrDefault(n => n != null) is string c ? c : ServerEconomy.Gems;
        double price = offer.PriceOverride ?? TuningPrice(offer.Hero) ?? 1;
        return new Dictionary<string, double>(StringComparer.Ordinal) { [currency] = price };
    }

    private double? TuningPrice(string hero)
    {
        int rarity = BatchArgs.Int(_content.ComponentOf(hero, "Statistics") ?? new JsonObject(), "Rarity") ?? 0;
        return _content.ComponentOf(Tuning, "MasterTuning")?["Tuning"]?["cardPackSinglePrices"] is JsonObject prices
            ? BatchArgs.Number(prices, ServerRituals.RarityNameFull(rarity)) : null;
    }

    public static string DateText(long ms)
    {
        var d = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
        return d.ToString("HH:mm:ss MM/dd/yyyy", CultureInfo.InvariantCulture);
    }

    public static long? ParseUtc(string? text)
    {
        if (text is null || !DateTime.TryParseExact(text, "H:m:s M/d/yyyy", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d))
            return null;
        return new DateTimeOffset(d, TimeSpan.Zero).ToUnixTimeMilliseconds();
    }
}
