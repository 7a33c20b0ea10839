using Kethrune.Net;

namespace Kethrune.Events;

/// <summary>A write call of the game server's "EventsService".</summary>
public abstract class EventsServiceTransaction : BaseTransaction
{
    protected EventsServiceTransaction(string method)
    {
        Service = "EventsService";
        Method = method;
    }
}
