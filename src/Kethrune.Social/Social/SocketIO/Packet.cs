using System.Text.Json.Nodes;

namespace Kethrune.Social.SocketIO;

/// <summary>One decoded packet: the Engine.IO type, and for messages the Socket.IO part.</summary>
public sealed class Packet
{
    public EnginePacketType enginePacketType = EnginePacketType.UNKNOWN;
    public SocketPacketType socketPacketType = SocketPacketType.UNKNOWN;
    public int attachments;
    public string nsp = "/";
    /// <summary>The acknowledgement id; -1 for none.</summary>
    public int id = -1;
    public JsonNode? json;

    public Packet() { }

    public Packet(EnginePacketType engine, SocketPacketType socket = SocketPacketType.UNKNOWN, JsonNode? json = null, int id = -1)
    {
        enginePacketType = engine;
        socketPacketType = socket;
        this.json = json;
        this.id = id;
    }
}
