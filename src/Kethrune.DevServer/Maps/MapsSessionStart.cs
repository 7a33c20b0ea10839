using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>The maps' part in a session start: the run in progress goes out as the player's "mapState".</summary>
internal sealed class MapsSessionStart : ISessionStart
{
    public void Fill(DevAccount account, JsonObject player, JsonObject reply, BatchCallContext context)
    {
        if (MapRuns.Load(account, context) is { } run)
            player["mapState"] = run;
        else
            player.Remove("mapState");
        // A classic run set aside while another is played goes out under "classic".
        if (player["mapsInProgress"] is not JsonObject)
            player["mapsInProgress"] = new JsonObject();
    }
}
