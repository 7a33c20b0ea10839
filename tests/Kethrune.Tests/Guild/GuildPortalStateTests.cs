/*
 * Checks the portal state and early opening price that GuildEventsInterior works out from event
 * settings, a guild and a given time. Portal and GuildWith supply the fixed settings and the
 * varying guild, and the time is passed in, so no clock is involved. Opened portals stay open one
 * hour and then rest for two.
 */
using Kethrune.Guild;

namespace Kethrune.Tests.Guild;

/// <summary>The portal's state and early price on the server's time, as the events tab shows them.</summary>
public sealed class GuildPortalStateTests
{
    private const double Hour = 3_600_000, Now = 100 * Hour;

    private static GuildEventSettings Portal() => new()
    {
        Id = "e_events_test_portal", SubType = "portal", PortalMap = "portal_map", PortalCurrency = "glyph",
        PortalCost = 10, PortalOpenMs = Hour, PortalCooldownMs = 2 * Hour, PortalCooldownCost = 60,
    };

    /// <summary>
    /// A null openedAt leaves the map without an entry, which is how a portal that was never opened
    /// looks.
    /// </summary>
    private static Kethrune.Guild.Guild GuildWith(double glyphs, double? openedAt)
    {
        var guild = new Kethrune.Guild.Guild();
        guild.Wallet.Values["glyph"] = glyphs;
        if (openedAt is { } at) guild.Maps["portal_map"] = at;
        return guild;
    }

    /// <summary>
    /// The rest ends three hours after opening, so the last row is 1 ms past it. Midway through the
    /// rest, 10 glyphs give CoolingDown but 3 give Gathering: being short of currency is reported
    /// ahead of the rest.
    /// </summary>
    public static TheoryData<double, double?, GuildEventsInterior.PortalState> States => new()
    {
        // Exactly the cost opens; one short gathers. Never opened counts as long rested.
        { 10, null, GuildEventsInterior.PortalState.Ready },
        { 9, null, GuildEventsInterior.PortalState.Gathering },
        // Open with a second left still shows open; 999 ms left has closed (and rests, currency or not).
        { 0, Now - Hour + 1000, GuildEventsInterior.PortalState.Open },
        { 10, Now - Hour + 999, GuildEventsInterior.PortalState.CoolingDown },
        { 10, Now - 2 * Hour, GuildEventsInterior.PortalState.CoolingDown },
        { 3, Now - 2 * Hour, GuildEventsInterior.PortalState.Gathering },
        { 10, Now - 3 * Hour - 1, GuildEventsInterior.PortalState.Ready },
    };

    [Theory, MemberData(nameof(States))]
    public void ThePortalIsOpenGatheringRestingOrReady(double glyphs, double? openedAt, GuildEventsInterior.PortalState expected) =>
        Assert.Equal(expected, GuildEventsInterior.PortalOf(Portal(), GuildWith(glyphs, openedAt), Now).state);

    /// <summary>
    /// The price is 60 times the share of the two-hour rest left, rounded up: one hour gives 30,
    /// and a single millisecond still costs 1.
    /// </summary>
    [Theory]
    [InlineData(Hour, 30)]
    [InlineData(0.1 * 2 * Hour, 6)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void OpeningEarlyCostsTheShareOfTheRestLeft(double restLeft, int gems) =>
        Assert.Equal(gems, GuildEventsInterior.EarlyPrice(Portal(), restLeft));

    [Fact]
    public void OnlyPortalKindsGetThePortalBlock()
    {
        Assert.True(new GuildEventSettings { SubType = "portal" }.IsPortal);
        // An unknown subtype counts as a portal, so a new kind that is not one must be excluded
        // explicitly.
        Assert.True(new GuildEventSettings { SubType = "anything-else" }.IsPortal);
        Assert.All(new[] { "", "assault", "bounties", "resource-hunt" }, s => Assert.False(new GuildEventSettings { SubType = s }.IsPortal));
    }
}
