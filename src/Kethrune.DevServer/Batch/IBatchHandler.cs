using System.Text.Json.Nodes;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// The server side of one batch call. Whatever the handler changes goes through the context's
/// connection and transaction, which commit together with the stored answer: a call takes effect exactly once.
/// </summary>
public interface IBatchHandler
{
    string Service { get; }
    string Method { get; }
    /// <summary>The paths that may carry the call; on the other path it is an unknown call.</summary>
    BatchChannels Channels { get; }

    /// <summary>The call's "data" object; null answers an empty object. A throw rolls the call back and answers errorCode 1.</summary>
    JsonObject? Handle(DevAccount account, JsonObject args, BatchCallContext context);
}
