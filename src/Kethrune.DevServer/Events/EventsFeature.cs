using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Events;

/// <summary>The running events, their boards and prizes, and the horde runs.</summary>
internal static class EventsFeature
{
    /// <summary>Brings the boards' figures up to date with the stored records; before any call is answered.</summary>
    public static void IndexBoards(FeatureContext c) =>
        EventBoard.IndexFigures(c.Get<DevDatabase>(), c.Content, c.Log(typeof(EventBoard).FullName!));

    public static void Register(FeatureContext c)
    {
        var events = new EventsServiceHandlers(c.Players, c.Log<EventsServiceHandlers>());
        events.Register(c.Handlers);
        new HordeServiceHandlers(c.Players, events, c.Live, c.Log<HordeServiceHandlers>()).Register(c.Handlers);
        c.SessionStarts.Add(new EventsSessionStart(c.Content));
    }
}
