using System.Text.Json;
using System.Text.Json.Nodes;
using Kethrune.Core;

namespace Kethrune.Social.SocketIO;

/// <summary>Wire text to packet. Binary attachments are not carried over polling text, so they are not read.</summary>
public sealed class Decoder
{
    public Packet Decode(string text)
    {
        try
        {
            var packet = new Packet { enginePacketType = (EnginePacketType)Digit(text, 0) };
            if (!Enum.IsDefined(packet.enginePacketType)) throw new FormatException("unknown Engine.IO type");
            int i = 1;
            if (packet.enginePacketType == EnginePacketType.MESSAGE)
            {
                // "4" alone is an empty message; Engine.IO messages without a Socket.IO type carry nothing we read.
                if (text.Length < 2) return packet;
                packet.socketPacketType = (SocketPacketType)Digit(text, 1);
                if (!Enum.IsDefined(packet.socketPacketType)) throw new FormatException("unknown Socket.IO type");
                i = 2;
            }
            if (text.Length <= 2 && packet.enginePacketType == EnginePacketType.MESSAGE) return packet;
            if (packet.enginePacketType != EnginePacketType.MESSAGE)
            {
                // OPEN carries its handshake object straight after the digit; "probe" and the like are not JSON.
                if (text.Length > 1 && text[1] is '{' or '[') packet.json = ParseJson(text[1..]);
                return packet;
            }
            if (i < text.Length && text[i] == '/')
            {
                int comma = text.IndexOf(',', i);
                if (comma < 0)
                {
                    packet.nsp = text[i..];
                    return packet;
                }
                packet.nsp = text[i..comma];
                i = comma + 1;
            }
            int idStart = i;
            while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
            if (i > idStart) packet.id = int.Parse(text.AsSpan(idStart, i - idStart), System.Globalization.CultureInfo.InvariantCulture);
            string rest = text[i..];
            if (rest.Length >= 2) packet.json = ParseJson(rest);
            return packet;
        }
        catch (SocketIOException) { throw; }
        catch (Exception)
        {
            throw new SocketIOException("Packet decoding failed: " + text);
        }
    }

    private static int Digit(string text, int at)
    {
        if (text.Length <= at || !char.IsAsciiDigit(text[at])) throw new FormatException("no type digit");
        return text[at] - '0';
    }

    private static JsonNode? ParseJson(string text)
    {
        try { return JsonNode.Parse(text); }
        catch (JsonException ex)
        {
            // The packet stays, without its JSON: the caller sees an event with nothing to read.
            GameLog.warn("Socket.IO packet JSON unreadable: " + ex.Message, "SocketIO");
            return null;
        }
    }
}
