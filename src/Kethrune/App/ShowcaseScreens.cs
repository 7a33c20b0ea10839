using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.App;

/// <summary>
/// Where the showcase shows each scene the modules register and each popup they route. A screen with a sample scene
/// of its own points at it; a popup without one opens through its route, as the game opens it, on the sample player
/// of fixture "sample-player" (the widgets' texts, templates, clock and wallet, and a roster of starting heroes).
/// </summary>
public static class ShowcaseScreens
{
    public const string SamplePlayer = "sample-player";
    /// <summary>The prefix of the scenes that open a routed popup through the game's navigation.</summary>
    public const string RoutePrefix = "Route:";
    /// <summary>The prefix of the scenes that show a registered scene through the scene manager.</summary>
    public const string ScenePrefix = "Scene:";
    private const string HordeEvent = "e_events_horde_tide", BountyEvent = "e_events_hunters_bounty";

    private static readonly string[] SampleHeroes =
        ["e_0001_kethrune_war_h1_1", "e_9014_rimeholmhuman_war_c1_1", "e_3007_runewooddwarf_kni_c1_1", "e_3014_rimeholmtroll_arc_c2_1", "e_3084_runewoodgoblin_wiz_r2_1"];

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseFixture(SamplePlayer, PrepareSamplePlayer);

        // Screens with a sample scene of their own.
        Shown(context, ScreenNames.DungeonScene, "DungeonBoard", ShowcaseCatalog.UiEnglish);
        Shown(context, ScreenNames.TimedDungeonScene, "DungeonTimed", ShowcaseCatalog.UiEnglish);
        Shown(context, ScreenNames.WorldMapScene, "WorldMap", ShowcaseCatalog.UiEnglish);
        Shown(context, ScreenNames.NarrativePopup, "Narrative", ShowcaseCatalog.UiEnglish);
        Shown(context, ScreenNames.BattleScene, "SampleBattle", "battle");
        Shown(context, ScreenNames.InventoryPopup, "GearInventoryShowcase", "widgets");
        Shown(context, ScreenNames.GearRevealPopup, "GearPackPreviewShowcase", "widgets");
        Shown(context, ScreenNames.DungeonDetailsPopup, "DungeonDetailsPopup", ShowcaseCatalog.UiEnglish);
        Shown(context, ScreenNames.SquadPortraits, "DungeonSquadHud", ShowcaseCatalog.UiEnglish);
        Shown(context, ScreenNames.SettingsPopup, "Settings", ShowcaseCatalog.UiEnglish);
        Shown(context, ScreenNames.HeroDetailsPopup, "HeroDetailsShowcase", "widgets");
        Shown(context, ScreenNames.CommanderDownPopup, "CommanderDown", "battle");
        Shown(context, ScreenNames.RewardPopup, "GenericRewardPopupShowcase", "widgets");
        Shown(context, ScreenNames.OutOfResourcePopup, "market-oor-gems", "market-player");
        Shown(context, ScreenNames.OutOfEnergyPopup, "market-out-of-energy", "market-player");
        // The arena's opponent lookup ends in that player's squad (the squad view below) or a fight against it.
        Shown(context, ScreenNames.ArenaOpponent, "BattleArena", "battle");

        // Scenes shown as the scene manager shows them.
        foreach (var scene in new[] { "TownScene", "ArmoryScene", "HeroManagementScene", "PreCombatScene", "SelectHeroScene", "TitleScene", "GuildManagementScene" })
        {
            context.ShowcaseScene(ScenePrefix + scene, stage => ShowScene(stage, scene));
            Shown(context, scene, ScenePrefix + scene, SamplePlayer);
        }

        // The academy opens over the town it belongs to.
        context.ShowcaseScene(RoutePrefix + ScreenNames.ResearchPopup, stage =>
        {
            ShowScene(stage, ScreenNames.TownScene);
            return OpenRouted(stage, ScreenNames.ResearchPopup, static () => null);
        });
        Shown(context, ScreenNames.ResearchPopup, RoutePrefix + ScreenNames.ResearchPopup, SamplePlayer);

        // Popups opened through their routes, with what the game hands them.
        foreach (var (popup, request) in new (string, Func<object?>)[]
        {
            ("ShopPopup", static () => null),
            ("GuildManagementTabPopup", static () => null),
            ("ResearchManagementPopup", static () => null),
            (ScreenNames.ResearchRequiredPopup, static () => new ResearchRequiredRequest("e_research_cmd_leadership_2", "")),
            ("QuestTavernPopup", static () => null),
            (ScreenNames.HeroRevealPopup, static () => GameState.Deck?.Bench.LastOrDefault()),
            (ScreenNames.Codex, static () => null),
            (ScreenNames.CardCollectionPopup, static () => ServiceLocator.EntityTemplates?.PackageTemplates.Keys.Order(StringComparer.Ordinal).FirstOrDefault()),
            (ScreenNames.SquadViewPopup, static () => new SquadViewRequest(
                new Dictionary<string, object?> { ["name"] = "Brenna", ["level"] = 12 }, SampleSquad(), null)),
            ("HeroSelectPopup", static () => null),
            (ScreenNames.MysteryChestRecievePopup, static () => new MysteryChestRequest("e_mysterychest_basic", null, null)),
            ("FriendsPopup", static () => null),
            (ScreenNames.PlayerInboxPopup, static () => null),
            (ScreenNames.SelectFriendsPopup, static () => null),
            ("FindFriendsPopup", static () => null),
            (ScreenNames.CreateScreennamePopup, static () => null),
            (ScreenNames.EventsTabPopup, static () => HordeEvent),
            ("EventsPopup", static () => BountyEvent),
            ("EventsEndPopup", static () => BountyEvent),
            ("EventRulesPopup", static () => HordeEvent),
            (ScreenNames.HordeInfoPopup, static () => HordeEvent),
            (ScreenNames.EventRunPage, static () => BountyEvent),
            (ScreenNames.EventPackInfoPopup, static () => BountyEvent),
            (ScreenNames.BountyEndSequence, static () => new EventRunEndRequest("e_map_event_bounty_1", BountyEvent)),
            (ScreenNames.GenericEventEndSequence, static () => new EventRunEndRequest("e_map_event_sunken_vault", "e_events_sunken_vault")),
        })
        {
            context.ShowcaseScene(RoutePrefix + popup, stage => OpenRouted(stage, popup, request));
            Shown(context, popup, RoutePrefix + popup, SamplePlayer);
        }
        // A guild looked at from the arena's boards is shown on the guild hall's page.
        Shown(context, ScreenNames.GuildView, RoutePrefix + "GuildManagementTabPopup", SamplePlayer);
    }

    /// <summary>Shows a registered scene as the scene manager shows it, on the fixture's sample player.</summary>
    private static GameObject ShowScene(GameObject stage, string scene)
    {
        if (GameState.Deck == null) PrepareSamplePlayer(stage.Host);
        var scenes = ServiceLocator.SceneManager ??= new SceneManager();
        scenes.showScene(scene);
        return scenes.getScene(scene)?.gameObject ?? stage;
    }

    private static void Shown(GameModuleContext context, string screen, string showcaseScene, string fixture) =>
        context.ShowcaseScreen(screen, showcaseScene, fixture);

    private static GameObject OpenRouted(GameObject stage, string popup, Func<object?> request)
    {
        // Opened after another fixture, the popup still has its sample player.
        if (GameState.Deck == null) PrepareSamplePlayer(stage.Host);
        if (!GameServices.Get<INavigation>().Open(popup, request())) EngineLog.Error("Showcase", popup + " did not open through its route");
        return ServiceLocator.Popups?.CurrentPopup?.gameObject ?? stage;
    }

    private static Dictionary<string, object?> SampleDeck()
    {
        var bench = new List<object?>();
        for (int i = 0; i < SampleHeroes.Length; i++)
            bench.Add(new Dictionary<string, object?>
            {
                ["template_name"] = SampleHeroes[i],
                ["id"] = "sample_" + i,
                ["persistentData"] = new Dictionary<string, object?> { ["LevelUp"] = new Dictionary<string, object?> { ["xpInLevel"] = 0, ["currentLevel"] = 3 + i } },
            });
        // The commander leads the squad from its first place.
        var commander = bench[0];
        bench.RemoveAt(0);
        var slot = new Dictionary<string, object?> { ["entityId"] = ((Dictionary<string, object?>)commander!)["id"], ["slotIndex"] = 0L };
        return new Dictionary<string, object?>
        {
            ["bench"] = bench,
            ["squad"] = new Dictionary<string, object?> { ["primaryCommanderId"] = slot["entityId"], ["slots"] = new List<object?> { slot }, ["cards"] = new List<object?> { commander } },
        };
    }

    /// <summary>Another player's squad as the server sends it: four of the sample heroes in their places.</summary>
    private static Dictionary<string, object?> SampleSquad()
    {
        var deck = SampleDeck();
        var cards = ((List<object?>)((Dictionary<string, object?>)deck["squad"]!)["cards"]!).Concat((List<object?>)deck["bench"]!).ToList();
        var squad = cards.Take(4).ToList();
        var slots = squad.Select((c, i) => (object?)new Dictionary<string, object?> { ["entityId"] = ((Dictionary<string, object?>)c!)["id"], ["slotIndex"] = (long)i }).ToList();
        return new Dictionary<string, object?> { ["squad"] = new Dictionary<string, object?> { ["slots"] = slots, ["cards"] = squad } };
    }

    /// <summary>The widgets' sample player with a roster of starting heroes, the commander leading its squad.</summary>
    public static void PrepareSamplePlayer(EngineHost host)
    {
        var player = WidgetShowcase.Prepare(host, null);
        Kethrune.Player.Deck.FromServerData(SampleDeck(), player.gameObject.Parent);
    }
}
