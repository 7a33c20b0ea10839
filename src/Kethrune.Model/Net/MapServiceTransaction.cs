namespace Kethrune.Net;

/// <summary>A call of the game server's "MapService"; most only report what the game has already done.</summary>
public abstract class MapServiceTransaction : BaseTransaction
{
    protected MapServiceTransaction(string method)
    {
        Service = "MapService";
        Method = method;
    }
}
