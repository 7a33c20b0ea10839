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

/// <summary>The guild portal's map played by a member.</summary>
[LongScenario(Longest = true)]
public sealed class GuildPortalEventPlayedTests : EventsPlayedScenario
{
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheGuildPortalsGlyphsAreWonByFightingItsOpeningPaysItsThresholdOncePerRun(string language)
    {
        const string Portal = "e_events_guild_portal", Mission = "e_mission_event_guild_portal", Gather = "e_map_event_guild_portal_gather",
            PortalMap = "e_map_event_guild_portal", Glyph = "e_resource_portalglyph";
        _game.RunOnlyEvents(Portal);
        _game.WalkTutorialMapThenRestart();
        // The player named itself earlier, so its runs may tell the guild what they found.
        using (var db = _game.Server.Database.OpenConnection())
        using (var named = db.CreateCommand())
        {
            named.CommandText = "UPDATE accounts SET screen_name = 'Aldric';";
            Assert.Equal(1, named.ExecuteNonQuery());
        }
        SpeakIn(language);
        string shot = language + "-portal-";
        using var p = new ScenarioDriver("events-played-");
        var hall = Hall(p);
        hall.NameField!.Text = "Glyph Hall";
        p.Tap(hall.Page!, "CreateButton");
        Settled(p, hall);
        hall.Close();
        const string name = "Aldric";
        Assert.Equal(name, GameState.Authentication.ScreenName);

        // Each gathering map won pays the guild its five glyphs; four of them gather the twenty the portal asks.
        for (int k = 1; k <= 4; k++)
        {
            ToTheTown(p);
            var board = PortalMapFromTheWorldMap(p, Portal, Mission, Gather);
            if (k == 1)
            {
                p.Until(() => DoorsOpen, "the gathering map", 30);
                // The guild's greeting popped the chat open in the town; the board slides it back in.
                p.Until(() => (Kethrune.Core.GameServices.Get<Kethrune.Contracts.IChat>() as Kethrune.Social.Chat.ChatManagerBase)?.ChatView is not { } chat
                    || !chat.IsOpen && !chat.IsMoving, "the chat panel closed over the board", 10);
                // The area's banner wipes in, says its words and goes: the board is then left without a piece of it.
                bool BannerDrawn() => p.Host.DrawList.Commands.Any(c => c.Source?.Path.StartsWith(MarqueeTextBehavior.LayoutName) == true);
                p.Until(() => p.Texts().Contains(Kethrune.Core.Language.Get("shout_text_area_start", "General")), "the area's banner", 10);
                p.Until(() => !BannerDrawn(), "the area's banner gone", 10);
                p.Shot(shot + "gather-map");
                Assert.False(BannerDrawn(), "a piece of the area's banner is left on the board");
                Assert.Empty(p.RawKeys());
            }
            board = Walk(p, board);
            Assert.True(board.Won, "the gathering map " + k + " was not won");
            var report = ReportAfterTheEnd(p);
            if (k == 1) p.Shot(shot + "report");
            Assert.Empty(p.RawKeys());
            Assert.Equal((EventsTabPopup.Number(5), EventsTabPopup.Number(5 * k)), (report.ThisRunEventValue!.text, report.TotalEventValue!.text));
            Assert.Empty(report.Rewards);
            p.Tap(report.gameObject.Find("ButtonContainer/OkButton")!);
            p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");
            Assert.Equal(5 * k, GuildWallet(Glyph));
            // Each won run tells the guild its own five glyphs, in the player's language.
            string brag = language == "EN" ? name + " found 5 Portal Glyphs!" : name + " hat 5 Portalglyphen gefunden!";
            p.Until(() => GuildChatLines().Count(m => m.Raw == brag) == k, "the run's glyphs told in the guild chat", 30);
        }

        // The hall's event tab: the twenty glyphs open the portal, and the opening passes the event's first threshold,
        // a member reward the server pays once; the portal's map follows.
        hall = Hall(p);
        var panel = EventsTab(p, hall);
        Assert.True(panel.Event!.IsPortal);
        Assert.Equal(Kethrune.Guild.GuildEventsInterior.PortalState.Ready, panel.Portal);
        p.Wait(1f);
        p.Shot(shot + "ready");
        double coins = Stored("$.wallet.e_resource_coin");
        p.Tap(panel.GoButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildMemberRewardPopup, "the opening's member reward");
        Settled(p);
        p.Shot(shot + "member-reward");
        while (PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildMemberRewardPopup shown)
        {
            p.Tap(shown.ClaimButton!.gameObject);
            p.Wait(0.5f);
        }
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Dungeon.Hud.DungeonDetailsPopup, "the portal's map");
        var details = (Kethrune.Dungeon.Hud.DungeonDetailsPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(PortalMap, details.DungeonRequested);
        Assert.Equal(coins + 300, Stored("$.wallet.e_resource_coin"));
        Assert.Equal(0, GuildWallet(Glyph));
        p.Tap(details.OKButton!);
        p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true } b && b.CurrentMap?.MapName == PortalMap && DoorsOpen, "the portal's map", 60);
        p.Wait(0.5f);
        p.Shot(shot + "portal-map");
        // The hall the portal was entered from stays behind in the town.
        Assert.Null(PopupManager.Instance.CurrentPopup);
        Assert.DoesNotContain("Glyph Hall", p.Texts());
        var inside = Walk(p, Active<DungeonExplorerScene>()!);
        Assert.True(inside.Won, "the portal's map was not won");
        var last = ReportAfterTheEnd(p);
        Assert.Empty(last.Rewards);
        p.Tap(last.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");

        // The open portal again, by its marker on the world map, left at once: nothing paid, no reward offered again.
        ToTheTown(p);
        coins = Stored("$.wallet.e_resource_coin");
        EventRunSteps.Leave(p, PortalMapFromTheWorldMap(p, Portal, Mission, PortalMap));
        last = ReportAfterTheEnd(p);
        Assert.Empty(last.Rewards);
        p.Tap(last.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");
        hall = Hall(p);
        Assert.Null(EventsTab(p, hall).RewardButton);
        Assert.Equal(coins, Stored("$.wallet.e_resource_coin"));
        hall.Close();

        // The event's next run gathers from nothing: the last run's end popup closes it, the panel asks twenty glyphs
        // again, the last run's reward is not offered.
        _clock.Offset += TimeSpan.FromHours(48);
        for (int backs = 0; p.ActiveScene != TownScene.NAME && PopupManager.Instance.CurrentPopup is not EventsEndPopup; backs++)
        {
            Assert.True(backs < 6, "no way back to the town from " + p.ActiveScene);
            p.Press(Kethrune.Engine.Key.Escape);
            p.Wait(1.5f);
        }
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsEndPopup, "the last run's end popup", 60);
        p.Wait(0.5f);
        p.Shot(shot + "end-popup");
        Assert.Empty(p.RawKeys());
        Assert.Equal(Portal, ((EventsEndPopup)PopupManager.Instance.CurrentPopup!).EventEntityID);
        hall = Hall(p);
        panel = EventsTab(p, hall);
        Assert.Equal(Kethrune.Guild.GuildEventsInterior.PortalState.Gathering, panel.Portal);
        Assert.Null(panel.RewardButton);
        p.Wait(1f);
        p.Shot(shot + "next-run");
        Assert.Equal(coins, Stored("$.wallet.e_resource_coin"));
    }
}
