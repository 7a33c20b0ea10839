using Kethrune.Content;
using Kethrune.Dungeon;
using Kethrune.Events.Runs;
using Kethrune.Events.Screens;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>The bounty hunted from the world map.</summary>
[LongScenario]
public sealed class BountyEventPlayedTests : EventsPlayedScenario
{
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheBountyIsHuntedFromTheWorldMapItsBossPaysTheSigilsAndEachThresholdIsPaidOncePerRun(string language)
    {
        const string Bounty = "e_events_hunters_bounty", Sigils = "e_resource_bounty3", Hero = "e_3063_rimeholmhuman_war_r2_1";
        _game.RunOnlyEvents(Bounty);
        _game.WalkTutorialMapThenRestart();
        SpeakIn(language);
        string shot = language + "-bounty-";
        using var p = new ScenarioDriver("events-played-");
        var map = WorldMapFromTown(p);

        // The world map's bounty button, the hunt's page, its go button: the first hunt's crypt.
        var page = EventRunSteps.PageFromTheMap(p, map, Bounty);
        p.Shot(shot + "page");
        Assert.Empty(p.RawKeys());
        p.Tap(page.GoButton!.gameObject);
        p.Until(() => Active<TimedDungeonScene>() is { Rendered: true } c && c.CurrentMap?.MapName == "e_map_event_bounty_1" && DoorsOpen, "the first hunt's crypt", 60);
        var crypt = Active<TimedDungeonScene>()!;
        p.Wait(0.5f);
        p.Shot(shot + "crypt");
        Assert.Empty(p.RawKeys());

        // The boss tapped and fought: its 60 sigils are the hunt's; the end tile closes the hunt.
        var boss = crypt.CurrentMap!.BossNode!;
        WalkTo(p, crypt, boss);
        var battle = LocalServerGame.BattleOpened(p.Host, 60);
        if (!battle.Engine!.hasEnded) LocalServerGame.PlayBattle(p.Host, battle, 120);
        Assert.True(battle.Engine!.PlayerWon, "the bounty's boss was not beaten");
        p.Until(() => Active<TimedDungeonScene>() is { Rendered: true } && DoorsOpen, "the crypt after the boss", 60);
        crypt = Active<TimedDungeonScene>()!;
        Assert.True(crypt.CurrentMap!.DefeatedBoss);
        var end = crypt.CurrentMap.EndNode!;
        WalkTo(p, crypt, end);
        var report = HuntReport(p);
        p.Shot(shot + "report");
        Assert.Empty(p.RawKeys());
        // The crypt's battle hid the wallet's counters; they are back over the world map.
        WalletDrawn(p, "over the hunt's report");
        Assert.Equal(60, Stored("$.wallet." + Sigils));
        Assert.Equal(("60", "60"), (report.TotalSigilText!.text, report.SigilText!.text));
        // 25 and 50 crossed: the coins and the hero, made by the server.
        Assert.Equal(new[] { "ResourceGrant e_resource_coin", "CardGrant " + Hero }, report.Rewards.Select(g => g.GrantType + " " + g.EntityTemplateId));
        Assert.StartsWith("srv", Assert.Single(GameState.Deck!.Bench, c => c.GetEntityTemplateId() == Hero).GetKethruneEntityId(), StringComparison.Ordinal);
        Assert.Equal(60, Stored("$.events." + Bounty + ".extraData.streakLevel"));

        // The next hunt from the report, left at once: nothing earned, nothing paid again.
        Assert.True(report.NextMapButton!.ActiveSelf);
        p.Tap(report.NextMapButton);
        p.Until(() => Active<TimedDungeonScene>() is { Rendered: true } c && c.CurrentMap?.MapName == "e_map_event_bounty_2" && DoorsOpen, "the next hunt's crypt", 60);
        EventRunSteps.Leave(p, Active<TimedDungeonScene>()!);
        report = HuntReport(p);
        Assert.Empty(report.Rewards);
        Assert.Equal(("60", "0"), (report.TotalSigilText!.text, report.SigilText!.text));
        Assert.Single(GameState.Deck!.Bench, c => c.GetEntityTemplateId() == Hero);
        p.Tap(report.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");

        // The run is over and its results gone: the end popup closes it (the bounty ranks no board).
        _clock.Offset += TimeSpan.FromHours(83);
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 60);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsEndPopup, "the run's end popup over the town");
        p.Wait(0.5f);
        p.Shot(shot + "end-popup");
        Assert.Empty(p.RawKeys());
        var endPopup = (EventsEndPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(Bounty, endPopup.EventEntityID);
        // Its own words, and in the gap between runs the time to the next hunt by the event's schedule.
        Assert.Equal(EventsTabPopup.Loc(Bounty + "_end_title"), endPopup.TitleText!.text);
        Assert.NotEmpty(endPopup.NextStartTime);
        Assert.Equal(Kethrune.Core.QZ.LocWithParams(Bounty + "_end_message", EventsTabPopup.Sheet, new Dictionary<string, string?> { ["nextStartTime"] = endPopup.NextStartTime }), endPopup.DescriptionText!.text);
        // Its results: the 60 sigils the hunt earned (the bounty ranks no board).
        ResultsAfterTheEndPopup(p, Kethrune.Events.EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), Bounty)!, shot, 60);
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);
        WalletDrawn(p, "in the town after the hunt");

        // The next run starts from nothing: a hunt left at once pays none of the last run's thresholds.
        _clock.Offset += TimeSpan.FromHours(12);
        double coins = Stored("$.wallet.e_resource_coin");
        map = WorldMapFromTown(p);
        page = EventRunSteps.PageFromTheMap(p, map, Bounty);
        Assert.Equal(0, Stored("$.wallet." + Sigils));
        Assert.Equal(EventsTabPopup.Number(0), page.TotalText!.text);
        p.Tap(page.GoButton!.gameObject);
        p.Until(() => Active<TimedDungeonScene>() is { Rendered: true } && DoorsOpen, "the new run's crypt", 60);
        EventRunSteps.Leave(p, Active<TimedDungeonScene>()!);
        report = HuntReport(p);
        Assert.Empty(report.Rewards);
        Assert.Equal(("0", "0"), (report.TotalSigilText!.text, report.SigilText!.text));
        Assert.Equal(0, Stored("$.events." + Bounty + ".extraData.streakLevel"));
        Assert.True(Stored("$.wallet.e_resource_coin") - coins < 300, "the last run's threshold was paid again");
        Assert.Single(GameState.Deck!.Bench, c => c.GetEntityTemplateId() == Hero);
    }
}
