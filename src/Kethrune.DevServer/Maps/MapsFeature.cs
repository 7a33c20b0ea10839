using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>Map runs and the map battles' reports, replayed by the server.</summary>
internal static class MapsFeature
{
    public static void Register(FeatureContext c)
    {
        new MapServiceHandlers(c.Players, c.Log<MapServiceHandlers>(), c.Vip, c.Live).Register(c.Handlers);
        c.Handlers.Register(new PveBattleReportHandler(c.Players, c.Live, c.Vip, c.Log<PveBattleReportHandler>()));
        c.SessionStarts.Add(new MapsSessionStart());
    }
}
