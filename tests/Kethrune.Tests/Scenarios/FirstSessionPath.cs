using Kethrune.Player;
using Kethrune.Rules;
using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Scene;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using Xunit.Abstractions;

namespace Kethrune.Tests.Scenarios;

/// <summary>The steps of a new player's first session and of their return, played through a <see cref="ScenarioDriver"/>.</summary>
public sealed class FirstSessionPath(LocalServerGame game, ITestOutputHelper output, string language)
{
    public const string Commander = SelectHeroScene.RED_HERO;
    private const string BattleSceneName = BattleScene.NAME;
    private const string EndPopup = "the dungeon's end sequence and its popup";

    /// <summary>What the town showed at the end of the first session, to compare with the return.</summary>
    private TownState? _firstTown;

    public List<string> Shots { get; } = new();

    /// <summary>The sound device the first session runs with; silent unless set.</summary>
    public Func<HeadlessBackend, IAudioDevice>? Audio { get; init; }

    /// <summary>The backend's clock time at each step of the first session ("title", "skip comic", "board", "battle",
    /// "victory", "world map", "town") and the music track then playing.</summary>
    public Dictionary<string, (double At, string? Music)> Moments { get; } = new();

    private void Mark(ScenarioDriver p, string step)
    {
        if (!Moments.ContainsKey(step))
            Moments[step] = (p.Input.NowSeconds(), ServiceLocator.SoundManager?.BackgroundMusic.LastOrDefault(m => m.IsAlive)?.gameObject.Name);
    }

    /// <summary>A step of the path the game does not offer: the session cannot go on.</summary>
    private static void Lacks(string what) => Assert.Fail("the first session cannot go on: " + what);

    public void FirstSession()
    {
        using var p = new ScenarioDriver(language + "-first-", audio: Audio) { CheckLayers = true };
        try
        {
            Title(p);
            var selection = CommanderSelection(p);
            ChooseCommander(p, selection);
            var board = TutorialMap(p);
            WalkToTheEnd(p, board);
            MapEnd(p);
            if (p.ActiveScene == TownScene.NAME)
            {
                // The tutorial's end may bring the player to the town first; the world map opens from there.
                Town(p);
                FollowSpotlight(p);
                p.Tap(((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements!.WorldMapButton!);
            }
            WorldMap(p);
            _firstTown = Town(p);
            // The player stops the program once what they did has reached the server.
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
            TownSteps.Flush(p);
            DeviceAndServer.AssertAgree(game, "the first session");
        }
        finally { Shots.AddRange(p.Shots); }
    }

    public void ReturningSession()
    {
        using var p = new ScenarioDriver(language + "-again-") { CheckLayers = true };
        try
        {
            var town = Town(p);
            Assert.Equal(Commander, GameState.Deck!.PrimaryCommander!.GetEntityTemplateId());
            Assert.Null(GameState.Player!.CurrentMap);
            Assert.Equal(1L, Scalar("SELECT completions FROM map_completions WHERE map_name = 'e_map_ftue_1';"));
            Assert.Equal(0L, Scalar("SELECT count(*) FROM map_runs;"));
            if (_firstTown != null) Assert.Equal(_firstTown, town);
            TownSteps.Flush(p);
            DeviceAndServer.AssertAgree(game, "the return to the town");
        }
        finally { Shots.AddRange(p.Shots); }
    }

    private readonly ScreenWords _words = new(language);

    /// <summary>No key on the screen instead of its text, and, in another language, no English where that language has its own.</summary>
    private void NoRawKeys(ScenarioDriver p, string step) => _words.Check(p, step);

    private void Title(ScenarioDriver p)
    {
        p.Until(() => p.ActiveScene == TitleScene.NAME, "the title");
        Mark(p, "title");
        p.Shot("title");
        NoRawKeys(p, "the title");
    }

    private SelectHeroScene CommanderSelection(ScenarioDriver p)
    {
        p.Until(() => p.ActiveScene == SelectHeroScene.NAME, "commander selection", 60);
        // The start-up made the account on the server: one, with a player record stored.
        Assert.Single(game.Server.Journal.Entries("api/createAccount"));
        var scene = Assert.IsType<SelectHeroScene>(ServiceLocator.SceneManager!.getActiveScene());
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is CutscenePopup, "the opening comic");
        var comic = (CutscenePopup)ServiceLocator.Popups!.CurrentPopup!;
        p.Wait(2.5f);
        p.Shot("comic");
        NoRawKeys(p, "the comic");
        // The page is laid out across the screen, its caption on the plate painted in its pictures.
        ComicPageLayout.AssertLaidOut(comic, 0);
        Mark(p, "skip comic");
        p.Tap(comic.gameObject.FindDeep("SkipButton")!);
        p.Until(() => scene.IntroStarted, "the commanders' banners");
        p.Wait(3f);
        Assert.Equal(5, scene.Selections.Count);
        Assert.Equal(5, scene.AllRigs.Count);
        return scene;
    }

    private void ChooseCommander(ScenarioDriver p, SelectHeroScene scene)
    {
        p.Tap(scene.SelectRedCommander!.SelectionButton!.gameObject);
        Assert.Equal(Commander, scene.SelectedCard);
        p.Wait(1f);
        p.Shot("commanders");
        NoRawKeys(p, "commander selection");
        p.Wait(scene.ConfirmButton!.pressedWaitTime + 0.1f);
        p.Tap(scene.ConfirmButton.gameObject);
        Assert.True(scene.ConfirmSelectionDialog!.ActiveSelf);
        // The button under the question stops pulsing, and the commander's panel keeps clear of the screen's edge.
        p.Wait(SelectHeroScene.PulseSeconds * 1.5f);
        Assert.Equal(1f, scene.ConfirmButton.transform.LocalScale.X);
        var frame = p.Input.LastFrame.First(c => c.Kind == DrawKind.Quad && c.ObjectName == "Frame" && c.Source?.Parent == scene.SelectedCommanderContainer);
        Assert.True(MathF.Min(frame.P0.X, frame.P2.X) >= 16, "the commander's panel touches the screen's left edge");
        NoRawKeys(p, "the confirmation");
        p.Tap(scene.ConfirmSelectionDialog, "AcceptButton");
    }

    private static DungeonExplorerScene? Board() =>
        ServiceLocator.SceneManager?.ActiveScene == DungeonExplorerScene.NAME ? ServiceLocator.SceneManager.getScene(DungeonExplorerScene.NAME) as DungeonExplorerScene : null;

    private DungeonExplorerScene TutorialMap(ScenarioDriver p)
    {
        p.Until(() => Board() is { CurrentNode: not null } && GameServices.Get<IMapRuns>().CurrentMapName() == SelectHeroScene.FIRST_MAP,
            "the tutorial map's board", 60);
        var board = Board()!;
        Assert.Equal("0,0", board.CurrentNode!.Key);
        p.Until(() => board.Hero?.AnimationContainer?.Transform.parent == board.token!.Transform, "the commander on the token");
        p.Until(() => ServiceLocator.LoadingScreen is not LoadingScreen { IsOpen: false }, "the doors open on the board");
        // The map opens with its arrival comic; the player reads the first page and skips the rest.
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is CutscenePopupBehavior, "the map's arrival comic", 10);
        var comic = ServiceLocator.Popups!.CurrentPopup!;
        p.Wait(2.5f);
        p.Shot("arrival");
        NoRawKeys(p, "the arrival comic");
        p.Tap(comic.gameObject.FindDeep("SkipButton")!);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the comic to close", 10);
        p.Wait(1f);
        Mark(p, "board");
        p.Shot("board");
        NoRawKeys(p, "the board");
        return board;
    }

    /// <summary>Node by node: the player taps the arrow the board offers; a battle is fought where it is met.</summary>
    private void WalkToTheEnd(ScenarioDriver p, DungeonExplorerScene board)
    {
        var scenes = ServiceLocator.SceneManager!;
        bool AtRest()
        {
            if (Board() is not { } shown) return false;
            board = shown;
            return !shown.m_isTokenMoving && !shown.EnteringCombat && (shown.Won || shown.Arrows.Values.Any(a => a.gameObject.ActiveInHierarchy));
        }
        int taps = 0, battles = 0;
        bool storyShown = false;
        while (!board.Won)
        {
            Assert.True(taps++ < 30, "the token did not reach the map's end");
            p.Until(() => AtRest() || scenes.ActiveScene == BattleSceneName || board.Won, "the token to stop", 30);
            if (scenes.ActiveScene == BattleSceneName)
            {
                Battle(p, ++battles);
                continue;
            }
            if (board.Won) break;
            if (!storyShown && board.CurrentNode?.Narrative != null)
            {
                // The story stone's lines are shown where the path turns.
                storyShown = true;
                Assert.False(string.IsNullOrWhiteSpace(board.LastMessage));
                p.Shot("story");
                NoRawKeys(p, "the story");
            }
            // The tutorial's story told in its popup: read, then tapped on.
            while (ServiceLocator.Popups?.CurrentPopup is { } told && GoOn(told) is { } next)
            {
                if (!storyShown)
                {
                    storyShown = true;
                    p.Wait(1f);
                    p.Shot("story");
                    NoRawKeys(p, "the story");
                }
                p.Tap(next);
                p.Wait(0.5f);
            }
            string from = board.CurrentNode!.Key;
            // The tutorial's spotlight shows what to tap; without one the player taps the arrow the board offers.
            var lit = SpotlightMaskPopup.SpotLightVisible ? SpotlightMaskPopup.ActiveInstance?.SpotlightTarget : null;
            var arrow = board.Arrows.Values.First(a => a.gameObject.ActiveInHierarchy);
            p.Tap(lit is { ActiveInHierarchy: true } ? lit : arrow.gameObject);
            p.Until(() => Board() != board || board.CurrentNode?.Key != from || board.Won, "the tapped arrow to move the token (spotlight on "
                + SpotlightMaskPopup.ActiveInstance?.SpotlightTarget?.Name + ", popup " + ServiceLocator.Popups?.CurrentPopup?.PopupName + ", message " + board.LastMessage + ")", 10);
        }
        Assert.True(storyShown, "the tutorial map's story was not shown");
        if (battles == 0) Lacks("the dungeon's hand-over of its battles to the battle scene");
        Assert.Equal("7,3", board.CurrentNode!.Key);
    }

    /// <summary>
    /// A battle by taps: where the tutorial's spotlight points (in the first, the foe to strike; in the second, an
    /// ability from the bar, then its target, then the boss), then the foes, until it is won; the victory runs to its end.
    /// </summary>
    private void Battle(ScenarioDriver p, int number)
    {
        var scenes = ServiceLocator.SceneManager!;
        var battle = Assert.IsType<BattleScene>(scenes.getScene(BattleScene.NAME));
        p.Until(() => battle.Engine is { hasBegun: true } && battle.AbilityBar != null && battle.Input != null, "the battle to begin", 30);
        var engine = battle.Engine!;
        NoRawKeys(p, "the battle");
        Mark(p, "battle");
        var commander = engine.PlayerTeam!.Squad!.CommanderSlot!;
        // The new commander fights its first battle without the bar; the experience it won there brings the bar to the second.
        Assert.Equal(number > 1, battle.AbilityBar!.gameObject.ActiveSelf);
        string[] pictures = number == 1 ? ["battle-spotlight"] : ["battle-ability", "battle-target", "battle-boss"];
        bool usedAbility = false;
        var lit = new List<string>();
        int taps = 0;
        while (!engine.hasEnded)
        {
            Assert.True(taps++ < 80, "the battle did not end by taps");
            p.Until(() => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), "the player's turn", 60);
            if (engine.hasEnded) break;
            // The tutorial's spotlight shows what to tap: a foe, or the bar's first slot and then the unit the ability asks for.
            if (SpotlightMaskPopup.ActiveInstance is { SpotlightTarget: { ActiveInHierarchy: true } target } mask)
            {
                if (lit.Count < pictures.Length)
                {
                    p.Wait(0.5f);
                    p.Shot(pictures[lit.Count]);
                    NoRawKeys(p, "the battle's spotlight");
                }
                lit.Add(target.Name);
                bool prompt = battle.Input!.m_UseAbilityShown;
                p.Tap(mask.Spotlight is { IsAlive: true } hole ? hole : target);
                if (target.Name == "Ability1")
                    Assert.True(battle.Input.m_UseAbilityShown, "the ability did not ask for its target: " + battle.AbilityBar!.LastRefusal);
                if (prompt && !battle.Input.m_UseAbilityShown) usedAbility = true;
                // The next step of the tutorial follows a moment later.
                p.Wait(TriggerChainedEvent.Delay + 0.1f);
                continue;
            }
            var foe = engine.FoeTeam!.Slots.First(s => s.CurrentHp > 0);
            p.Tap(battle.ViewOf(foe)!.gameObject);
        }
        // The first fight teaches the plain attack, the second the ability on its target and then the boss.
        string foe1 = engine.FoeTeam!.Slots[0].TemplateId;
        Assert.Equal(number == 1 ? new[] { foe1 } : new[] { "Ability1", commander.TemplateId, foe1 }, lit);
        Assert.True(engine.PlayerWon, $"battle {number} was lost");
        if (number == 2) Assert.True(usedAbility, "the second battle's spotlit ability was not used on its target");
        var victory = battle.Outcome.Victory!;
        if (number == 1)
        {
            p.Until(() => victory.RewardsShown.Count > 0 || victory.Finished, "the victory's rewards", 30);
            Mark(p, "victory");
            p.Shot("victory");
            NoRawKeys(p, "the victory");
            p.Until(() => victory.actorsWhoAlreadyLeveled.Contains(commander) || victory.Finished, "the commander's level-up", 30);
            p.Shot("levelup");
        }
        p.Until(() => victory.Finished, "the victory sequence to end", 60);
        // The winners cheer in their own colours: no hit's flash is left on a rig.
        foreach (var view in battle.Views.Where(v => v.Rig != null && v.Unit.Alive && engine.PlayerTeam!.Slots.Contains(v.Unit)))
            Assert.True(view.Rig!.Color == view.Rig.DefaultColor, $"{view.Unit.TemplateId} stays tinted {view.Rig.Color} after the victory");
        if (number == 1)
        {
            Assert.True(victory.XpShown[commander] > 0, "the victory granted the commander no experience");
            Assert.True(victory.RewardsShown.Values.Sum() > 0, "the victory granted no loot");
        }
        p.Until(() => scenes.ActiveScene == DungeonExplorerScene.NAME, "the board after the battle", 30);
    }

    private static GameObject? GoOn(PopupBehavior popup) => RoadSteps.GoOn(popup);

    /// <summary>The map's end: its end sequence and popup, gone through by its buttons, until the board gives way.</summary>
    private void MapEnd(ScenarioDriver p)
    {
        bool popupShown = RoadSteps.ThroughTheEnd(p, _ =>
        {
            p.Wait(1f);
            p.Shot("mapend");
            NoRawKeys(p, "the map's end");
        });
        if (!popupShown) Lacks(EndPopup);
        Assert.Null(GameState.Player!.CurrentMap);
    }

    /// <summary>The tutorial's spotlit steps, followed as shown: the lit object is tapped, what it opens is closed again.</summary>
    private static void FollowSpotlight(ScenarioDriver p)
    {
        for (int steps = 0; SpotlightMaskPopup.SpotLightVisible; steps++)
        {
            Assert.True(steps < 10, "the spotlight does not let go");
            var target = SpotlightMaskPopup.ActiveInstance?.SpotlightTarget;
            if (target is not { ActiveInHierarchy: true }) { p.Wait(0.25f); continue; }
            p.Wait(0.3f);
            p.Tap(target);
            p.Wait(0.6f);
            while (ServiceLocator.Popups?.HasPopupOpened() == true && !SpotlightMaskPopup.SpotLightVisible) p.Press(Key.Escape);
        }
    }

    /// <summary>The world map with the next mission open; the back key takes the player to the town.</summary>
    private void WorldMap(ScenarioDriver p)
    {
        p.Until(() => ServiceLocator.SceneManager?.getActiveScene() is WorldMapScene { MissionsPlaced: true } && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true },
            "the world map", 60);
        var map = (WorldMapScene)ServiceLocator.SceneManager!.getActiveScene()!;
        var placed = map.LastPlan!.Placements.ToDictionary(m => m.MissionId);
        Assert.Equal(MissionPlan.COMPLETE, placed["e_mission_ftue"].Kind);
        Assert.Equal((MissionPlan.INCOMPLETE, MissionPlan.ON_MISSION), (placed["e_mission_1"].Kind, placed["e_mission_1"].Message));
        p.Wait(1.5f);
        Mark(p, "world map");
        p.Shot("worldmap");
        NoRawKeys(p, "the world map");
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Key.Escape);
        if (map.HomeButton is { ActiveInHierarchy: true } home) p.Tap(home);
        else p.Press(Key.Escape);
        p.Until(() => p.ActiveScene == TownScene.NAME, "the town from the world map", 30);
    }

    private static bool InTownWithDoorsOpen() =>
        ServiceLocator.SceneManager?.getActiveScene() is TownScene { TownElements: not null } && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true } doors && doors.IsAlive;

    /// <summary>The town with its doors open and the HUD's wallet the server's own.</summary>
    private TownState Town(ScenarioDriver p)
    {
        p.Until(InTownWithDoorsOpen, "the town with its doors open", 90);
        // A first visit's tutorial spotlight may be up; the picture shows it as the player sees it.
        p.Wait(1.5f);
        Mark(p, "town");
        p.Shot("town");
        NoRawKeys(p, "the town");
        var hud = ((GameHud)GameServices.Get<IHud>()).Hud!;
        Assert.True(hud.HUDEnabled);
        // Every call the session made has its answer before the stored wallet is read.
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        p.Wait(CurrencyHUDElementBehavior.MaxAnimationSeconds + HUDBehaviorScript.RefreshSeconds + 0.2f);
        var stored = StoredWallet();
        var shown = new Dictionary<string, string>();
        foreach (var id in new[] { ResourceComponent.RESOURCE_COINS, ResourceComponent.RESOURCE_EMBERS, ResourceComponent.RESOURCE_GEMS })
        {
            var element = hud.GetHudElement(id)!;
            string text = element.TextMesh!.Text;
            double server = stored.TryGetValue(id, out var v) ? v : 0;
            Assert.True(Digits(text) == (long)Math.Round(server, MidpointRounding.ToEven),
                $"the HUD shows {text} {id}, the server stores {server}");
            shown[id] = text;
        }
        return new TownState(GameState.Deck!.PrimaryCommander!.GetEntityTemplateId(), GameState.Deck.PrimaryCommanderAffinity,
            string.Join(",", shown.OrderBy(k => k.Key).Select(k => k.Key + "=" + k.Value)));
    }

    private static long Digits(string text) => long.Parse(new string(text.Where(char.IsAsciiDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture);

    private long? Scalar(string sql)
    {
        using var connection = game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() is long n ? n : null;
    }

    private Dictionary<string, double> StoredWallet()
    {
        using var connection = game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT state_json FROM player_state;";
        var player = JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
        var wallet = Assert.IsType<JsonObject>(player["wallet"]);
        return wallet.Where(kv => kv.Value is JsonValue).ToDictionary(kv => kv.Key, kv => kv.Value!.GetValue<double>());
    }

    /// <summary>What a returning player must find as they left it.</summary>
    private sealed record TownState(string Commander, string Affinity, string Wallet);
}
