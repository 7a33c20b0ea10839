/*
 * Adapts a delegate, with the names and channels given beside it, to IBatchHandler.
 */
using System.Text.Json.Nodes;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Batch;

internal sealed class DelegateBatchHandler(string service, string method, BatchChannels channels, BatchHandler handler) : IBatchHandler
{
    public string Service => service;
    public string Method => method;
    public BatchChannels Channels => channels;

    /// <summary>
    /// A null result or an exception from the delegate passes through unchanged.
    /// </summary>
    public JsonObject? Handle(DevAccount account, JsonObject args, BatchCallContext context) => handler(account, args, context);
}
