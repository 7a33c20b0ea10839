/*
 * Pairs an emitted packet's id with the callback for its reply and its creation time, from which
 * SocketIOComponent judges expiry.
 */
using System.Text.Json.Nodes;

namespace Kethrune.Social.SocketIO;

/// <summary>An emit waiting for its acknowledgement.</summary>
public sealed class Ack
{
    public Ack(int packetId, DateTime time, Action<JsonNode?> action)
    {
        this.packetId = packetId;
        this.time = time;
        this.action = action;
    }

    public int packetId { get; }
    public DateTime time { get; }
    public Action<JsonNode?> action { get; }

    public void Invoke(JsonNode? json) => action(json);
}
