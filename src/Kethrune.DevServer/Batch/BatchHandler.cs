using System.Text.Json.Nodes;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Batch;

/// <summary>A batch call handler as a plain function; see <see cref="IBatchHandler.Handle"/>.</summary>
public delegate JsonObject? BatchHandler(DevAccount account, JsonObject args, BatchCallContext context);
