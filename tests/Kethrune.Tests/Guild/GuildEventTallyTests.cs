/*
 * Checks that a guild's threshold tally for an event is shown only when the server record's
 * tallyRun matches the run start asked about; a record from another run, or a null one, gives 0.
 */
using Kethrune.Tests.Content;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Guild;

public sealed class GuildEventTallyTests
{
    [Theory]
    // The record's run, the run asked about, the tally shown.
    [InlineData(1000d, 1000d, 3d)]
    [InlineData(1000d, 2000d, 0d)]
    [InlineData(null, 1000d, 0d)]
    public void TheThresholdTallyIsTheServersForTheRunUnderWay(double? recordRun, double runStart, double shown)
    {
        CoreTestState.Reset();
        var guild = new Kethrune.Guild.Guild();
        // The invariant culture keeps the number valid JSON whatever the machine's locale.
        string record = recordRun is { } r ? "{\"sigilsCollected\": 3, \"tallyRun\": " + r.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}" : "null";
        guild.loadFromServerData(ContentTestState.Obj("{\"id\": \"4\", \"events\": {\"e_events_guild_portal\": " + record + "}}"));
        Assert.Equal(shown, guild.EventThresholdTotal("e_events_guild_portal", runStart));
    }
}
