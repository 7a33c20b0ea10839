using Kethrune.DevServer.Arena;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Residents;

/// <summary>The world of resident players and guilds a new database is given, unless the options leave it empty.</summary>
internal static class ResidentsFeature
{
    public static void Build(FeatureContext c, ArenaTitles titles)
    {
        var log = c.Log(typeof(ResidentWorld).FullName!);
        var options = c.Options;
        if (!options.Residents) return;
        if (ResidentContent.Load(c.ContentRoot, log) is not { } plan) return;
        int made = ResidentWorld.Build(c.Get<DevDatabase>(), c.Players, titles, plan, options.Clock.GetUtcNow(), options.ResidentCount);
        if (made > 0) log.LogInformation("{Count} residents moved in (seed {Seed}).", made, plan.Seed);
    }
}
