using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Quests;

/// <summary>The quests' part in a session start: every quest of the content is offered, the ones under way too, so each has its offer on the device.</summary>
internal sealed class QuestsSessionStart(DevGameContent content) : ISessionStart
{
    public void Fill(DevAccount account, JsonObject player, JsonObject reply, BatchCallContext context) =>
        QuestServiceHandlers.RefreshOffers(player, content);
}
