using Kethrune.Dungeon;
using Kethrune.Events.Runs;
using Kethrune.Events.Screens;
using Kethrune.Shell;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests;

/// <summary>The steps of an event's run a player takes by taps: its screen and run page, leaving its map, its boards.</summary>
public static class EventRunSteps
{
    /// <summary>A number of the one player's stored state, 0 when absent.</summary>
    public static double Stored(LocalServerGame game, string path)
    {
        using var connection = game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_extract(state_json, '" + path + "') FROM player_state;";
        return Convert.ToDouble(command.ExecuteScalar() ?? 0.0, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The event's screen from its world map button, tapped until it opens.</summary>
    public static EventsTabPopup ScreenFromTheMap(ScenarioDriver p, WorldMapScene map, string eventId)
    {
        p.Until(() => map.EventButtonIds.Contains(eventId), eventId + "'s button on the world map", 60);
        int i = map.EventButtonIds.IndexOf(eventId);
        for (int tries = 0; PopupManager.Instance.CurrentPopup is not EventsTabPopup; tries++)
        {
            Assert.True(tries < 10, "the world map's " + eventId + " button opens no event screen; popup " + PopupManager.Instance.CurrentPopup?.PopupName
                + ", mission " + map.CurrentlySelectedMission?.Name + ", scene " + p.ActiveScene);
            p.Tap(map.EventButtons[i].gameObject);
            p.Wait(1.5f);
        }
        return (EventsTabPopup)PopupManager.Instance.CurrentPopup!;
    }

    /// <summary>The event's run page over the world map: its screen, then its enter button.</summary>
    public static EventRunPage PageFromTheMap(ScenarioDriver p, WorldMapScene map, string eventId)
    {
        var screen = ScreenFromTheMap(p, map, eventId);
        p.Until(() => screen.EventTab?.EnterButton != null, "the enter button of " + eventId);
        p.Tap(screen.EventTab!.EnterButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventRunPage, "the run page of " + eventId);
        var page = (EventRunPage)PopupManager.Instance.CurrentPopup!;
        Assert.True(page.OnWorldMap);
        p.Wait(0.8f);
        return page;
    }

    /// <summary>The board's exit, and the leave question answered yes.</summary>
    public static void Leave(ScenarioDriver p, DungeonExplorerScene board)
    {
        board.OnExitButtonClicked();
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Dungeon.Hud.LeaveDungeonPopup, "the leave question");
        p.Wait(0.3f);
        var leave = PopupManager.Instance.CurrentPopup!.gameObject.GetComponentsInChildren<GameButton>().First(b => b.messageName == "leaveDungeon");
        p.Tap(leave.gameObject);
    }

    /// <summary>The event's screen from the town's button, whatever was open closed first.</summary>
    public static EventsTabPopup ScreenFromTheTown(ScenarioDriver p, string eventId)
    {
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 60);
        var elements = Active<TownScene>()!.TownElements!;
        p.Until(() => elements.EventButtonIds.Contains(eventId), "the town's button of " + eventId, 30);
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);
        p.Tap(elements.EventButtons[elements.EventButtonIds.IndexOf(eventId)].gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsTabPopup, "the event's screen of " + eventId);
        return (EventsTabPopup)PopupManager.Instance.CurrentPopup!;
    }

    /// <summary>
    /// A horde event's first wave from the town's button, its screen's enter and its page's Go, as a player taps them
    /// (a spotlight or popup the town greets with tapped or closed first); returns the battle once its fight has opened.
    /// </summary>
    public static Kethrune.Battle.Scene.BattleScene HordeFromTheTown(ScenarioDriver p, string eventId)
    {
        p.Until(() => Active<TownScene>() is { TownElements: not null } && ServiceLocator.LoadingScreen is { IsOpen: true }, "the town", 90);
        var town = Active<TownScene>()!.TownElements!;
        p.Until(() => town.EventButtonIds.Contains(eventId), "the horde event's button", 60);
        EventsTabPopup? Screen() => ServiceLocator.Popups?.CurrentPopup as EventsTabPopup;
        for (int tries = 0; Screen()?.EventTab?.EnterButton == null; tries++)
        {
            Assert.True(tries < 8, "the town's horde button opens no event screen; popup " + ServiceLocator.Popups?.CurrentPopup?.GetType().Name);
            if (SpotlightMaskPopup.ActiveInstance?.SpotlightTarget is { ActiveInHierarchy: true } target) p.Tap(target);
            else if (ServiceLocator.Popups?.CurrentPopup is { } other && other is not EventsTabPopup) p.Press(Kethrune.Engine.Key.Escape);
            else p.Tap(town.EventButtons[town.EventButtonIds.IndexOf(eventId)].gameObject);
            p.Wait(1.5f);
        }
        p.Wait(0.5f);
        p.Tap(Screen()!.EventTab!.EnterButton!.gameObject);
        Kethrune.Events.HordeScreens.HordeInfoPopup? Info() => ServiceLocator.Popups?.CurrentPopup as Kethrune.Events.HordeScreens.HordeInfoPopup;
        p.Until(() => Info() != null, "the horde event's page");
        p.Wait(1f);
        p.Tap(Info()!.Tab!.GoButton!.gameObject);
        return LocalServerGame.BattleOpened(p.Host, 60);
    }

    /// <summary>A hunt event's button in the town, its event screen's enter and its run page's go: the crypt once it shows.</summary>
    public static TimedDungeonScene HuntFromTheTown(ScenarioDriver p, string eventId)
    {
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 90);
        var town = Active<TownScene>()!.TownElements!;
        p.Until(() => town.EventButtonIds.Contains(eventId), "the bounty's button", 60);
        EventsTabPopup? Screen() => ServiceLocator.Popups?.CurrentPopup as EventsTabPopup;
        for (int tries = 0; Screen()?.EventTab?.EnterButton == null; tries++)
        {
            Assert.True(tries < 8, "the town's bounty button opens no event screen; popup " + ServiceLocator.Popups?.CurrentPopup?.GetType().Name);
            if (Kethrune.UI.SpotlightMaskPopup.ActiveInstance?.SpotlightTarget is { ActiveInHierarchy: true } target) p.Tap(target);
            else if (ServiceLocator.Popups?.CurrentPopup is { } other && other is not EventsTabPopup) p.Press(Kethrune.Engine.Key.Escape);
            else p.Tap(town.EventButtons[town.EventButtonIds.IndexOf(eventId)].gameObject);
            p.Wait(1.5f);
        }
        p.Wait(0.5f);
        p.Tap(Screen()!.EventTab!.EnterButton!.gameObject);
        EventRunPage? Page() => ServiceLocator.Popups?.CurrentPopup as EventRunPage;
        p.Until(() => Page()?.GoButton != null, "the bounty's run page");
        p.Wait(1f);
        Assert.Equal(nameof(EventRunPage.OnEnterClicked), Page()!.GoButton!.messageName);
        p.Tap(Page()!.GoButton!.gameObject);
        p.Until(() => Active<TimedDungeonScene>() is { Rendered: true, m_isTokenMoving: false } && DoorsOpen, "the bounty's crypt", 60);
        // The crypt's opening banner passes before the first tap.
        string opening = Kethrune.Core.QZ.Loc("shout_text_crypt_start", "Dungeon");
        p.Until(() => !p.Texts().Contains(opening), "the crypt's opening banner gone", 20);
        return Active<TimedDungeonScene>()!;
    }

    /// <summary>
    /// The crypt walked toward a tile as a player walks it: the tile tapped once it is on the screen, until then the
    /// tile on the screen nearest to it, the token's walk waited out each time. The last tap may start a battle.
    /// </summary>
    public static void WalkTo(ScenarioDriver p, TimedDungeonScene crypt, int x, int y)
    {
        float w = p.Host.DrawList.LogicalWidth, h = p.Host.DrawList.LogicalHeight;
        bool OnScreen(Kethrune.Engine.GameObject tile) => ScreenOf(p, tile) is var at && at.X > 80 && at.X < w - 80 && at.Y > 200 && at.Y < h - 180;
        for (int taps = 0; ; taps++)
        {
            Assert.True(taps < 8, "the walk did not come near " + x + "," + y);
            var tiles = crypt.CurrentMap!.Nodes.Select(n => (Node: n, Tile: crypt.ChunkAt(n.XPosition, n.YPosition)?.Contents?.Find("GroundTap")))
                .Where(t => t.Tile != null && OnScreen(t.Tile)).ToList();
            var (node, tile) = tiles.MinBy(t => Math.Abs(t.Node.XPosition - x) + Math.Abs(t.Node.YPosition - y));
            Assert.True(tile != null, "no tile of the crypt is on the screen");
            string from = crypt.CurrentNode!.Key;
            p.Tap(tile!);
            if (node.XPosition == x && node.YPosition == y) return;
            p.Until(() => crypt.CurrentNode!.Key != from && !crypt.m_isTokenMoving && !crypt.EnteringCombat, "the token to walk toward " + x + "," + y, 20);
            p.Wait(0.6f);
        }
    }

    /// <summary>One of the screen's boards by its tab, once its rows are in.</summary>
    public static EventLeaderboardInterior BoardTab(ScenarioDriver p, EventsTabPopup screen, int number = 1)
    {
        p.Tap(screen.Tabs!.TabObjects[number == 2 ? screen.LEADERBOARD2 : screen.LEADERBOARD]);
        var board = (number == 2 ? screen.Leaderboard2Tab : screen.LeaderboardTab)!;
        p.Until(() => board.Rows.Count > 0 && board.gameObject.ActiveInHierarchy, "the board's rows");
        p.Wait(0.5f);
        return board;
    }
}
