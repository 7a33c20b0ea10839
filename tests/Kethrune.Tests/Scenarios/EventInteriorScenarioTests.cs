using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Events.Runs;
using Kethrune.Events.Screens;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Each sample event's tab as the world map's button opens it: its title art, painted background, bonus lines, hero
/// header, total and prizes drawn whole, the content-driven event's featured hero, gear and icons, the guild event's
/// total read from the guild, and every button followed to its screen: the shop's heroes and gear, a key offered for
/// gems when none is held, and the arena's hall. With KETHRUNE_SHOTS set, in a window ("event-interior-*.png").
/// </summary>
[LongScenario]
public sealed class EventInteriorScenarioTests : EventsPlayedScenario
{
    private const string Vault = "e_events_sunken_vault", Rampage = "e_events_ember_rampage", Marsh = "e_events_marsh_resistance",
        Horde = "e_events_horde_tide", Bounty = "e_events_hunters_bounty", Clash = "e_events_arena_clash", Assault = "e_events_guild_assault";

    private static GameContext Game => GameContext.Of(GameServices.Registry);

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheWorldMapsEventTabsAreDrawnWholeAndTheirButtonsLeadToTheirScreens(string language)
    {
        _game.RunOnlyEvents(Rampage, Marsh, Clash, Assault);
        _game.WalkTutorialMapThenRestart();
        // No rampage key left: its way in offers one for gems.
        _game.EditStored("player_state", "state_json", s =>
        {
            s["wallet"]!["e_resource_rampage_key"] = 0;
            // The arena's research, without which its hall stays shut.
            s["counters"]!["e_research_cmd_leadership_2_complete"] = 1;
        });
        SpeakIn(language);
        using var p = new ScenarioDriver("event-interior-" + language + "-");

        // A guild of the player's, which holds one of the assault's keys when the town's door fetches it again.
        var hall = Hall(p);
        hall.NameField!.Text = "Stone Hall";
        p.Tap(hall.Page!, "CreateButton");
        Settled(p, hall);
        Assert.NotNull(GameState.Player!.Guild);
        hall.Close();
        using (var db = _game.Server.Database.OpenConnection())
        using (var c = db.CreateCommand())
        {
            c.CommandText = "UPDATE guilds SET guild_json = json_set(guild_json, '$.wallet.e_resource_ga1_key_1', 1);";
            Assert.Equal(1, c.ExecuteNonQuery());
        }
        Hall(p).Close();
        Assert.Equal(1, GameState.Player.Guild!.GetResourceValue("e_resource_ga1_key_1"));
        ToTheTown(p);
        var map = WorldMapFromTown(p);

        // The content-driven event: its hero stands over its background beside the gear its pack gives, its icons by its lines.
        var marsh = Tab(p, map, Marsh);
        Assert.Equal("e_3098_olegmarshtroll_kni_e2_1", marsh.FeaturedHero1);
        Assert.Null(marsh.FeaturedHero2);
        p.Until(() => marsh.Rig1?.IsShown == true, "the featured hero's figure");
        Assert.NotNull(marsh.FeaturedGear);
        Assert.Equal(GeneralEventInterior.PromoObjects.ToHashSet(), marsh.PromoIcons.Keys.ToHashSet());
        p.Wait(0.3f);
        Assert.Contains("GearIcon", DrawnUnder(p, marsh.gameObject));
        Assert.Contains("hud_button", DrawnUnder(p, marsh.gameObject));
        Whole(p, marsh, language + "-resistance");
        ToTheShop(p, marsh.EnlistButton!, Kethrune.Shop.ShopPopup.HEROES, language + "-resistance-enlist");
        ToTheShop(p, marsh.GearButton!, Kethrune.Shop.ShopPopup.GEAR, language + "-resistance-gear");
        Close(p);

        // No key to enter with: one is offered for gems, and the bought key goes on to the event's page.
        var rampage = Tab(p, map, Rampage);
        Assert.Null(rampage.FeaturedHero1);
        Assert.Empty(rampage.PromoIcons);
        Assert.Null(rampage.GearButton);
        Whole(p, rampage, language + "-rampage");
        double gems = GameState.Player!.GetResourceValue("e_resource_premiumgem");
        Assert.True(rampage.BuyKeyButton!.gameObject.ActiveInHierarchy);
        p.Tap(rampage.BuyKeyButton.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Shop.OutOfResourcePopupBehavior, "the key's offer");
        var offer = (Kethrune.Shop.OutOfResourcePopupBehavior)PopupManager.Instance.CurrentPopup!;
        Assert.Equal("e_resource_rampage_key", offer.ResourceRequired);
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
        p.Shot(language + "-rampage-key-offer");
        p.Tap(offer.OkButtonGO!);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventRunPage, "the rampage's page after the key", 30);
        Assert.Equal(1, GameState.Player.GetResourceValue("e_resource_rampage_key"));
        Assert.True(GameState.Player.GetResourceValue("e_resource_premiumgem") < gems, "the key was not paid for");
        p.Wait(0.4f);
        p.Shot(language + "-rampage-page");
        Close(p);

        // A guild event's buttons lead to the guild's hall; its tab, opened as the events' route opens it, counts the guild's keys.
        Assert.True(GameServices.Get<Kethrune.Contracts.INavigation>().Open(Kethrune.Contracts.ScreenNames.EventsTabPopup, new Kethrune.Contracts.EventScreenRequest(Assault, true)));
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsTabPopup, "the assault's tab");
        p.Wait(0.5f);
        var assault = ((EventsTabPopup)PopupManager.Instance.CurrentPopup!).EventTab!;
        Assert.Equal(EventsTabPopup.Loc("events_guild_total"), assault.TotalCaption!.text);
        Assert.Equal(EventsTabPopup.Number(1), assault.TotalText!.text);
        Whole(p, assault, language + "-assault");
        Close(p);

        // The arena event's tab leads to the arena's hall, looking for a match.
        var clash = Assert.IsType<PvpEventInterior>(Tab(p, map, Clash));
        Whole(p, clash, language + "-arena-clash");
        p.Tap(clash.GoToArenaButton!.gameObject);
        p.Until(() => p.ActiveScene == GeneralEventInterior.ArenaScene && DoorsOpen, "the arena's hall", 60);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Pvp.ArenaOpponentPopup, "the hall's choice of opponents");
        p.Wait(0.8f);
        Assert.Null(EventsTabPopup.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
        Assert.Empty(p.RawKeys());
        p.Shot(language + "-arena");
        Assert.Equal(0, Kethrune.App.GameBootstrap.PanicCount);
    }

    [Theory]
    [InlineData("EN", Vault + "," + Horde)]
    [InlineData("DE", Vault + "," + Horde)]
    [InlineData("EN", Bounty)]
    [InlineData("DE", Bounty)]
    public void TheTownsEventTabsAreDrawnWhole(string language, string running)
    {
        var events = running.Split(',');
        _game.RunOnlyEvents(events);
        _game.WalkTutorialMapThenRestart();
        SpeakIn(language);
        using var p = new ScenarioDriver("event-interior-town-" + language + "-");
        var elements = TownPastItsFirstVisit(p).TownElements!;
        p.Until(() => events.All(elements.EventButtonIds.Contains), "the town's event buttons", 30);
        foreach (var id in events)
        {
            var screen = EventRunSteps.ScreenFromTheTown(p, id);
            p.Wait(0.5f);
            var tab = screen.EventTab!;
            Assert.Null(tab.EnlistButton);
            // Keys are held: none is offered.
            Assert.False(tab.BuyKeyButton!.gameObject.ActiveInHierarchy);
            Assert.Empty(tab.PromoIcons);
            Whole(p, tab, language + "-" + id.Replace("e_events_", "", StringComparison.Ordinal));
            // A bounty's first and third lines stand side by side over its second.
            if (id == Bounty)
                for (int i = 0; i < GeneralEventInterior.BountyLinePositions.Length; i++)
                    Assert.Equal(GeneralEventInterior.BountyLinePositions[i].X, tab.BonusTexts[i]!.transform.LocalPosition.X);
            while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Key.Escape);
        }
    }

    private static GeneralEventInterior Tab(ScenarioDriver p, Kethrune.WorldMap.WorldMapScene map, string id)
    {
        var screen = EventRunSteps.ScreenFromTheMap(p, map, id);
        Assert.Equal(id, screen.EventId);
        p.Wait(0.5f);
        return screen.EventTab!;
    }

    // The tab drawn whole: no key for a text, its title on its art, its background, its lines and figures drawn,
    // its buttons inside the tray and clear of each other, no text under another object.
    private static void Whole(ScenarioDriver p, GeneralEventInterior tab, string shot)
    {
        p.Shot(shot);
        var ev = tab.Event!;
        string id = tab.Owner!.EventId;
        var texts = p.Texts();
        Assert.Empty(p.RawKeys());
        Assert.Contains(tab.TitleText!.text, texts);
        Assert.Contains("EventTitleText", DrawnUnder(p, tab.EventTitleRoot!));
        string background = ev.EventBackground!;
        Assert.Equal(background[(background.IndexOf(':') + 1)..], tab.BackgroundShown);
        Assert.NotEmpty(DrawnUnder(p, tab.EventBackgroundRoot!));
        Assert.False(string.IsNullOrEmpty(tab.HeroHeaderText!.text));
        // The description wraps: each of its drawn lines is a piece of it.
        Assert.Contains(texts, t => t.Trim().Length > 8 && tab.DescriptionText!.text.Contains(t.Trim(), StringComparison.Ordinal));
        foreach (var line in new[] { tab.HeroHeaderText, tab.TotalText, tab.TimeLeft }.Concat(tab.BonusTexts))
            if (!string.IsNullOrWhiteSpace(line!.text)) Assert.Contains(line.text.Trim(), texts.Select(t => t.Trim()));
        // Every sample event says at least three things its heroes or its prizes bring.
        Assert.True(tab.BonusTexts.Count(t => !string.IsNullOrEmpty(t!.text)) >= 3, id + " shows fewer than three bonus lines");
        var quads = QuadsUnder(p, tab.gameObject);
        var pieces = quads.Where(q => q.Name == "Tray").Select(q => q.Rect).ToList();
        var tray = new ScreenRect(pieces.Min(r => r.X0), pieces.Min(r => r.Y0), pieces.Max(r => r.X1), pieces.Max(r => r.Y1));
        var buttons = tab.gameObject.GetComponentsInChildren<GameButton>().Where(b => b.gameObject.ActiveInHierarchy).Select(b => b.gameObject.Name).ToHashSet();
        var drawnButtons = quads.Where(q => buttons.Contains(q.Name)).GroupBy(q => q.Name)
            .Select(g => (Name: g.Key, Rect: new ScreenRect(g.Min(q => q.Rect.X0), g.Min(q => q.Rect.Y0), g.Max(q => q.Rect.X1), g.Max(q => q.Rect.Y1)))).ToList();
        Assert.Equal(buttons.Count, drawnButtons.Count);
        foreach (var (name, rect) in drawnButtons)
        {
            Assert.True(rect.X0 >= tray.X0 && rect.X1 <= tray.X1 && rect.Y0 >= tray.Y0 && rect.Y1 <= tray.Y1, name + " " + rect + " leaves the tray " + tray);
            foreach (var (other, r) in drawnButtons)
                if (string.CompareOrdinal(name, other) < 0) Assert.False(rect.Overlaps(r), name + " overlaps " + other);
        }
        p.CheckCovered(id);
    }

    private static void ToTheShop(ScenarioDriver p, GameButton button, string tab, string shot)
    {
        p.Tap(button.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Shop.ShopPopup && DoorsOpen, "the shop");
        var shop = (Kethrune.Shop.ShopPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(tab, shop.Tab);
        p.Until(() => shop.Entries.Count > 0, "the shop's entries");
        p.Wait(0.5f);
        Assert.Empty(p.RawKeys());
        p.Shot(shot);
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsTabPopup, "the event's tab again");
        p.Wait(0.3f);
    }

    private static void Close(ScenarioDriver p)
    {
        for (int presses = 0; PopupManager.Instance.CurrentPopup != null; presses++)
        {
            Assert.True(presses < 6, "the popup " + PopupManager.Instance.CurrentPopup?.PopupName + " does not close");
            p.Press(Key.Escape);
            p.Wait(0.3f);
        }
        p.Until(() => Active<Kethrune.WorldMap.WorldMapScene>() != null && DoorsOpen, "the world map");
    }
}
