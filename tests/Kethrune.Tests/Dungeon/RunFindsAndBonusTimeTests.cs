using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Social;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Dungeon;

/// <summary>What a run tells the guild it found, and the seconds a run's countdown gains.</summary>
public sealed class RunFindsAndBonusTimeTests : IDisposable
{
    private readonly PlayerTestState _s = new();
    private readonly List<string> _channels = new();

    public RunFindsAndBonusTimeTests()
    {
        _s.NewPlayer(null);
        GameServices.Register<IChat>(new Chat(_channels));
    }

    public void Dispose()
    {
        GameState.Authentication.ScreenName = "";
        GameConstants.ENABLE_CHAT = true;
        _s.Dispose();
    }

    private sealed class Chat(List<string> channels) : NoChat
    {
        public override void SendSystemMessage(string channel, string text) => channels.Add(channel);
    }

    private static Map Run(double glyphs)
    {
        var map = new Map(GameContext.Of(GameServices.Registry)) { MapName = "e_map_test", GeneratedOn = 1_000 };
        if (glyphs > 0) map.TrackCollectedResource(Map.BRAGGED_RESOURCE, glyphs);
        return map;
    }

    [Theory]
    [InlineData(2.7, true, "Lanternkeeper", true, 1)]
    [InlineData(0.9, true, "Lanternkeeper", true, 0)] // less than one whole glyph
    [InlineData(3, false, "Lanternkeeper", true, 0)] // no guild to tell
    [InlineData(3, true, "", true, 0)] // no name to tell it by
    [InlineData(3, true, "Lanternkeeper", false, 0)] // chat is off
    public void ARunTellsItsGuildOfTheGlyphsItFound(double glyphs, bool inGuild, string screenName, bool chat, int told)
    {
        GameState.Authentication.ScreenName = screenName;
        GameConstants.ENABLE_CHAT = chat;
        if (inGuild) _s.Player.Guild = new FakeGuild();
        Run(glyphs).BragAboutResources();
        Assert.Equal(Enumerable.Repeat("Alliance", told), _channels);
    }

    [Fact]
    public void OnlyAWholeFindIsToldAndEachResourceOnItsOwn()
    {
        GameState.Authentication.ScreenName = "Lanternkeeper";
        _s.Player.Guild = new FakeGuild();
        var map = Run(0);
        map.TrackCollectedResource("e_resource_coin", 1200);
        Assert.NotNull(map.BragAboutResource("e_resource_coin"));
        Assert.Null(map.BragAboutResource(Map.BRAGGED_RESOURCE));
        Assert.Equal(["Alliance"], _channels);
    }

    [Fact]
    public void BonusTimeLengthensTheCountdownAndAsksTheServerForItsFigure()
    {
        var player = _s.Player;
        var map = Run(0);
        // No countdown kept yet: it starts from when the run was made.
        var first = map.AddBonusTime(30);
        Assert.Equal(1_000 + 30_000, player.GetTicker("e_map_test"));
        Assert.Equal(30.0, first.Args["timeUp"]);
        map.AddBonusTime(15);
        Assert.Equal(1_000 + 45_000, player.GetTicker("e_map_test"));
        // What the server is told stays in its range; the countdown keeps every second.
        var big = map.AddBonusTime(ReportTimeUpTransaction.MAX_SECONDS + 60);
        Assert.Equal(ReportTimeUpTransaction.MAX_SECONDS, big.Args["timeUp"]);
        Assert.Equal(1_000 + 45_000 + (ReportTimeUpTransaction.MAX_SECONDS + 60) * 1000, player.GetTicker("e_map_test"));
    }

    [Theory]
    // a guild event's currency counts to the run, the run's event total and the guild, and is not given to the player
    [InlineData("guild", "e_resource_marks", true, 7, 7)]
    // another event's currency is given too
    [InlineData("mission", "e_resource_marks", false, 7, 7)]
    // another reward of the event's map still counts to the run and the guild, not to the event total
    [InlineData("guild", "e_resource_coin", false, 0, 7)]
    public void AnInstantChestOnAnEventsMapCountsItsRewardsToTheRunAndTheGuild(string type, string reward, bool tallyOnly, double eventRun, double performance)
    {
        var player = _s.Player;
        var guild = new FakeGuild();
        player.Guild = guild;
        player.PrimaryEvent = new FakeEvent { EventType = type, EventCurrencyId = "e_resource_marks", LinkedMission = "e_mission_event_test" };
        var map = new Map(GameContext.Of(GameServices.Registry)) { MapName = "e_map_event_test", MissionName = "e_mission_event_test" };
        player.CurrentMap = Kethrune.Player.MapRunRecord.FromServerObject(new() { ["mapName"] = "e_map_event_test", ["nodes"] = new List<object?>() }, GameServices.Get<Kethrune.Player.IMapRuns>());
        Assert.NotNull(player.CurrentMap);
        var grant = Kethrune.Player.Grant.CreateFromData(new() { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = reward, ["Quantity"] = 7.6 })!;
        Assert.Equal(tallyOnly, Kethrune.Dungeon.End.InstantTreasureOpenPopup.TallyEventCurrency(player, grant, map));
        Assert.Equal(eventRun, player.GetCounterValue("genericEventCurrencyRun"));
        Assert.Equal(7, map.GetTrackedResource(reward));
        Assert.Equal(performance, guild.MyPerformance.GetValueOrDefault(reward));
        player.CurrentMap = null;
    }

    [Fact]
    public void AnInstantChestOutsideAnEventCountsNothing()
    {
        var guild = new FakeGuild();
        _s.Player.Guild = guild;
        var map = new Map(GameContext.Of(GameServices.Registry)) { MapName = "e_map_m1_d1", MissionName = "e_mission_1" };
        var grant = Kethrune.Player.Grant.CreateFromData(new() { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = 5 })!;
        Assert.False(Kethrune.Dungeon.End.InstantTreasureOpenPopup.TallyEventCurrency(_s.Player, grant, map));
        Assert.Empty(map.CollectedResources);
        Assert.Empty(guild.MyPerformance);
    }
}
