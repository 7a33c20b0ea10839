/*
 * Turns a Packet into the text SocketIOComponent queues for sending, reporting any failure as a
 * SocketIOException.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kethrune.Social.SocketIO;

/// <summary>Packet to wire text: type digits, attachments, namespace, id, then the JSON.</summary>
public sealed class Encoder
{
    public string Encode(Packet packet)
    {
        try
        {
            var sb = new StringBuilder();
            sb.Append((int)packet.enginePacketType);
            // Other Engine.IO types are written as their digit alone; their json is not sent.
            if (packet.enginePacketType != EnginePacketType.MESSAGE) return sb.ToString();
            sb.Append((int)packet.socketPacketType);
            if (packet.socketPacketType is SocketPacketType.BINARY_EVENT or SocketPacketType.BINARY_ACK)
                sb.Append(packet.attachments.ToString(CultureInfo.InvariantCulture)).Append('-');
            // The default namespace is left out. The comma marks where another one ends, as
            // Decoder expects.
            if (!string.IsNullOrEmpty(packet.nsp) && packet.nsp != "/") sb.Append(packet.nsp).Append(',');
            // Zero is a valid id; negative means none. An event with id 7 and arguments ["a"]
            // becomes 427["a"].
            if (packet.id >= 0) sb.Append(packet.id.ToString(CultureInfo.InvariantCulture));
            if (packet.json != null && packet.json.GetValueKind() != JsonValueKind.Null) sb.Append(packet.json.ToJsonString());
            return sb.ToString();
        }
        catch (Exception ex)
        {
            throw new SocketIOException("Packet encoding failed: " + ex.Message, ex);
        }
    }
}
