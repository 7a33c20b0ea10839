using Kethrune.Net;

namespace Kethrune.Events;

/// <summary>A write call of the game server's "EventsService".</summary>
public abstract class EventsServiceTransaction : ServiceCallTransaction
{
    protected EventsServiceTransaction(string method) : base("EventsService", method) { }
}
