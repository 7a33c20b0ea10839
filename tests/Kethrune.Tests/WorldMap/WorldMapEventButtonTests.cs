using Kethrune.Content;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.UI;
using Kethrune.WorldMap;

namespace Kethrune.Tests.WorldMap;

/// <summary>The world map's event buttons: one per running event, in order, and where a tap on one leads.</summary>
public sealed class WorldMapEventButtonTests
{
    private static (EngineHost Host, WorldMapScene Scene) Open(string scene)
    {
        var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, scene, ShowcaseCatalog.UiEnglish);
        Assert.True(r.Ok, r.ToString());
        for (int i = 0; i < 5; i++) host.Step();
        var root = r.Root!;
        return (host, (root.GetComponent<WorldMapScene>() ?? root.FindDeep(WorldMapScene.NAME)!.GetComponent<WorldMapScene>())!);
    }

    private static string?[] Shown(WorldMapScene scene) =>
        scene.EventButtons.Select((b, i) => b.gameObject.ActiveSelf ? scene.EventButtonIds[i] : null).ToArray();

    [Fact]
    public void EachRunningSampleEventGetsAButtonInAColumnAndOneThatIsOverGetsNone()
    {
        var (host, scene) = Open(WorldMapShowcase.AfterTutorial);
        using var _ = host;
        // The normal events come newest first; the one that is over is left out.
        Assert.Equal(new[] { "e_events_horde_tide", "e_events_ember_rampage", "e_events_sunken_vault" }, Shown(scene));
        float top = GameConstants.DESIGN_HEIGHT / 2f;
        float first = top - WorldMapScene.EventButtonTop, step = WorldMapScene.EventButtonStep;
        Assert.Equal(new[] { first, first - step, first - 2 * step }, scene.EventButtons.Select(b => b.gameObject.Transform.LocalPosition.Y).ToArray());
        // The column starts under the HUD's bar and its buttons do not touch.
        Assert.True(WorldMapScene.EventButtonTop - WorldMapScene.EventButtonHeight / 2 >= HUDBehaviorScript.BarBottom);
        Assert.True(step > WorldMapScene.EventButtonHeight);
        Assert.True(scene.AllEventBundlesLoaded);
        Assert.True(scene.MissionsPlaced);
        Assert.Equal("Horde Tide", UIFactory.LabelOf(scene.EventButtons[0].gameObject)!.text);

        GameState.Player!.Events["e_events_ember_rampage"]!["status"] = "over";
        for (int i = 0; i < 90; i++) host.Step();
        Assert.Equal(new[] { "e_events_horde_tide", null, "e_events_sunken_vault" }, Shown(scene));
    }

    [Theory]
    [InlineData("horde", null, false, 1, "map")] // one map: the flag opens it
    [InlineData("bounty", null, true, 1, "OKPopup")] // an event that opens its own screen first
    [InlineData(null, "bounties", false, 1, "map")]
    [InlineData("rampage", null, false, 1, "OKPopup")] // a rampage always shows its event
    [InlineData("pvp", null, false, 2, "OKPopup")]
    [InlineData("horde", null, false, 2, null)] // two maps: the info box, as for any mission
    [InlineData("resistance", null, false, 1, null)]
    public void AnEventMissionsFlagOpensItsMapOrItsEventsScreen(string? type, string? subType, bool ownScreen, int maps, string? opened)
    {
        var (host, scene) = Open(WorldMapShowcase.AfterTutorial);
        using var _ = host;
        for (int i = 0; i < 120 && (scene.AreFlagsFading || scene.NodesFading); i++) host.Step();
        var mission = new MissionComponent { Type = MissionComponent.EVENT_MISSION, LinkedEvent = "e_events_test", OpenEventPopup = ownScreen };
        var ev = new Kethrune.Tests.Player.FakeEvent { EventType = type, EventSubType = subType, LinkedMission = "e_mission_test_event" };
        string open = GameState.Player!.GetDebugMaps().Select(m => m.TemplateId).First(n => WorldMapScene.MapOf(GameContext.Of(host), n)?.IsOpen == true);
        var names = Enumerable.Repeat(open, maps).ToList();
        var before = PopupManager.Instance.CurrentPopup;
        Assert.Equal(opened != null, scene.OpensByItsEvent(mission, ev, names, null));
        var now = PopupManager.Instance.CurrentPopup;
        if (opened == "map") Assert.Equal(open, scene.LastMapOpened);
        else if (opened == null) Assert.Same(before, now);
        else Assert.Equal(opened, now!.PopupName);
    }

    [Fact]
    public void WithNoEventRunningTheMapHasNoEventButtons()
    {
        var (host, scene) = Open(WorldMapShowcase.MissionOpen);
        using var _ = host;
        Assert.Empty(scene.EventButtons);
        Assert.True(scene.MissionsPlaced);
    }

    [Fact]
    public void AnEventWhoseMissionHasNoFlagOpensItsScreenAndTheGuildAssaultLeadsToTheGuilds()
    {
        var (host, scene) = Open(WorldMapShowcase.AfterTutorial);
        using var _ = host;
        // The rampage's own mission stands on the board while it runs; one that is not open to the player has no flag.
        Assert.NotNull(scene.Gameboard!.Find("e_mission_event_ember_rampage"));
        EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_ember_rampage")!.LinkedMissionName = "e_mission_not_placed";
        scene.OnEventClicked(scene.EventButtons[1]);
        Assert.Equal("e_mission_not_placed", scene.MissionToOpen);
        var screen = Assert.IsType<Kethrune.Events.Screens.EventsTabPopup>(ServiceLocator.Popups!.CurrentPopup);
        Assert.Equal(("e_events_ember_rampage", true), (screen.EventId, screen.onWorldmap));
        screen.Close();
        host.Step();

        // An assault opens the guild hall on its event tab before anything is asked of its mission; without a guild
        // the hall offers to found or find one.
        EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_horde_tide")!.EventSubType = EventsComponent.GUILD_ASSAULT;
        scene.MissionToOpen = null;
        scene.OnEventClicked(scene.EventButtons[0]);
        Assert.Null(scene.MissionToOpen);
        var hall = Assert.IsType<Kethrune.Guild.GuildManagementTabPopup>(ServiceLocator.Popups.CurrentPopup);
        Assert.Equal(GameState.Player?.Guild == null ? Kethrune.Guild.GuildManagementTabPopup.TabCreate : Kethrune.Guild.GuildManagementTabPopup.TabEvents, hall.CurrentTab);
    }

    [Fact]
    public void TheFirstTapOnAnOffCentreEventMissionMovesTheBoardAndTheSecondOpensIt()
    {
        var (host, scene) = Open(WorldMapShowcase.AfterTutorial);
        using var _ = host;
        // The sunken vault's mission stands on the board as the first crypt mission does.
        EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_sunken_vault")!.LinkedMissionName = "e_mission_1";
        var flag = scene.Gameboard!.Find("e_mission_1")!;
        scene.CenterOnFlag(scene.Gameboard.Find("e_mission_ftue")!, false);
        Assert.False(scene.IsCameraMoreOrLessCentered(flag));

        scene.OnEventClicked(scene.EventButtons[2]);
        Assert.Null(scene.MissionInfoBox);
        for (int i = 0; i < 300; i++) host.Step();
        Assert.True(scene.IsCameraMoreOrLessCentered(flag));

        scene.OnEventClicked(scene.EventButtons[2]);
        Assert.NotNull(scene.MissionInfoBox);
        Assert.Same(flag, scene.CurrentlySelectedMission);
    }

    [Fact]
    public void TheDevelopersLookShowsEveryMissionByItsIdAndItsFlagsDoNothing()
    {
        var (host, scene) = Open(WorldMapShowcase.AfterTutorial);
        using var _ = host;
        // Past the first map, the look's flags take no taps.
        GameState.Player!.SetCounterValue("e_map_m1_d1_complete", 1);
        scene.DebugShowAllMissionNodes();
        // The flags it replaced go at the end of the frame.
        host.Step();
        var every = GameState.Player!.AllMissions().Select(m => m.TemplateId).ToList();
        // Event missions, locked ones and those kept off the board all stand, each named.
        Assert.Contains("e_mission_event_ga_key_1", every);
        foreach (var id in every)
        {
            var flag = scene.Gameboard!.Find(id);
            Assert.True(flag != null, id + " has no flag");
            Assert.Equal(id, flag!.Find("Flavored1-30")!.GetComponent<GameTextMesh>()!.text);
            Assert.Equal("", flag.GetComponent<GameButton>()!.messageName);
        }
    }

    [Fact]
    public void TheMapOpensOnTheRunningPrimaryEventsMissionAndAnAssaultOnTheFirstCryptMission()
    {
        var (host, scene) = Open(WorldMapShowcase.AfterTutorial);
        using var _ = host;
        var player = GameState.Player!;
        var rampage = EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_ember_rampage")!;
        player.PrimaryEvent = rampage;
        Assert.Equal("e_mission_event_ember_rampage", WorldMapScene.RunningEventMission(player));
        void Arrive()
        {
            scene.IntroTweenStarted = false;
            scene.InitialCameraCenteredOn = null;
            scene.LoadMissions();
            host.Step();
        }
        Arrive();
        Assert.Equal("e_mission_event_ember_rampage", scene.InitialCameraCenteredOn?.Name);

        // An assault's view begins at the first crypt mission.
        rampage.EventSubType = EventsComponent.GUILD_ASSAULT;
        Arrive();
        Assert.Equal(WorldMapScene.ASSAULT_CENTRE, scene.InitialCameraCenteredOn?.Name);
        rampage.EventSubType = null;

        // An event that is over draws no eye.
        player.Events["e_events_ember_rampage"]!["status"] = "over";
        Assert.Null(WorldMapScene.RunningEventMission(player));
    }
}
