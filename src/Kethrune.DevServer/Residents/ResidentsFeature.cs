using Kethrune.DevServer.Arena;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Events;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Residents;

/// <summary>The world of resident players and guilds a new database is given, unless the options leave it empty.</summary>
internal static class ResidentsFeature
{
    /// <param name="advanceEvents">
    /// Also brings the residents' event figures up to this hour, work the hour's first call for the events would
    /// otherwise do in front of its player's answer.
    /// </param>
    /// <param name="cancel">Ends the build without keeping any of it, as the server stops.</param>
    public static void Build(FeatureContext c, ArenaTitles titles, bool advanceEvents = false, CancellationToken cancel = default)
    {
        var log = c.Log(typeof(ResidentWorld).FullName!);
        var options = c.Options;
        if (!options.Residents) return;
        if (ResidentContent.Load(c.ContentRoot, log) is not { } plan) return;
        // A new world's figures are drawn in its own turn: drawn in a turn after it, an events call coming between
        // the two would draw them in front of its answer.
        Action<BatchCallContext, Action>? figures = advanceEvents
            ? (context, giveWay) => ResidentEvents.Advance(context, c.Content, EventsServiceHandlers.EventTemplatesOf(c.Content), giveWay)
            : null;
        int made = ResidentWorld.Build(c.Get<DevDatabase>(), c.Players, titles, plan, options.Clock.GetUtcNow(), options.ResidentCount, cancel, figures);
        if (made > 0) log.LogInformation("{Count} residents moved in (seed {Seed}).", made, plan.Seed);
        else if (!cancel.IsCancellationRequested && ResidentWorld.MendFormations(c.Get<DevDatabase>(), c.Content, cancel) is > 0 and var mended)
            log.LogInformation("{Count} residents' squads were given the formation of their size.", mended);
        if (made == 0 && advanceEvents && !cancel.IsCancellationRequested) ResidentEvents.AdvanceNow(c.Get<DevDatabase>(), c.Content, options.Clock.GetUtcNow(), cancel);
    }
}
