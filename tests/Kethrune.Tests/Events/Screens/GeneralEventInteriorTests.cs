using Kethrune.Events;
using Kethrune.Events.Screens;

namespace Kethrune.Tests.Events.Screens;

/// <summary>The guild event's total on the event tab: the guild's keys, from its record of the run and its wallet.</summary>
public sealed class GeneralEventInteriorTests
{
    private const double Run = 1_767_225_600_000;

    [Theory]
    // The record counts what the run won; keys since spent on the boss's gate still count.
    [InlineData(4.0, Run, 0, 0, 4.0)]
    // Keys won after the record came are in the wallet, which every reply keeps current.
    [InlineData(1.0, Run, 2, 1, 3.0)]
    // An earlier run's record counts nothing in this one.
    [InlineData(7.0, Run - 86_400_000, 1, 0, 1.0)]
    // The board's run is told in whole seconds.
    [InlineData(2.0, Run + 400, 0, 0, 2.0)]
    public void AGuildEventCountsTheKeysTheGuildWonInTheRun(double score, double boardRun, double key1, double key2, double total)
    {
        var ev = new EventsComponent { EventType = EventsComponent.GUILD_EVENT, EventKey1 = "e_key_1", EventKey2 = "e_key_2" };
        var guild = new Kethrune.Guild.Guild();
        guild.Wallet.Values["e_key_1"] = key1;
        guild.Wallet.Values["e_key_2"] = key2;
        guild.Events["e_events_t"] = new Dictionary<string, object?> { ["boardScore"] = score, ["boardRun"] = boardRun };
        Assert.Equal(total, GeneralEventInterior.GuildKeys(guild, ev, "e_events_t", Run));
        Assert.Equal(key1 + key2, GeneralEventInterior.GuildKeys(guild, ev, "e_events_other", Run));
    }
}
