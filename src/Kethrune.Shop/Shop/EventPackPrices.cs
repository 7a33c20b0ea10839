using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;

namespace Kethrune.Shop;

/// <summary>
/// The premium prices of the pack currencies of the player's active generic events: one unit and ten, at the
/// reduced price in an event's last hours. Added after every init reply, once the player and the events are known.
/// </summary>
public static class EventPackPrices
{
    private const string Section = "PremiumCurrencyManager";

    public static void PopulateBulkDiscountsByConvention(Kethrune.Shell.GameContext game, PremiumCurrencyManager prices, global::Kethrune.Player.Player player)
    {
        var templates = prices.Templates;
        if (templates == null) return;
        foreach (var eventId in player.GetActiveEvents())
        {
            var template = templates.getEntityTemplateByName(eventId, true);
            var ev = template == null ? null : global::Kethrune.Player.PlayerServices.EventTemplateOf(template);
            if (ev == null || !ev.IsGeneric || string.IsNullOrEmpty(ev.EventPackCurrencyId)) continue;
            var currency = templates.getEntityTemplateByName(ev.EventPackCurrencyId, true)?.GetComponent<ResourceComponent>();
            if (currency == null) continue;
            var record = player.Events.GetValueOrDefault(eventId);
            bool over = record?.GetValueOrDefault("status") as string == "over";
            long? end = null;
            var times = game.Get<global::Kethrune.Contracts.IEventsManager>().GetCurrentEventTimes(eventId);
            if (times != null && times.TryGetValue("End", out double e)) end = (long)e;
            var (one, ten) = EntityTemplateManager.GetEventPackPrices(currency, over, end, player.PlayerNowTime);
            prices.addDiscountRate(ev.EventPackCurrencyId, 1, one);
            prices.addDiscountRate(ev.EventPackCurrencyId, 10, ten);
            GameLog.debug("event pack " + ev.EventPackCurrencyId + " of " + eventId + " priced " + one + " and " + ten, Section);
        }
    }
}
