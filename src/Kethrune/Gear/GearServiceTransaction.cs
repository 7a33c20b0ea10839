using Kethrune.Net;

namespace Kethrune.Gear;

/// <summary>A call of the game server's "GearService"; each reports a change the client has already made.</summary>
public abstract class GearServiceTransaction : BaseTransaction
{
    protected GearServiceTransaction(string method)
    {
        Service = "GearService";
        Method = method;
    }
}
