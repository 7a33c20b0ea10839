using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Social;

/// <summary>
/// Takes a battle's end report (or the fight-time note, or a PvP fight's start) and answers an empty object. Nothing
/// the client claims is stored or granted here, so a forged outcome gains nothing; checking outcomes against
/// encounters comes with them.
/// </summary>
internal sealed class BattleReportAckHandler(string service, string method) : IBatchHandler
{
    public string Service => service;
    public string Method => method;
    public BatchChannels Channels => BatchChannels.Write;

    public JsonObject? Handle(DevAccount account, JsonObject args, BatchCallContext context) => new JsonObject();
}
