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
public sealed class EventInteriorScenarioTests : IDisposable
{
    // Every sample map event is two hours or more into its first run.
    private static readonly DateTimeOffset Running = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);
    private readonly LocalServerGame _game = new("kethrune-event-interior-", () => CoreTestState.Reset(),
        clock: new OffsetClock { Offset = Running - DateTimeOffset.UtcNow }) { NamedPlayers = true };

    private const string Vault = "e_events_sunken_vault", Rampage = "e_events_ember_rampage", Marsh = "e_events_marsh_resistance",
        Horde = "e_events_horde_tide", Clash = "e_events_arena_clash", Assault = "e_events_guild_assault";

    public void Dispose() => _game.Dispose();

    private static GameContext Game => GameContext.Of(GameServices.Registry);

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void EachEventsTabIsDrawnWholeAndItsButtonsLeadToTheirScreens(string language)
    {
        _game.RunOnlyEvents(Vault, Rampage, Marsh, Horde, Clash, Assault);
        _game.WalkTutorialMapThenRestart();
        // No vault key left: its way in offers one for gems.
        _game.EditStored("player_state", "state_json", s => s["wallet"]!["e_resource_event_vault_key"] = 0);
        SpeakIn(language);
        using var p = new ScenarioDriver("event-interior-" + language + "-");

        // A guild of the player's, which holds one of the assault's keys when the town's door fetches it again.
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.GuildsButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildManagementTabPopup, "the guild hall");
        var hall = (Kethrune.Guild.GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        Settled(p);
        hall.NameField!.Text = "Stone Hall";
        p.Tap(hall.Page!, "CreateButton");
        p.Until(() => GameState.Player!.Guild != null, "the guild made");
        Settled(p);
        hall.Close();
        using (var db = _game.Server.Database.OpenConnection())
        using (var c = db.CreateCommand())
        {
            c.CommandText = "UPDATE guilds SET guild_json = json_set(guild_json, '$.wallet.e_resource_ga1_key_1', 1);";
            Assert.Equal(1, c.ExecuteNonQuery());
        }
        p.Tap(town.TownElements!.GuildsButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildManagementTabPopup && GameState.Player!.Guild!.GetResourceValue("e_resource_ga1_key_1") == 1, "the guild fetched again");
        Settled(p);
        PopupManager.Instance.CurrentPopup!.Close();
        var map = WorldMapFromTown(p);

        // The content-driven event: its hero stands over its background beside the gear its pack gives, its icons by its lines.
        var marsh = Tab(p, map, Marsh, language);
        Assert.Equal("e_3098_olegmarshtroll_kni_e2_1", marsh.FeaturedHero1);
        Assert.Null(marsh.FeaturedHero2);
        p.Until(() => marsh.Rig1?.IsShown == true, "the featured hero's figure");
        Assert.NotNull(marsh.FeaturedGear);
        Assert.Equal(GeneralEventInterior.PromoObjects.ToHashSet(), marsh.PromoIcons.Keys.ToHashSet());
        p.Wait(0.3f);
        Assert.Contains("GearIcon", DrawnUnder(p, marsh.gameObject));
        Assert.Contains("hud_button", DrawnUnder(p, marsh.gameObject));
        Whole(p, marsh);
        p.Shot(language + "-resistance");
        ToTheShop(p, marsh.EnlistButton!, Kethrune.Shop.ShopPopup.HEROES, language + "-resistance-enlist");
        ToTheShop(p, marsh.GearButton!, Kethrune.Shop.ShopPopup.GEAR, language + "-resistance-gear");
        Close(p);

        // No key to dive with: the way in offers one for gems, and the bought key goes on to the vault's page.
        var vault = Tab(p, map, Vault, language);
        Assert.Null(vault.FeaturedHero1);
        Assert.Empty(vault.PromoIcons);
        Assert.Null(vault.GearButton);
        Whole(p, vault);
        p.Shot(language + "-vault");
        double gems = GameState.Player!.GetResourceValue("e_resource_premiumgem");
        p.Tap(vault.EnterButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Shop.OutOfResourcePopupBehavior, "the key's offer");
        var offer = (Kethrune.Shop.OutOfResourcePopupBehavior)PopupManager.Instance.CurrentPopup!;
        Assert.Equal("e_resource_event_vault_key", offer.ResourceRequired);
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
        p.Shot(language + "-vault-key-offer");
        p.Tap(offer.OkButtonGO!);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventRunPage, "the vault's page after the key", 30);
        Assert.Equal(1, GameState.Player.GetResourceValue("e_resource_event_vault_key"));
        Assert.True(GameState.Player.GetResourceValue("e_resource_premiumgem") < gems, "the key was not paid for");
        p.Wait(0.4f);
        p.Shot(language + "-vault-page");
        Close(p);

        foreach (var id in new[] { Rampage, Horde })
        {
            var tab = Tab(p, map, id, language);
            Whole(p, tab);
            p.Shot(language + "-" + id.Replace("e_events_", "", StringComparison.Ordinal));
            Close(p);
        }

        // The guild's keys are the assault's total.
        var assault = Tab(p, map, Assault, language);
        Assert.Equal(EventsTabPopup.Loc("events_guild_total"), assault.TotalCaption!.text);
        Assert.Equal(EventsTabPopup.Number(1), assault.TotalText!.text);
        Whole(p, assault);
        p.Shot(language + "-assault");
        Close(p);

        // The arena event's tab leads to the arena's hall, looking for a match.
        var clash = Assert.IsType<PvpEventInterior>(Tab(p, map, Clash, language));
        Whole(p, clash);
        p.Shot(language + "-arena-clash");
        p.Tap(clash.GoToArenaButton!.gameObject);
        p.Until(() => p.ActiveScene == GeneralEventInterior.ArenaScene && DoorsOpen, "the arena's hall", 60);
        p.Wait(0.8f);
        Assert.Null(EventsTabPopup.instance);
        Assert.Empty(p.RawKeys());
        p.Shot(language + "-arena");
        Assert.Equal(0, Kethrune.App.GameBootstrap.PanicCount);
    }

    private static GeneralEventInterior Tab(ScenarioDriver p, Kethrune.WorldMap.WorldMapScene map, string id, string language)
    {
        var screen = EventRunSteps.ScreenFromTheMap(p, map, id);
        Assert.Equal(id, screen.EventId);
        p.Wait(0.5f);
        return screen.EventTab!;
    }

    // The tab drawn whole: no key for a text, its title on its art, its background, its lines and figures drawn,
    // its buttons inside the tray and clear of each other, no text under another object.
    private static void Whole(ScenarioDriver p, GeneralEventInterior tab)
    {
        var ev = tab.Event!;
        string id = tab.Owner!.EventId;
        var texts = p.Texts();
        Assert.Empty(p.RawKeys());
        Assert.Contains(tab.TitleText!.text, texts);
        Assert.Contains("EventTitleText", DrawnUnder(p, tab.EventTitleRoot!));
        Assert.Equal(ev.EventBackground![(ev.EventBackground.IndexOf(':') + 1)..], tab.BackgroundShown);
        Assert.NotEmpty(DrawnUnder(p, tab.EventBackgroundRoot!));
        Assert.False(string.IsNullOrEmpty(tab.HeroHeaderText!.text));
        foreach (var line in new[] { tab.HeroHeaderText, tab.DescriptionText, tab.TotalText, tab.TimeLeft }.Concat(tab.BonusTexts))
            if (!string.IsNullOrWhiteSpace(line!.text)) Assert.Contains(line.text.Trim(), texts.Select(t => t.Trim()));
        // Every sample event says at least three things its heroes or its prizes bring.
        Assert.True(tab.BonusTexts.Count(t => !string.IsNullOrEmpty(t!.text)) >= 3, id + " shows fewer than three bonus lines");
        var quads = QuadsUnder(p, tab.gameObject);
        var tray = quads.Single(q => q.Name == "Tray").Rect;
        var buttons = tab.gameObject.GetComponentsInChildren<GameButton>().Where(b => b.gameObject.ActiveInHierarchy).Select(b => b.gameObject.Name).ToHashSet();
        var drawnButtons = quads.Where(q => buttons.Contains(q.Name)).ToList();
        Assert.Equal(buttons.Count, drawnButtons.Select(q => q.Name).Distinct().Count());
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

    private static void Settled(ScenarioDriver p)
    {
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the calls");
        p.Wait(0.4f);
    }
}
