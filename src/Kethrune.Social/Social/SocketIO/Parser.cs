/*
 * Checks the JSON of an EVENT packet and turns it into a SocketIOEvent, throwing SocketIOException
 * for any other shape.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.Social.SocketIO;

/// <summary>An EVENT's argument array read as a name and an optional data object.</summary>
public sealed class Parser
{
    public SocketIOEvent Parse(JsonNode? json)
    {
        if (json is not JsonArray array)
            throw new SocketIOException("Invalid parameter type. " + Kind(json) + " received while expecting " + JsonValueKind.Array);
        // One element is a bare event, two are an event with data: ["a"] and ["a",{"b":1}] pass,
        // while [] and three elements throw.
        if (array.Count is < 1 or > 2)
            throw new SocketIOException("Invalid number of parameters received: " + array.Count);
        if (array[0] is not JsonValue first || first.GetValueKind() != JsonValueKind.String)
            throw new SocketIOException("Invalid argument type. " + Kind(array[0]) + " received while expecting " + JsonValueKind.String);
        string name = first.GetValue<string>();
        if (array.Count == 1) return new SocketIOEvent(name);
        // A JSON null as second element is refused too; an event without data must leave the
        // element out.
        if (array[1] is not JsonObject data)
            throw new SocketIOException("Invalid argument type. " + Kind(array[1]) + " received while expecting " + JsonValueKind.Object);
        return new SocketIOEvent(name, data);
    }

    /// <summary>
    /// A JSON null is a null JsonNode, so it is mapped back to a kind for the messages.
    /// </summary>
    private static JsonValueKind Kind(JsonNode? node) => node?.GetValueKind() ?? JsonValueKind.Null;
}
