namespace Kethrune.Social.SocketIO;

/// <summary>Engine.IO (protocol 4) packet types, with their wire digits.</summary>
public enum EnginePacketType
{
    UNKNOWN = -1,
    OPEN = 0,
    CLOSE = 1,
    PING = 2,
    PONG = 3,
    MESSAGE = 4,
    UPGRADE = 5,
    NOOP = 6,
}
