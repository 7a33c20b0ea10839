using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Events;

/// <summary>The events' part in a session start: the prizes of runs that ended while the player was away, held for the town to show.</summary>
internal sealed class EventsSessionStart(DevGameContent content) : ISessionStart
{
    public bool Settle(DevAccount account, JsonObject player, JsonObject deck, BatchCallContext context) =>
        EventPrizes.SettleEnded(content, player, deck, EventsServiceHandlers.EventTemplatesOf(content), context.NowMs,
            figure => EventPrizes.PlaceOf(context, figure, account.Id)).Count > 0;

    // The server's own record of a horde run's fought waves is no part of the device's state.
    public void Hide(JsonObject player) => player.Remove(HordeReplayRecord.Key);
}
