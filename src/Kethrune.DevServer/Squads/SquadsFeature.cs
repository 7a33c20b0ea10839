using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Squads;

/// <summary>The squads, the roster's rituals and training, and the heroes' gear.</summary>
internal static class SquadsFeature
{
    public static void Register(FeatureContext c)
    {
        new GearServiceHandlers(c.Players, c.Log<GearServiceHandlers>()).Register(c.Handlers);
        new SquadServiceHandlers(c.Players, c.Economy, c.Log<SquadServiceHandlers>(),
            ServerRituals.Load(c.ContentRoot, c.Content, c.Log<ServerRituals>())).Register(c.Handlers);
    }
}
