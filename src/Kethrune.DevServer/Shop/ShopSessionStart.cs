using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Shop;

/// <summary>The shop's part in a session start: the offers begun while the player was away, the hero of the day's schedule, the store's books kept back.</summary>
internal sealed class ShopSessionStart(DevGameContent content) : ISessionStart
{
    public bool Settle(DevAccount account, JsonObject player, JsonObject deck, BatchCallContext context) =>
        StoreServiceHandlers.RefreshOffers(player, content, context.NowMs);

    public void Fill(DevAccount account, JsonObject player, JsonObject reply, BatchCallContext context) =>
        reply["cotdSchedule"] = new CardPackSingleSchedule(content).ScheduleAt(context.NowMs);

    // Receipts are the store's own books; the device keeps the one it is redeeming.
    public void Hide(JsonObject player)
    {
        player.Remove(StoreServiceHandlers.ReceiptsKey);
        player.Remove(StoreServiceHandlers.PaymentsKey);
    }
}
