using Kethrune.Heroes;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

using Kethrune.Events.HordeScreens;

namespace Kethrune.Battle.Scene;

/// <summary>
/// The horde's screens as the showcase opens them, on the widgets' sample player with a sample run of the horde event,
/// over a backdrop standing in for the battle: "HordeHud" mid-run, "HordeRestArea" at a rest node, "HordeEndResults"
/// after a lost run.
/// </summary>
public static class HordeScreensShowcase
{
    public const string HudScene = "HordeHud";
    public const string RestAreaScene = "HordeRestArea";
    public const string EndResultsScene = "HordeEndResults";
    public const string RestAreaPickedScene = "HordeRestAreaPicked";
    /// <summary>
    /// Inside this class the constant hides the battle scene's type of the same name, which is why
    /// the code below writes that type with its namespace.
    /// </summary>
    public const string BattleScene = "HordeBattle";
    public const string ExitScene = "HordeHudExit";
    public const string BattleRestScene = "HordeBattleRest";
    public const string SampleEvent = "e_events_horde_tide";
    public const string SampleMap = "e_map_event_horde_tide";
    private const string Arena = "Arena-Background1";

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene(HudScene, BuildHud);
        context.ShowcaseScene(RestAreaScene, BuildRestArea);
        context.ShowcaseScene(EndResultsScene, BuildEndResults);
        context.ShowcaseScene(BattleScene, BuildBattle);
        // The battle scene reaching a rest node: the rest area over the scene.
        context.ShowcaseScene(BattleRestScene, static stage =>
        {
            var go = BuildBattle(stage);
            var scene = go.GetComponent<Kethrune.Battle.Scene.BattleScene>()!;
            // BuildBattle returns only the scene's object, so its run is fetched back from the
            // player, where it was stored as the current horde.
            var run = (Kethrune.Events.Horde.Horde)HostGameState.Of(stage.Host).Player!.CurrentHorde!;
            // Once the wave has walked in, as after a won wave.
            scene.SetTimeout(2.5f, () =>
            {
                // Index 2 is the rest among BuildBattle's three nodes: the wave, a bare encounter,
                // the rest. Position and flag are set before the handler is given the run.
                run.EncounterPosition = 2;
                scene.HordeRestState = true;
                scene.handleHordeRestNode(run);
            });
            return go;
        });
        // The exit asks first.
        context.ShowcaseScene(ExitScene, static stage =>
        {
            var go = BuildHud(stage);
            // Relies on BuildHud having set up the HUD for this context just before; it is looked
            // up there, not passed along.
            HordeHUDBehaviorScript.Of(GameContext.Of(stage.Host))!.OnExitPressed();
            return go;
        });
        // The right-hand chest picked as soon as the row stands: the free bonus lands in that slot, the others priced.
        context.ShowcaseScene(RestAreaPickedScene, static stage =>
        {
            var go = BuildRestArea(stage);
            var popup = go.GetComponentInChildren<HordeRestAreaPopup>()!;
            popup.marqueeDelayed = true;
            popup.MarqueeHiddenDelay();
            // Last() throws on an empty row, so the pick has to come after the row is filled.
            popup.Items.Last().PurchaseThisBuff();
            return go;
        });
    }

    /// <summary>
    /// A run of six nodes (two waves, a rest offering three bonuses, a wave, a chest, a wave) at a position, with the
    /// event's currency and records; it becomes the player's current horde.
    /// </summary>
    public static Kethrune.Events.Horde.Horde SampleRun(EngineHost host, int position, params string[] bonuses)
    {
        // The player must exist by now, so Prepare runs first. Positions count from 0 in the node
        // list below: 1 is the second wave, 2 the rest and 4 the chest, the three places the
        // builders ask for.
        var player = HostGameState.Of(host).Player!;
        Dictionary<string, object?> Node(string type, Dictionary<string, object?>? extra = null)
        {
            var node = new Dictionary<string, object?> { ["type"] = type, ["x"] = 0.0, ["y"] = 0.0 };
            // A node without extras gets no "data" key at all, rather than an empty one.
            if (extra != null) node["data"] = extra;
            return node;
        }
        // Built from the loose types loadFromServerObject is given throughout: whole numbers as
        // doubles, so position 2 goes in as 2.0, and lists as lists of objects, which is why the
        // bonus names are cast. No bonuses makes an empty list.
        var record = new Dictionary<string, object?>
        {
            ["mapName"] = SampleMap,
            ["currentPosition"] = (double)position,
            ["eventId"] = SampleEvent,
            ["currentBonuses"] = bonuses.Cast<object?>().ToList(),
            ["nodes"] = new List<object?>
            {
                Node("encounter"), Node("encounter"),
                Node("rest", new() { ["bonuses"] = new List<object?> { "e_hordebonus_attack", "e_hordebonus_defense", "e_hordebonus_magic" } }),
                Node("encounter"),
                Node("loot", new() { ["details"] = new Dictionary<string, object?> { ["EntityTemplateId"] = "e_loot_chest_uber" } }),
                Node("encounter"),
            },
        };
        var run = new Kethrune.Events.Horde.Horde(GameContext.Of(Kethrune.Core.GameServices.Registry));
        run.loadFromServerObject(record);
        player.CurrentHorde = run;
        return run;
    }

    private static void Prepare(GameObject stage)
    {
        // The sample is loaded only while the player or the template index is missing, so scenes
        // opened one after another on a host share it.
        if (HostGameState.Of(stage.Host).Player == null || ModelServices.Of(stage.Host).EntityTemplates?.Index == null)
        {
            // The widgets' sample speaks English; a fixture that chose another language keeps it.
            var language = Language.CurrentLanguage();
            // Read, like the language, before WidgetShowcase.Prepare can change it. The language
            // counts as chosen only when localization was already loaded; otherwise the sample's
            // English stays.
            bool loaded = GameConstants.LOCALIZATION_LOADED;
            WidgetShowcase.Prepare(stage.Host);
            if (loaded && language != LanguageCode.EN)
            {
                GameConstants.CurrentLanguage = (int)language;
                LocalizationPackages.Fetch(LocalizationPackages.PackageName(language), Language.LoadBundle);
                Language.SwitchLanguage(language);
            }
        }
        // Outside the condition, so the player has 135 marks again for each scene, whatever an
        // earlier one did with them.
        HostGameState.Of(stage.Host).Player!._setResourceRaw("e_resource_event_horde_marks", 135);
    }

    /// <summary>The arena backdrop standing in for the battle scene under the screens.</summary>
    private static ShowcaseHordeScene Scene(GameObject stage)
    {
        var go = stage.AddChild("HordeBattleStandIn");
        // The collection is asked for here, before SetSprite below takes a picture from it.
        WidgetArt.Ensure(stage.Host, Arena);
        var backdrop = go.AddChild("Backdrop");
        backdrop.Transform.LocalPosition = new Vector3(0, 0, 100);
        var art = backdrop.AddComponent<SpriteRenderer>();
        art.SetSprite(Arena, "Background1");
        art.Size = new Vector2(GameConstants.DESIGN_WIDTH, GameConstants.DESIGN_HEIGHT);
        return go.AddComponent<ShowcaseHordeScene>();
    }

    private static GameObject BuildHud(GameObject stage)
    {
        Prepare(stage);
        // Position 1 stands on the second wave, with two bonuses already held. The run is made
        // before the HUD, so the player has a current horde by the time the HUD is set up.
        var run = SampleRun(stage.Host, 1, "e_hordebonus_attack", "e_hordebonus_magic");
        var scene = Scene(stage);
        var hud = HordeHUDBehaviorScript.SetupHud(GameContext.Of(stage.Host));
        hud.BattleScene = scene;
        hud.HUDEnabled = true;
        hud.UpdateLootIcon(run.NextLootType);
        hud.UpdateProgressBar(run.CurrentProgressBarData, false);
        hud.SetupBuffs();
        return scene.gameObject;
    }

    private static GameObject BuildRestArea(GameObject stage)
    {
        Prepare(stage);
        var run = SampleRun(stage.Host, 2);
        // The sample battle's squad, wounded by the waves before the rest.
        var deck = new GameObject(stage.Host, "Deck").AddComponent<Kethrune.Player.Deck>();
        deck.Squad = Kethrune.Battle.Scene.SampleBattle.Create().PlayerTeam.Squad ?? new Kethrune.Heroes.Squad();
        // The cast drops the fraction: of a maximum of 155, 0.55 is 85.25 and 85 is left.
        foreach (var slot in deck.Squad.Slots) slot.CurrentHp = (int)(slot.DerivedMaxHp * 0.55);
        HostGameState.Of(stage.Host).Deck = deck;
        var scene = Scene(stage);
        var hud = HordeHUDBehaviorScript.SetupHud(GameContext.Of(stage.Host));
        hud.BattleScene = scene;
        hud.HUDEnabled = true;
        hud.UpdateProgressBar(run.CurrentProgressBarData, false);
        // The run enters its rest and the scene is flagged before the popup is created on that
        // scene and set up.
        run.HitRestArea();
        scene.HordeRestState = true;
        var popup = HordeRestAreaPopup.Create(scene);
        popup.Setup();
        return scene.gameObject;
    }

    /// <summary>The battle scene itself fighting the first wave of an event run, its HUD over it.</summary>
    private static GameObject BuildBattle(GameObject stage)
    {
        Prepare(stage);
        var tuning = new Kethrune.Content.GameTuningManager();
        tuning.init();
        // The tuning, the session and the deck are all put in place before the battle scene is
        // shown at the end.
        ModelServices.Of(stage.Host).GameTuningManager = tuning;
        var state = HostGameState.Of(stage.Host);
        state.Session ??= new Session();
        // A session that was already there is kept, but auto battle is switched off in it, so the
        // showcase waits for the player.
        state.Session.AutoBattleEnabled = false;
        var deck = new GameObject(stage.Host, "Deck").AddComponent<Kethrune.Player.Deck>();
        deck.Squad = Kethrune.Battle.Scene.SampleBattle.Create().PlayerTeam.Squad ?? new Kethrune.Heroes.Squad();
        state.Deck = deck;
        var foes = Kethrune.Battle.Scene.SampleBattle.FoeUnits;
        // Slots and cards are tied together by id: the first foe is "f0" in both lists and stands
        // in the front row, the second is "f1" in the back, and so on. Changing the id in one list
        // alone would leave a slot without its card.
        var wave = new Dictionary<string, object?>
        {
            ["type"] = "encounter",
            ["data"] = new Dictionary<string, object?>
            {
                ["encounterId"] = "w1",
                ["squad"] = new Dictionary<string, object?>
                {
                    ["slots"] = foes.Select((_, i) => (object?)new Dictionary<string, object?> { ["entityId"] = "f" + i, ["rowPosition"] = i == 0 ? "FRONT" : "BACK" }).ToList(),
                    ["cards"] = foes.Select((id, i) => (object?)new Dictionary<string, object?> { ["template_name"] = id, ["id"] = "f" + i }).ToList(),
                },
            },
        };
        var run = new Kethrune.Events.Horde.Horde(GameContext.Of(stage.Host));
        // The rest has to stay at index 2, since the scene that walks on to a rest sets that
        // position by number. The encounter between has no data and so no foes of its own.
        run.loadFromServerObject(new Dictionary<string, object?>
        {
            ["mapName"] = SampleMap, ["currentPosition"] = 0.0, ["eventId"] = SampleEvent,
            ["nodes"] = new List<object?> { wave, new Dictionary<string, object?> { ["type"] = "encounter" }, new Dictionary<string, object?>
            {
                ["type"] = "rest",
                ["data"] = new Dictionary<string, object?> { ["bonuses"] = new List<object?> { "e_hordebonus_magic", "e_hordebonus_attack", "e_hordebonus_defense" } },
            } },
        });
        state.Player!.CurrentHorde = run;
        // The request and the current horde are both stored before OnShow, as the scene is handed
        // only the context and has to find its battle from there.
        state.CrossSceneState.HordeBattleRequested = SampleEvent;
        var go = stage.AddChild(Kethrune.Battle.Scene.BattleScene.NAME);
        go.AddComponent(new Kethrune.Battle.Scene.BattleScene(GameContext.Of(go.Host))).OnShow();
        return go;
    }

    private static GameObject BuildEndResults(GameObject stage)
    {
        Prepare(stage);
        var run = SampleRun(stage.Host, 4);
        // The rewards are added before the popup's Setup, so that the list is complete when the
        // results are laid out: 500 of one resource and 10 of the other.
        run.TotalRewardsToShow.Add(Kethrune.Player.Grant.CreateFromData(new() { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = 500 }));
        run.TotalRewardsToShow.Add(Kethrune.Player.Grant.CreateFromData(new() { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = "e_resource_premiumgem", ["Quantity"] = 10 }));
        var scene = Scene(stage);
        var popup = HordeEndResultsPopup.Create(scene);
        popup.Setup();
        return scene.gameObject;
    }
}
