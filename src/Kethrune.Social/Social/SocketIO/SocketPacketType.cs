namespace Kethrune.Social.SocketIO;

/// <summary>Socket.IO (revision 5) packet types, with their wire digits.</summary>
public enum SocketPacketType
{
    UNKNOWN = -1,
    CONNECT = 0,
    DISCONNECT = 1,
    EVENT = 2,
    ACK = 3,
    ERROR = 4,
    BINARY_EVENT = 5,
    BINARY_ACK = 6,
    CONTROL = 7,
}
