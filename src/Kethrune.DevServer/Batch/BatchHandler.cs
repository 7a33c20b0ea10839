using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>A batch call handler as a plain function; see <see cref="IBatchHandler.Handle"/>.</summary>
public delegate JsonObject? BatchHandler(DevAccount account, JsonObject args, BatchCallContext context);
