/*
 * Builds the research handlers from the shared feature context and registers them for batch calls.
 */
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Research;

/// <summary>The academy's research.</summary>
internal static class ResearchFeature
{
    public static void Register(FeatureContext c) =>
        new ResearchServiceHandlers(c.Players, c.Economy, c.Vip, c.Live).Register(c.Handlers);
}
