using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using Kethrune.Settings;

using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The news through the program's start-up against the local server: the server's sample messages open from the
/// town's news button and the side menu's entry with their texts and painted pictures, the row scrolls to the last
/// message, the expanded view shows the whole text, and the unread badge clears once all are read and stays so.
/// </summary>
public sealed class NewsScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-news-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static readonly string[] Newest = ["news_dragons_emberreach", "news_academy_scrolls", "news_harvest_festival",
        "news_market_caravan", "news_rimeholm_frost", "news_guild_banners"];

    private void NewRun() => _game.NextRun();

    private static MOTDPopupBehavior? News() => ServiceLocator.Popups?.CurrentPopup as MOTDPopupBehavior;

    private static bool Drawn(ScenarioDriver p, string text) => p.Input.LastFrame.Any(c => c.Kind == DrawKind.Text && c.Text == text);

    /// <summary>A picture fetched from the server's news folder shown by a holder of the popup, and drawn by it on the last frame.</summary>
    private static bool PictureDrawn(ScenarioDriver p, string asset, string kind)
    {
        if (News() is not { } news) return false;
        string path = "assets/motdV2/EN/" + asset + "/" + kind + ".png";
        var holders = news.gameObject.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => r.gameObject.ActiveInHierarchy && r.Collection is { } c && c.EndsWith(path, StringComparison.Ordinal))
            .Select(r => r.gameObject.Name).ToHashSet();
        return p.Input.LastFrame.Any(c => c.Kind == DrawKind.Quad && c.AssetName == RemotePicture.Sprite && holders.Contains(c.ObjectName));
    }

    [Fact]
    public void TheServersNewsOpensFromTheTownAndTheSideMenuWithItsPicturesAndTheBadgeStaysClearedOnceRead()
    {
        // First run: a commander is picked and the tutorial map walked, after which the town has its side menu.
        using (var p = new ScenarioDriver("news-first-"))
        {
            p.Until(() => p.ActiveScene == "SelectHeroScene", "commander selection", 30);
            ServiceLocator.TransactionManager!.addTransaction(GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!);
            GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
            ServiceLocator.SceneManager!.showMapScene();
            WorldMapScenarioTests.WalkToTheEnd(p.Host);
            p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map", 30);
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        }

        NewRun();
        using (var q = new ScenarioDriver("news-"))
        {
            var town = InTown(q);
            // The six running messages: the menu shows its entry, with the badge while any is unread.
            var menu = Menu();
            Assert.True(menu.MOTDButton!.ActiveSelf, "the side menu has no news entry while news is running");
            Assert.True(menu.MOTDBadgeIcon!.gameObject.ActiveSelf);

            q.Tap(town.NewsButton!.gameObject);
            q.Until(() => News() is { } n && n.Buttons.Count == Newest.Length, "the news with the server's messages; popup "
                + ServiceLocator.Popups?.CurrentPopup?.GetType().Name + " with " + News()?.Buttons.Count + " buttons");
            var news = News()!;
            Assert.Equal(Newest, news.Buttons.Select(b => b.MOTDId));
            q.Until(() => PictureDrawn(q, "dragons", "banner") && PictureDrawn(q, "dragons", "button"), "the newest message's pictures");
            q.Wait(0.5f);
            Assert.True(Drawn(q, "Dragons over Emberreach"), "the newest message's title is not drawn");
            Assert.True(Drawn(q, "Double loot!"));
            Assert.True(Drawn(q, QZ.Loc("motd_action_OpenWorldMap")));
            Assert.Empty(q.RawKeys());
            // Five buttons fit; the sixth lies beyond the right arrow.
            Assert.True(news.ScrollRightButton!.ActiveInHierarchy);
            Assert.False(news.ScrollLeftButton!.ActiveInHierarchy);
            Assert.True(news.ScrollPanel!.MaxOffset > 0);
            q.Shot("popup");

            // The body is longer than its box: "Read more" opens the whole text in two columns, "Back" returns.
            Assert.True(news.ReadMoreButton!.ActiveInHierarchy);
            q.Tap(news.ReadMoreButton);
            q.Wait(0.3f);
            Assert.True(news.ExpandedBodyContainer!.ActiveInHierarchy);
            Assert.False(news.MainBodyContainer!.ActiveInHierarchy);
            q.Shot("expanded");
            // The last paragraph, cut from the normal view, is there in full.
            Assert.Contains(q.Input.LastFrame, c => c.Kind == DrawKind.Text && c.Text.Contains("no one has yet returned", StringComparison.Ordinal));
            Assert.True(PictureDrawn(q, "dragons", "banner"));
            q.Tap(news.ExpandedBodyContainer.Find("BackButton")!);
            q.Wait(0.3f);
            Assert.True(news.MainBodyContainer.ActiveInHierarchy);

            // Each message read in turn, scrolling the row to reach the last one.
            foreach (var button in news.Buttons.Skip(1).Take(4))
            {
                q.Tap(button.gameObject);
                q.Wait(0.2f);
                Assert.Equal(button.MOTDId, news.currentMotdID);
            }
            q.Tap(news.ScrollRightButton);
            q.Until(() => !news.ScrollPanel!.IsMoving && news.Buttons[^1].gameObject.ActiveInHierarchy, "the row scrolled to its end");
            q.Wait(0.3f);
            Assert.True(news.ScrollLeftButton.ActiveInHierarchy);
            q.Tap(news.Buttons[^1].gameObject);
            q.Until(() => PictureDrawn(q, "guilds", "banner"), "the last message's banner");
            Assert.True(Drawn(q, "Raise Your Banner"));
            Assert.Equal(string.Join(",", Newest), DeviceStore.Current.GetString(MOTDMatrix.SEEN_CSV));
            q.Shot("scrolled");
            // Its action leads to the running guild event: the guild hall opens on its events view.
            Assert.True(Drawn(q, QZ.Loc("motd_action_ShowEventInfo")));
            q.Tap(news.ActionButton!);
            q.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Guild.GuildManagementTabPopup, "the guild hall from the news");
            q.Press(Key.Escape);
            q.Until(() => ServiceLocator.Popups?.CurrentPopup == null && menu.gameObject.ActiveInHierarchy, "the news closed");
            Assert.False(menu.MOTDBadgeIcon.gameObject.ActiveSelf, "the unread badge stays after every message was read");
        }

        // A restart: the messages stay read, and the side menu's entry opens the news too.
        NewRun();
        using (var r = new ScenarioDriver("news-again-"))
        {
            InTown(r);
            var menu = Menu();
            Assert.True(menu.MOTDButton!.ActiveSelf);
            Assert.False(menu.MOTDBadgeIcon!.gameObject.ActiveSelf, "the unread badge is back after a restart");
            r.Tap(menu.SideTabButton!.gameObject);
            r.Wait(0.4f);
            r.Tap(menu.MOTDButton);
            r.Until(() => News() is { Buttons.Count: > 0 } && PictureDrawn(r, "dragons", "banner"), "the news from the side menu");
            r.Wait(0.3f);
            Assert.True(Drawn(r, "Dragons over Emberreach"));
            Assert.All(News()!.Buttons, b => Assert.False(b.NewBanner!.ActiveSelf));
            r.Press(Key.Escape);
            r.Until(() => ServiceLocator.Popups?.CurrentPopup == null && menu.gameObject.ActiveInHierarchy, "the news closed");

            SettingsNewsTab(r);
            Assert.Equal(0, GameBootstrap.PanicCount);
        }
    }

    /// <summary>
    /// Each action of the news leads to its screen, tapped as a player does: the caravan's to the shop's heroes page,
    /// the frost's to the commander's details, the banners' to the guild hall's events; the card-pack action, which no
    /// running message carries, to the heroes page too.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void EachNewsActionOpensItsScreen(string language)
    {
        _game.WalkTutorialMapThenRestart();
        if (language != "EN")
        {
            DeviceStore.Current.SetString(LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using var p = new ScenarioDriver("news-actions-" + language + "-");
        var town = InTown(p);
        MOTDPopupBehavior OpenOn(string id)
        {
            p.Tap(town.NewsButton!.gameObject);
            p.Until(() => News() is { Buttons.Count: > 0 }, "the news");
            var news = News()!;
            var button = news.Buttons.Single(b => b.MOTDId == id);
            news.ScrollPanel!.ScrollToItem(news.Buttons.IndexOf(button), animate: false);
            p.Wait(0.3f);
            p.Tap(button.gameObject);
            p.Wait(0.3f);
            Assert.Equal(id, news.currentMotdID);
            return news;
        }
        void Closed(string what)
        {
            p.Press(Key.Escape);
            p.Until(() => ServiceLocator.Popups?.CurrentPopup == null && DoorsOpen, what + " closed");
        }
        Kethrune.Shop.ShopPopup? Shop() => ServiceLocator.Popups?.CurrentPopup as Kethrune.Shop.ShopPopup;

        // The caravan: the doors close and open on the shop's heroes page.
        var caravan = OpenOn("news_market_caravan");
        Assert.True(Drawn(p, QZ.Loc("motd_action_OpenShopPage")));
        p.Tap(caravan.ActionButton!);
        p.Until(() => Shop() is { Tab: Kethrune.Shop.ShopPopup.HEROES } && DoorsOpen, "the shop's heroes page from the news", 30);
        p.Wait(0.5f);
        Assert.Empty(p.RawKeys());
        Assert.DoesNotContain(p.Input.LastFrame, c => c.ObjectName is "LoadingScreenLeft" or "LoadingScreenRight");
        p.Shot("shop-heroes");
        Closed("the shop");

        // The frost: the squad's commander in the hero details.
        var frost = OpenOn("news_rimeholm_frost");
        p.Tap(frost.ActionButton!);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Heroes.Details.HeroDetailsPopup, "the commander's details from the news");
        Assert.Same(GameState.Deck!.Commander, ((Kethrune.Heroes.Details.HeroDetailsPopup)ServiceLocator.Popups!.CurrentPopup!).Hero);
        p.Wait(1f);
        Assert.Empty(p.RawKeys());
        p.Shot("commander-details");
        Closed("the commander's details");

        // The banners: the running guild event opens the guild hall on its events view. Without a guild it is the
        // event alone, saying a guild is needed; its button leads to the search, with founding beside it.
        var banners = OpenOn("news_guild_banners");
        Assert.Equal("guild", GameState.Player!.ActiveEventTemplates().First().EventType);
        Assert.Null(GameState.Player.Guild);
        p.Tap(banners.ActionButton!);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Guild.GuildManagementTabPopup, "the guild hall from the news");
        p.Wait(1f);
        var hall = (Kethrune.Guild.GuildManagementTabPopup)ServiceLocator.Popups!.CurrentPopup!;
        Assert.Equal(Kethrune.Guild.GuildManagementTabPopup.TabEvents, hall.CurrentTab);
        Assert.Equal([Kethrune.Guild.GuildManagementTabPopup.TabEvents], hall.TabButtons.Keys);
        // The line may wrap (and its shadow is drawn too): its words are drawn in order by the block's label.
        Assert.Equal(QZ.Loc("guild_event_need_guild").Replace(" ", ""), string.Concat(p.Input.LastFrame
            .Where(c => c.Kind == DrawKind.Text && (c.Source?.Name == "NoGuild" || c.Source?.Parent?.Name == "NoGuild")).Select(c => c.Text.Replace(" ", "").Replace("-", "")).Distinct()));
        Assert.True(Drawn(p, QZ.Loc("guild_event_join_guild")));
        Assert.Contains(p.Input.LastFrame, c => c.Kind == DrawKind.Text && c.Text.StartsWith(QZ.Loc("guild_event_ends").Replace("{0}", ""), StringComparison.Ordinal));
        Assert.Empty(p.RawKeys());
        p.Shot("guild-event");
        // Without a screen name the player chooses one first; then the search.
        Assert.True(string.IsNullOrEmpty(GameState.Authentication.ScreenName));
        p.Tap(hall.Events!.JoinGuildButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Accounts.Popups.CreateScreennamePopup, "the screen-name question");
        p.Wait(0.3f);
        var naming = (Kethrune.Accounts.Popups.CreateScreennamePopup)ServiceLocator.Popups!.CurrentPopup!;
        TownSteps.TypeInto(p, naming.TextField!, "Aldric");
        p.Tap(naming.CreateButton!);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is YesNoPopup or Kethrune.Guild.GuildManagementTabPopup { CurrentTab: Kethrune.Guild.GuildManagementTabPopup.TabSearch },
            "the search after the name");
        if (ServiceLocator.Popups?.CurrentPopup is YesNoPopup) p.Tap(ServiceLocator.Popups.CurrentPopup.gameObject.Find("NoButton")!);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup == hall && hall.CurrentTab == Kethrune.Guild.GuildManagementTabPopup.TabSearch, "the hall's search");
        p.Wait(0.5f);
        Assert.Equal(["create", "search", "events"], hall.TabButtons.Keys);
        p.Shot("guild-search-from-event");
        Closed("the guild hall");

        // The card pack's action, carried by no running message, leads to the heroes page as well.
        OpenOn("news_dragons_emberreach").OpenCardPack();
        p.Until(() => Shop() is { Tab: Kethrune.Shop.ShopPopup.HEROES } && DoorsOpen, "the shop's heroes page from the card-pack action", 30);
        Closed("the shop");
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    /// <summary>
    /// Away from the town "See the Event" does nothing: the news closes on the world map, and no popup tells a
    /// player with events running that none is.
    /// </summary>
    [Fact]
    public void TheNewsEventActionAwayFromTheTownOpensNothing()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("news-away-");
        var map = WorldMapFromTown(p);
        Assert.True(GameState.Player!.HasActiveEvents);
        var menu = Menu();
        p.Until(() => menu.gameObject.ActiveInHierarchy && menu.MOTDButton!.ActiveSelf, "the side menu's news on the world map");
        p.Tap(menu.SideTabButton!.gameObject);
        p.Wait(0.4f);
        p.Tap(menu.MOTDButton!);
        p.Until(() => News() is { Buttons.Count: > 0 }, "the news from the world map's side menu");
        var news = News()!;
        var button = news.Buttons.Single(b => b.MOTDId == "news_guild_banners");
        news.ScrollPanel!.ScrollToItem(news.Buttons.IndexOf(button), animate: false);
        p.Wait(0.3f);
        p.Tap(button.gameObject);
        p.Wait(0.3f);
        p.Tap(news.ActionButton!);
        p.Wait(1f);
        Assert.Null(ServiceLocator.Popups?.CurrentPopup);
        Assert.Same(map, Active<WorldMapScene>());
        Assert.False(Drawn(p, QZ.Loc("motd_event_info_none")));
        p.Shot("after-see-the-event");
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    /// <summary>
    /// The settings' news tab lists the running messages newest first, each with its picture, title and date; a long
    /// body is cut with "Read more", which shows it whole until "Back"; the settings tab brings the switches back.
    /// </summary>
    private static void SettingsNewsTab(ScenarioDriver r)
    {
        var settings = SettingsFromTheMenu(r);
        r.Tap(settings.MessagesTab!);
        r.Wait(0.3f);
        Assert.False(settings.SettingsContainer!.ActiveInHierarchy);
        Assert.Equal(Newest, settings.MOTDEntries.Select(MOTDMatrix.Id));
        Assert.False(Drawn(r, QZ.Loc("settings_music")));
        // The entry's picture is the message's own, from the news folder, and drawn.
        bool IconDrawn(string asset) => settings.MOTDScrollPanel!.gameObject.GetComponentsInChildren<SpriteRenderer>()
            .Any(x => x.gameObject.ActiveInHierarchy && x.gameObject.Name == "IconContainer" && x.Collection is { } c && c.EndsWith("assets/motd/" + asset + ".png", StringComparison.Ordinal))
            && r.Input.LastFrame.Any(c => c.Kind == DrawKind.Quad && c.AssetName == RemotePicture.Sprite && c.ObjectName == "IconContainer");
        r.Until(() => IconDrawn("dragons"), "the newest entry's picture");
        r.Wait(0.3f);
        Assert.True(Drawn(r, "Dragons over Emberreach"));
        Assert.True(Drawn(r, "New Scrolls at the Academy"));
        Assert.Empty(r.RawKeys());
        var first = settings.MOTDScrollPanel!.RowFor(0)!.GetComponent<MOTDEntry>()!;
        // The dragons' body runs past its entry: cut at a word, with the rest behind "Read more".
        Assert.True(first.ReadMoreBtn!.ActiveInHierarchy);
        Assert.DoesNotContain(r.Input.LastFrame, c => c.Kind == DrawKind.Text && c.Text.Contains("no one has yet returned", StringComparison.Ordinal));
        r.Shot("settings-news");
        r.Tap(first.ReadMoreBtn);
        r.Wait(0.3f);
        Assert.True(settings.ExpandedMOTD!.gameObject.ActiveInHierarchy);
        Assert.False(settings.MOTDScrollPanel.gameObject.ActiveInHierarchy);
        Assert.Contains(r.Input.LastFrame, c => c.Kind == DrawKind.Text && c.Text.Contains("no one has yet returned", StringComparison.Ordinal));
        Assert.True(Drawn(r, "Dragons over Emberreach"));
        r.Shot("settings-news-expanded");
        r.Tap(settings.ExpandedMOTD.gameObject.Find("CollapseButton")!);
        r.Wait(0.3f);
        Assert.True(settings.MOTDScrollPanel.gameObject.ActiveInHierarchy);
        Assert.False(settings.ExpandedMOTD.gameObject.ActiveInHierarchy);
        // The list scrolls down to the oldest message.
        settings.MOTDScrollPanel.ScrollToItem(Newest.Length - 1, animate: false);
        r.Wait(0.3f);
        Assert.True(Drawn(r, "Raise Your Banner"));
        r.Tap(settings.SettingsTab!);
        r.Wait(0.3f);
        Assert.True(Drawn(r, QZ.Loc("settings_music")));
        Assert.False(Drawn(r, "Raise Your Banner"));
        r.Press(Key.Escape);
        r.Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the settings closed");
    }

    private static TownScene InTown(ScenarioDriver p) => TownPastItsFirstVisit(p);
}
