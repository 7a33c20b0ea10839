using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Arena;

/// <summary>The arena: opponents, fights, sparring, titles, the boards and the weekly tournament.</summary>
internal static class ArenaFeature
{
    /// <summary>Registers the arena's calls; answers the title table, which the residents' records follow too.</summary>
    public static ArenaTitles Register(FeatureContext c)
    {
        var titles = ArenaTitles.Load(c.ContentRoot, c.Log<ArenaTitles>());
        c.Live.SeasonOf = ArenaRules.SeasonNumber;
        new ArenaServiceHandlers(c.Players, titles, c.Log<ArenaServiceHandlers>()).Register(c.Handlers);
        c.SessionStarts.Add(new ArenaSessionStart());
        return titles;
    }
}
