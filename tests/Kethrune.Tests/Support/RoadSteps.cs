using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using Kethrune.Settings;

namespace Kethrune.Tests;

/// <summary>
/// The steps of the road past the tutorial as a player takes them: the world map from the town, a map entered through
/// its flag, marker and details, the board walked by its arrows with its battles fought, the side menu's settings;
/// each step looks at what the screen shows.
/// </summary>
public static class RoadSteps
{
    /// <summary>The device's language preference for the next start, English being the default.</summary>
    public static void SpeakIn(string language)
    {
        if (language == "EN") return;
        Kethrune.Core.DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
        Kethrune.Core.DeviceStore.Current.Save();
    }

    private static SceneManager Scenes => ServiceLocator.SceneManager!;

    public static bool DoorsOpen => ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true, IsClosed: false } d && d.Doors is not { ActiveSelf: true };

    public static T? Active<T>() where T : BaseScene => ServiceLocator.SceneManager?.getActiveScene() as T;

    /// <summary>The world map reached from the town's building, as the player taps it.</summary>
    public static WorldMapScene WorldMapFromTown(ScenarioDriver p)
    {
        p.Until(() => p.ActiveScene is TownScene.NAME or WorldMapScene.NAME && DoorsOpen, "the town or the world map", 90);
        // The town greets a returning player with what it has to say (a spotlight, a popup) before the building takes a tap.
        for (int tries = 0; p.ActiveScene == TownScene.NAME; tries++)
        {
            Assert.True(tries < 8, "the town's world map building takes no tap; popup " + ServiceLocator.Popups?.CurrentPopup?.GetType().Name);
            var town = (TownScene)Scenes.getActiveScene()!;
            p.Until(() => town.TownElements?.WorldMapButton is { ActiveInHierarchy: true }, "the town's world map building");
            if (SpotlightMaskPopup.ActiveInstance?.SpotlightTarget is { ActiveInHierarchy: true } target) p.Tap(target);
            else if (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Key.Escape);
            else p.Tap(town.TownElements!.WorldMapButton!);
            p.Wait(1.5f);
        }
        p.Until(() => Scenes.getActiveScene() is WorldMapScene { MissionsPlaced: true } && DoorsOpen, "the world map", 60);
        return (WorldMapScene)Scenes.getActiveScene()!;
    }

    /// <summary>The mission's flag, its map's marker and the details popup's Enter, each tapped; returns the board once the run is shown.</summary>
    public static DungeonExplorerScene Enter(ScenarioDriver p, WorldMapScene map, string mission, string mapName, string scene = DungeonExplorerScene.NAME)
    {
        var details = OpenDetails(p, map, mission, mapName);
        p.Tap(details.OKButton!);
        p.Until(() => Scenes.ActiveScene == scene && Scenes.getActiveScene() is DungeonExplorerScene { Rendered: true }, "the board of " + mapName, 30);
        var board = (DungeonExplorerScene)Scenes.getActiveScene()!;
        Assert.Equal(mapName, board.CurrentMap!.MapName);
        return board;
    }

    /// <summary>The mission's flag and its map's marker, each tapped; returns the map's details popup.</summary>
    public static DungeonDetailsPopup OpenDetails(ScenarioDriver p, WorldMapScene map, string mission, string mapName)
    {
        for (int presses = 0; ServiceLocator.Popups?.HasPopupOpened() == true; presses++)
        {
            Assert.True(presses < 20, "the popup " + ServiceLocator.Popups.CurrentPopup?.GetType().Name + " does not close by the way back");
            p.Press(Key.Escape);
        }
        // The world map may open on the mission already (the hand-over after its run): a tap on its flag would close it.
        // A flag the last run unlocked rises first; it takes taps once it stands.
        p.Until(() => map.Gameboard?.FindDeep(mission) is { ActiveInHierarchy: true } f && f.GetComponent<BoxCollider2D>() is { enabled: true }, "the flag of " + mission);
        if (map.CurrentlySelectedMission?.Name != mission)
        {
            var flag = map.Gameboard!.FindDeep(mission)!;
            BringIntoView(p, flag);
            p.Tap(flag);
        }
        p.Until(() => map.NodesLoadedOnMap.Any(n => n.Name == mapName), "the markers of " + mission);
        p.Wait(4.5f);
        // The chosen flag is drawn a fifth larger than it stands among the others (story flags: 0.6 of their art).
        var chosen = map.Gameboard!.FindDeep(mission)!.GetComponent<SpriteRenderer>();
        if (chosen != null && WorldMapArt.Def(p.Host, chosen.SpriteName) is { } art && p.Input.LastFrame.FirstOrDefault(c => c.Kind == DrawKind.Quad && c.ObjectName == mission) is { } drawn)
        {
            float expected = art.Height * WorldMapScene.FlagScale(WorldMapScene.MissionOf(GameContext.Of(p.Host), mission), true) * map.Gameboard.Transform.LocalScale.Y;
            float shown = Math.Abs(drawn.P2.Y - drawn.P0.Y);
            Assert.True(Math.Abs(shown - expected) <= 2, $"{mission}'s flag is drawn {shown:0.#} high for {expected:0.#}: size {chosen.Size}, scale {chosen.transform.LocalScale}, "
                + $"pulsing {chosen.GetComponent<ScalePulser>() != null}, selected {map.CurrentlySelectedMission?.Name}, same {ReferenceEquals(map.CurrentlySelectedMission, chosen.gameObject)}, board {map.Gameboard.Transform.LocalScale}");
        }
        p.Tap(map.NodesLoadedOnMap.First(n => n.Name == mapName).Find("Fill")!);
        var details = ServiceLocator.Popups!.CurrentPopup as DungeonDetailsPopup;
        Assert.True(details != null, "no details popup for " + map.LastMapOpened + " of " + map.CurrentlySelectedMission?.Name + " [" + string.Join(",", map.NodesLoadedOnMap.Select(n => n.Name)) + "]; " + (ServiceLocator.Popups.CurrentPopup as OKPopupBehavior)?.BodyText);
        Assert.Equal(mapName, details!.DungeonRequested);
        return details;
    }

    /// <summary>Where the object stands on the screen, by its camera.</summary>
    public static System.Numerics.Vector2 ScreenOf(ScenarioDriver p, GameObject go)
    {
        var cam = GameConstants.GetCameraForLayer(go.Layer) is { } c && c.SeesLayer(go.Layer) ? c : p.Host.Renderer.CameraFor(go.Layer)!;
        return cam.WorldToScreen(go.Transform.Position, p.Host.DrawList.LogicalWidth, p.Host.DrawList.LogicalHeight);
    }

    /// <summary>The board dragged, as a player drags it, until the object stands well inside the screen.</summary>
    public static void BringIntoView(ScenarioDriver p, GameObject go)
    {
        float w = p.Host.DrawList.LogicalWidth, h = p.Host.DrawList.LogicalHeight;
        for (int drags = 0; drags < 8; drags++)
        {
            var at = ScreenOf(p, go);
            float dx = Math.Clamp(w / 2 - at.X, -300, 300), dy = Math.Clamp(h / 2 - at.Y, -200, 200);
            if (at.X > 200 && at.X < w - 320 && at.Y > 160 && at.Y < h - 160) return;
            p.Input.PointerDown(w / 2, h / 2);
            p.Host.Step();
            for (int i = 1; i <= 10; i++) { p.Input.PointerMove(w / 2 + dx * i / 10, h / 2 + dy * i / 10); p.Host.Step(); }
            // Held still before letting go, so the board is not thrown on.
            for (int i = 0; i < 10; i++) p.Host.Step();
            p.Input.PointerUp();
            p.Wait(0.8f);
        }
        Assert.Fail($"{go.Name} could not be dragged into view (at {ScreenOf(p, go)})");
    }

    /// <summary>Names of what <paramref name="root"/> has on show that the last frame drew.</summary>
    public static List<string> DrawnUnder(ScenarioDriver p, GameObject root)
    {
        var shown = root.GetComponentsInChildren<Renderer2D>().Where(r => r.gameObject.ActiveInHierarchy).Select(r => r.gameObject.Name).ToHashSet();
        return p.Input.LastFrame.Where(c => shown.Contains(c.ObjectName)).Select(c => c.ObjectName).Distinct().ToList();
    }

    /// <summary>
    /// A run of the first mission left with its commander fallen: Enter on the map's details brings up the
    /// commander-down popup, its title drawn, in front of the details it was asked from.
    /// </summary>
    public static GameObject CommanderDownAtTheEntry(ScenarioDriver p, WorldMapScene map, string shot)
    {
        var board = Enter(p, map, "e_mission_1", "e_map_m1_d1");
        AssertTheBoardIsOnScreen(p, board, true);
        p.Press(Key.Escape);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town with the run kept", 60);
        // The run goes on with its commander fallen, as after a battle won without it.
        GameState.Deck!.Squad.CommanderSlot!.CurrentHp = 0;
        var details = OpenDetails(p, WorldMapFromTown(p), "e_mission_1", "e_map_m1_d1");
        p.Tap(details.OKButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Battle.Defeat.CommanderDownPopup, "the commander-down popup at the mission's entry");
        var down = PopupManager.Instance.CurrentPopup!;
        p.Wait(0.5f);
        string title = down.gameObject.Find("Title")!.GetComponent<GameTextMesh>()!.text;
        Assert.False(string.IsNullOrWhiteSpace(title));
        Assert.Contains(title, p.Texts());
        float Front(string name) => p.Input.LastFrame.Where(c => c.ObjectName == name).Min(c => c.Z);
        Assert.True(Front("ReviveButton") < Front("OKButton"), "the commander-down popup is drawn behind the map's details");
        p.Shot(shot);
        return down.gameObject;
    }

    /// <summary>The commander-down popup's Abandon, asked once more, clears the run; the details popup goes with it.</summary>
    public static void GiveUpTheRun(ScenarioDriver p, GameObject down)
    {
        p.Tap(down, "AbandonButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is LeaveDungeonPopup, "the leave question");
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject, "LeaveButton");
        p.Until(() => GameState.Player!.CurrentMap == null && !PopupManager.Instance.HasPopupOpened(), "the run given up");
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
    }


    /// <summary>The screen is the board: doors open and not drawn, tiles and the token drawn, the HUD's title and chiclets drawn.</summary>
    public static void AssertTheBoardIsOnScreen(ScenarioDriver p, DungeonExplorerScene board, bool titled)
    {
        p.Until(() => DoorsOpen, "the doors to open on the board", 10);
        p.Wait(0.5f);
        var frame = p.Input.LastFrame;
        Assert.DoesNotContain(frame, c => c.ObjectName is "LoadingScreenLeft" or "LoadingScreenRight" or "LoadingScreenAlphaUnderlay");
        Assert.NotEmpty(DrawnUnder(p, board.gameboardSurface!));
        var hud = board.DungeonExplorerHUD;
        Assert.True(hud is { IsAlive: true } && hud.gameObject.ActiveInHierarchy, "no HUD over the board");
        Assert.NotEmpty(hud!.DPSlots);
        Assert.NotEmpty(DrawnUnder(p, hud.DPSlots[0].gameObject));
        // The skull is drawn over exactly the fallen: a living hero read back after a restart must not show one.
        int fallen = hud.DPSlots.Count(s => s.CurrentActor is { Alive: false });
        Assert.True(frame.Count(c => c.ObjectName == "DeathIcon") == fallen,
            $"the board draws {frame.Count(c => c.ObjectName == "DeathIcon")} skulls for {fallen} fallen heroes");
        if (titled)
        {
            string title = hud.DungeonText!.ProcessedText;
            Assert.False(string.IsNullOrWhiteSpace(title));
            Assert.Contains(frame, c => c.Kind == DrawKind.Text && c.Text == title);
        }
        // The title plate, the chest counters and a timed run's countdown stand clear of the top HUD's wallet.
        var wallet = QuadsUnder(p, TopHud());
        // The timed crypt keeps the whole screen: no wallet bar over it.
        Assert.True(board is TimedDungeonScene ? wallet.Count == 0 : wallet.Count > 0, "the top HUD is not as the board's scene has it");
        var plates = hud.gameObject.Children.Where(c => c.Name.EndsWith("Plate", StringComparison.Ordinal)).ToList();
        if (board.gameObject.Find("DungeonCountdown") is { } countdown) plates.Add(countdown);
        Assert.True(titled == hud.gameObject.Find("TitlePlate")!.ActiveSelf, "the title plate shows without a title, or hides one");
        foreach (var plate in plates)
            foreach (var (name, rect) in QuadsUnder(p, plate))
            {
                var hit = wallet.FirstOrDefault(w => w.Rect.Overlaps(rect));
                Assert.True(hit.Name == null, $"{plate.Name}/{name} at {rect} covers the top HUD's {hit.Name} at {hit.Rect}");
            }
        Assert.True(board.UserInteractionEnabled);
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    /// <summary>The top HUD's object: the wallet and the counters along the top.</summary>
    public static GameObject TopHud() => ((GameHud)GameServices.Get<IHud>()).Hud!.gameObject;

    public readonly record struct ScreenRect(float X0, float Y0, float X1, float Y1)
    {
        public bool Overlaps(ScreenRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public override string ToString() => $"({X0:0},{Y0:0})-({X1:0},{Y1:0})";
    }

    /// <summary>The quads the last frame drew for what <paramref name="root"/> has on show, by object name, on its own layer.</summary>
    public static List<(string Name, ScreenRect Rect)> QuadsUnder(ScenarioDriver p, GameObject root)
    {
        var shown = root.GetComponentsInChildren<Renderer2D>().Where(r => r.gameObject.ActiveInHierarchy).Select(r => r.gameObject.Name).ToHashSet();
        if (root.GetComponent<Renderer2D>() != null && root.ActiveInHierarchy) shown.Add(root.Name);
        return p.Input.LastFrame.Where(c => c.Kind == DrawKind.Quad && c.Layer == root.Layer && shown.Contains(c.ObjectName) && c.Color.A > 0.01f)
            .Select(c => (c.ObjectName, new ScreenRect(Math.Min(c.P0.X, c.P2.X), Math.Min(c.P0.Y, c.P2.Y), Math.Max(c.P0.X, c.P2.X), Math.Max(c.P0.Y, c.P2.Y))))
            .ToList();
    }

    public static FeatureTabMenu Menu() => FeatureTabMenuManager.Instance.FeatureTabMenu!;

    /// <summary>The town with its doors open, its first visit's spotlight (the world map building) followed and come back from.</summary>
    public static TownScene TownPastItsFirstVisit(ScenarioDriver p)
    {
        p.Until(() => Active<TownScene>() is { TownElements: not null, NewsButton: not null } && DoorsOpen, "the town", 90);
        p.Wait(1f);
        if (SpotlightMaskPopup.SpotLightVisible)
        {
            p.Tap(SpotlightMaskPopup.ActiveInstance!.SpotlightTarget!);
            p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map", 60);
            p.Press(Key.Escape);
            p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town again", 60);
            p.Wait(1f);
        }
        while (ServiceLocator.Popups?.HasPopupOpened() == true)
        {
            p.Press(Key.Escape);
            p.Wait(0.5f);
        }
        p.Until(() => Menu().gameObject.ActiveInHierarchy, "the side menu");
        return Active<TownScene>()!;
    }

    /// <summary>The side menu slid out, if it is not, and its settings entry tapped.</summary>
    public static SettingsPopup SettingsFromTheMenu(ScenarioDriver p)
    {
        var menu = Menu();
        if (!menu.SlideOutContainer!.IsOut)
        {
            p.Tap(menu.SideTabButton!.gameObject);
            p.Wait(0.4f);
        }
        p.Tap(menu.SettingsButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is SettingsPopup, "the settings from the side menu");
        p.Wait(0.3f);
        return (SettingsPopup)ServiceLocator.Popups!.CurrentPopup!;
    }

    /// <summary>The nub slides the menu out; its settings entry opens the settings over the scene; the back key closes them.</summary>
    public static void OpenSettingsFromTheMenu(ScenarioDriver p, string where)
    {
        var menu = Menu();
        p.Until(() => menu.gameObject.ActiveInHierarchy, "the side menu in " + where);
        Assert.False(menu.SlideOutContainer!.IsOut);
        // Only entries with a screen stand in the drawer, side by side.
        Assert.True(menu.SettingsButton!.gameObject.ActiveInHierarchy);
        Assert.True(menu.AchievementsButton!.gameObject.ActiveInHierarchy);
        Assert.True(menu.InventoryButton!.gameObject.ActiveInHierarchy);
        Assert.True(menu.FriendsButton!.gameObject.ActiveInHierarchy);
        p.Tap(menu.SideTabButton!.gameObject);
        p.Wait(0.4f);
        Assert.True(menu.SlideOutContainer.IsOut);
        AllOnScreen(p, menu.AchievementsButton.gameObject, menu.FriendsButton.gameObject, menu.InventoryButton.gameObject, menu.SettingsButton.gameObject, menu.SideTabButton.gameObject);
        // The drawer stays below the HUD's counters along the top (its shade alone spans the screen).
        var drawer = Names(menu.SlideOutContainer.gameObject);
        Assert.All(p.Input.LastFrame.Where(c => c.Kind == DrawKind.Quad && drawer.Contains(c.ObjectName)),
            c => Assert.True(c.P0.Y > 110, $"the side menu's {c.ObjectName} reaches up to the HUD's counters ({c.P0.Y})"));
        // Nothing of the scene's own (a board's potion tiles) stands over the open drawer's texts, its timer among them.
        var over = new ScreenLayers(p.Host.Graphics) { CountsSlicedPlates = true }.Covered(p.Input.LastFrame).Where(f => f.Split(" under ")[0].Contains("SlideOutContainer", StringComparison.Ordinal)).ToList();
        Assert.True(over.Count == 0, where + ": " + string.Join("; ", over));
        p.Shot(where + "-menu");
        p.Tap(menu.SettingsButton.gameObject);
        p.Until(() => SettingsPopup.Of(Kethrune.Shell.GameContext.Of(p.Host)) is { } s && s.gameObject.ActiveInHierarchy && ServiceLocator.Popups!.CurrentPopup is SettingsPopup, "the settings in " + where);
        // The menu gives way to the popup.
        Assert.False(menu.gameObject.ActiveInHierarchy);
        p.Wait(0.5f);
        Assert.Contains(p.Input.LastFrame, c => c.Kind == DrawKind.Text && c.Camera == "DialogCamera" && c.Text == QZ.Loc("settings_music"));
        p.Shot(where + "-settings");
        p.Press(Key.Escape);
        p.Until(() => ServiceLocator.Popups!.CurrentPopup == null && menu.gameObject.ActiveInHierarchy, "the settings closed in " + where);
        // Collapsed again for the next one.
        p.Tap(menu.SideTabButton.gameObject);
        p.Wait(0.4f);
    }

    public static HashSet<string> Names(GameObject root)
    {
        var names = new HashSet<string> { root.Name };
        foreach (var child in root.Children) names.UnionWith(Names(child));
        return names;
    }

    /// <summary>Each object drawn in full on the screen.</summary>
    public static void AllOnScreen(ScenarioDriver p, params GameObject[] objects)
    {
        foreach (var go in objects)
        {
            var drawn = p.Input.LastFrame.Where(c => c.ObjectName == go.Name && c.Kind == DrawKind.Quad).ToList();
            Assert.True(drawn.Count > 0, go.Name + " is not drawn");
            float w = p.Host.DrawList.LogicalWidth, h = p.Host.DrawList.LogicalHeight;
            foreach (var c in drawn)
                foreach (var corner in new[] { c.P0, c.P2 })
                    Assert.True(corner.X >= 0 && corner.X <= w && corner.Y >= 0 && corner.Y <= h, $"{go.Name} runs off the screen at {corner}");
        }
    }

    /// <summary>
    /// The board walked node by node by the arrow it offers, each battle met on the way played as a player plays it
    /// (<paramref name="fight"/>, by default the HUD's auto switch or taps), each instant chest's rewards shown to
    /// <paramref name="chestReward"/> and tapped on, until the map is won or a battle is lost.
    /// Returns the board last shown (a battle's end shows the board anew).
    /// </summary>
    public static DungeonExplorerScene Walk(ScenarioDriver p, DungeonExplorerScene board, Action<BattleScene>? fight = null,
        Action<Kethrune.Dungeon.End.InstantTreasureOpenPopup>? chestReward = null)
    {
        bool AtRest()
        {
            if (Active<DungeonExplorerScene>() is not { } shown) return false;
            board = shown;
            return DoorsOpen && !shown.m_isTokenMoving && !shown.EnteringCombat && (shown.Won || shown.Arrows.Values.Any(a => a.gameObject.ActiveInHierarchy));
        }
        for (int taps = 0; ; taps++)
        {
            Assert.True(taps < 40, "the token did not reach the map's end");
            p.Until(() => AtRest() || p.ActiveScene is BattleScene.NAME or WorldMapScene.NAME, "the token to stop", 30);
            if (p.ActiveScene == WorldMapScene.NAME) return board;
            if (p.ActiveScene == BattleScene.NAME)
            {
                var battle = LocalServerGame.BattleOpened(p.Host, 60);
                if (fight != null) fight(battle);
                else if (!battle.Engine!.hasEnded) LocalServerGame.PlayBattle(p.Host, battle, 120);
                if (!battle.Engine!.PlayerWon) return board;
                p.Until(() => p.ActiveScene != BattleScene.NAME, "the board after the battle", 60);
                continue;
            }
            if (board.Won) return board;
            OpenInstantChests(p, chestReward);
            // A story popup is read and tapped on.
            while (ServiceLocator.Popups?.CurrentPopup is { } told && GoOn(told) is { } next)
            {
                p.Tap(next);
                p.Wait(0.5f);
            }
            string from = board.CurrentNode!.Key;
            p.Tap(board.Arrows.Values.First(a => a.gameObject.ActiveInHierarchy).gameObject);
            p.Until(() => Active<DungeonExplorerScene>() != board || board.CurrentNode?.Key != from || board.Won,
                "the tapped arrow to move the token (message " + board.LastMessage + ")", 10);
        }
    }

    /// <summary>An instant chest opened on landing: each reward watched to its end and tapped on, until the chest closes.</summary>
    public static void OpenInstantChests(ScenarioDriver p, Action<Kethrune.Dungeon.End.InstantTreasureOpenPopup>? reward = null)
    {
        for (int taps = 0; ServiceLocator.Popups?.CurrentPopup is Kethrune.Dungeon.End.InstantTreasureOpenPopup chest; taps++)
        {
            Assert.True(taps < 10, "the instant chest did not close");
            p.Until(() => !chest.IsAlive || chest.AlphaUnderlay?.messageName == nameof(chest.OnNextClicked), "the chest's reward to show", 10);
            if (!chest.IsAlive) continue;
            reward?.Invoke(chest);
            p.Tap(chest.AlphaUnderlay!.gameObject);
            p.Wait(0.3f);
        }
    }

    private static readonly string[] GoOnButtons = ["NextButton", "OkayButton", "OkButton", "ContinueButton", "CollectButton", "CloseButton", "Tap"];

    /// <summary>What a player taps to go on from this popup, if it shows one.</summary>
    public static GameObject? GoOn(PopupBehavior popup) =>
        GoOnButtons.Select(n => popup.gameObject.FindDeep(n)).FirstOrDefault(b => b is { ActiveInHierarchy: true });

    /// <summary>The map's end: its popups gone through by their buttons until the board gives way; true when a popup was shown.</summary>
    public static bool ThroughTheEnd(ScenarioDriver p, Action<PopupBehavior>? firstPopup = null)
    {
        bool shown = false;
        var deadline = LocalServerGame.Deadline(90);
        while (p.ActiveScene is DungeonExplorerScene.NAME or TimedDungeonScene.NAME)
        {
            Assert.True(DateTime.UtcNow < deadline, "the board did not give way after the map's end");
            if (ServiceLocator.Popups?.CurrentPopup is { } popup && GoOn(popup) is { } button)
            {
                if (!shown)
                {
                    shown = true;
                    // The rewards' first stage is looked at once its icon and amount have come in whole.
                    if (popup is Kethrune.Dungeon.End.DungeonEndPopup rewards)
                        p.Until(() => rewards.NextEnabled || !rewards.IsAlive, "the first reward to show whole", 10);
                    firstPopup?.Invoke(popup);
                }
                p.Tap(button);
            }
            p.Wait(0.25f);
        }
        return shown;
    }
}
