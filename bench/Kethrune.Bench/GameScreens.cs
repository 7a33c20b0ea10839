using System.Numerics;
using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Battle.Scene;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Heroes.Squads;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.Bench;

/// <summary>
/// Six screens of the running game, each reached as a player reaches it: a player who has played the first session
/// starts the program against the local server, lands in the town, and goes on by taps to the world map, the first
/// mission's board, that board's first fight (held on the player's turn), the armory with 300 heroes in the library,
/// or the shop. The taps go through a headless backend's input, so the same walk serves headless and in the window.
/// </summary>
public static class GameScreens
{
    public static readonly string[] Names = ["town", "worldmap", "board", "battle", "squad", "shop"];

    public const string Mission = "e_mission_1", Map = "e_map_m1_d1";
    public const int SquadHeroes = 300;

    private static readonly string[] GoOnButtons = ["NextButton", "OkayButton", "OkButton", "ContinueButton", "CollectButton", "CloseButton", "Tap"];

    /// <summary>A device folder and its local server whose player has played the first session (and, for the squad, owns 300 heroes).</summary>
    public sealed class Player : IDisposable
    {
        public string Dir { get; }
        public DevServerHost Server { get; }

        private Player(string dir, DevServerHost server) { Dir = dir; Server = server; }

        public static Player Make(bool manyHeroes)
        {
            string dir = Directory.CreateTempSubdirectory("kethrune-bench-screens-").FullName;
            var player = new Player(dir, ReturningPlayer.Serve(dir));
            try
            {
                var input = new HeadlessBackend();
                using (var host = new EngineHost(input) { RootSceneBuilder = GameBootstrap.BuildRootScene })
                {
                    host.Start();
                    FirstSessionPlayer.Play(host, input);
                    ReturningPlayer.StepUntil(host, () => (ServiceLocator.TransactionManager?.Queued.Count ?? 0) == 0 && ServiceLocator.TransactionManager?.RequestInFlight != true, 30);
                }
                if (manyHeroes) GiveHeroes(player.Server, SquadHeroes);
                ReturningPlayer.PointAt(player.Server, dir);
                return player;
            }
            catch
            {
                // A session that did not get through leaves no server running and no folder behind.
                player.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Server.Dispose();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The stored deck's bench filled up to <paramref name="count"/> heroes, and the library made that large, on the server.</summary>
    private static void GiveHeroes(DevServerHost server, int count)
    {
        using var db = server.Database.OpenConnection();
        long account;
        using (var c = db.CreateCommand())
        {
            // The player's account is the newest: the server's residents were made before it.
            c.CommandText = "SELECT MAX(account_id) FROM deck_state;";
            account = (long)c.ExecuteScalar()!;
        }
        var deck = JsonNode.Parse(Scalar(db, "SELECT deck_json FROM deck_state WHERE account_id = $a;", account))!.AsObject();
        int have = DeckCards.All(deck).Count();
        var templates = server.Content.StarterHeroes;
        for (int i = have; i < count; i++)
            ServerEconomy.AddCard(deck, templates[i % templates.Count], "bench_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Exec(db, "UPDATE deck_state SET deck_json = $j WHERE account_id = $a;", account, deck.ToJsonString());
        var state = JsonNode.Parse(Scalar(db, "SELECT state_json FROM player_state WHERE account_id = $a;", account))!.AsObject();
        if (state["wallet"] is not JsonObject wallet) state["wallet"] = wallet = new JsonObject();
        wallet[ServerEconomy.LibraryCapacity] = count + 20;
        Exec(db, "UPDATE player_state SET state_json = $j WHERE account_id = $a;", account, state.ToJsonString());
    }

    private static string Scalar(Microsoft.Data.Sqlite.SqliteConnection db, string sql, long account)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.Parameters.AddWithValue("$a", account);
        return (string)c.ExecuteScalar()!;
    }

    private static void Exec(Microsoft.Data.Sqlite.SqliteConnection db, string sql, long account, string json)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.Parameters.AddWithValue("$a", account);
        c.Parameters.AddWithValue("$j", json);
        c.ExecuteNonQuery();
    }

    public const string Command = "--bench-screens";

    /// <summary>
    /// "--bench-screens [screen...]": each screen brought up headless and stepped for a quick figure (the median of
    /// 600 frames' wall time); the measurement of record is <see cref="ScreenFrameBenchmark"/>.
    /// </summary>
    public static int Run(string[] args)
    {
        var screens = args.Length > 0 ? args : Names;
        if (screens.FirstOrDefault(s => !Names.Contains(s)) is { } unknown)
        {
            Console.Error.WriteLine($"unknown screen '{unknown}'; one of {string.Join(", ", Names)}");
            return 2;
        }
        GameLog.disableLogging();
        foreach (var screen in screens)
        {
            using var player = Player.Make(manyHeroes: screen == "squad");
            var input = new HeadlessBackend();
            using var host = new EngineHost(input) { RootSceneBuilder = GameBootstrap.BuildRootScene };
            var still = BringUp(host, input, screen);
            // Made to size, so that their growing is not counted as the screen's.
            var times = new List<double>(600);
            var allocated = new List<long>(600);
            var watch = new System.Diagnostics.Stopwatch();
            for (int i = 0; i < 600 && still(); i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.Step();
                times.Add(watch.Elapsed.TotalMilliseconds);
                allocated.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
            }
            // SCREENS_FRAMES=1: every frame that allocated, by its number, to tell a refresh's rhythm from a reply's.
            if (Environment.GetEnvironmentVariable("SCREENS_FRAMES") == "1")
                Console.WriteLine(string.Join(" ", allocated.Select((a, i) => (a, i)).Where(x => x.a > 0).Select(x => $"{x.i}:{x.a}")));
            times.Sort();
            Console.WriteLine($"{screen,-9} {times[times.Count / 2]:0.000} ms/frame (p90 {times[(int)(times.Count * 0.9)]:0.000}), {times.Count} frames; " +
                $"allocated {allocated.Average():0} B/frame (median {allocated.Order().ElementAt(allocated.Count / 2)}, max {allocated.Max()}, {allocated.Count(a => a > 0)} frames allocating)");
        }
        return 0;
    }

    private static SceneManager Scenes => ServiceLocator.SceneManager!;

    private static bool DoorsOpen => ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true, IsClosed: false } d && d.Doors is not { ActiveSelf: true };

    /// <summary>Starts the program on <paramref name="host"/> (already built on its backend) and brings up the screen; the test of it still being on show.</summary>
    public static Func<bool> BringUp(EngineHost host, HeadlessBackend input, string screen)
    {
        host.Start();
        ReturningPlayer.StepUntil(host, ReturningPlayer.InOpenTown, 90);
        SettleTown(host, input);
        var navigation = GameServices.Get<INavigation>();
        Func<bool> still;
        switch (screen)
        {
            case "town":
                still = () => Scenes.getActiveScene() is TownScene;
                break;
            case "worldmap":
                WorldMap(host);
                still = () => Scenes.getActiveScene() is WorldMapScene;
                break;
            case "board":
                Board(host, input);
                still = () => Scenes.getActiveScene() is DungeonExplorerScene;
                break;
            case "battle":
            {
                var battle = Battle(host, input, Board(host, input));
                still = () => Scenes.ActiveScene == BattleScene.NAME && !battle.Engine!.hasEnded;
                break;
            }
            case "squad":
                navigation.ShowScene(ArmoryScene.NAME);
                ReturningPlayer.StepUntil(host, () => Scenes.getActiveScene() is ArmoryScene { CharsLoaded: true } && DoorsOpen, 60);
                if (GameState.Deck!.CardCount < SquadHeroes) throw new InvalidOperationException($"the armory shows {GameState.Deck.CardCount} heroes, not {SquadHeroes}");
                still = () => Scenes.getActiveScene() is ArmoryScene;
                break;
            case "shop":
                if (!navigation.Open(ShopPopup.NAME)) throw new InvalidOperationException("the shop did not open");
                ReturningPlayer.StepUntil(host, () => ServiceLocator.Popups?.CurrentPopup is ShopPopup, 30);
                still = () => ServiceLocator.Popups?.CurrentPopup is ShopPopup;
                break;
            default: throw new ArgumentException("no game screen " + screen);
        }
        // Past the first seconds' tweens, toasts and late packages.
        for (int i = 0; i < 300 && still(); i++) host.Step();
        if (!still()) throw new InvalidOperationException($"{screen} did not stay on show (scene {GameBootstrap.ActiveSceneName})");
        return still;
    }

    /// <summary>
    /// One round from the town and back: the town's world map building tapped, the first mission's board entered from
    /// its details' Enter, then the town again, each screen waited for until it stands with its doors open.
    /// </summary>
    public static void Round(EngineHost host, HeadlessBackend input)
    {
        var town = (TownScene)Scenes.getActiveScene()!;
        Tap(host, input, town.TownElements!.WorldMapButton!);
        ReturningPlayer.StepUntil(host, () => Scenes.getActiveScene() is WorldMapScene { MissionsPlaced: true } && DoorsOpen, 60);
        Board(host, input);
        // This player has not won the first map yet, so its board shows no town button: the town is asked for by name.
        GameServices.Get<INavigation>().ShowScene(TownScene.NAME);
        ReturningPlayer.StepUntil(host, ReturningPlayer.InOpenTown, 60);
        SettleTown(host, input);
    }

    /// <summary>What the town greets a returning player with (a spotlight, a popup) is tapped or closed first.</summary>
    private static void SettleTown(EngineHost host, HeadlessBackend input)
    {
        for (int i = 0; i < 60; i++) host.Step();
        for (int tries = 0; tries < 12; tries++)
        {
            if (SpotlightMaskPopup.ActiveInstance?.SpotlightTarget is { ActiveInHierarchy: true } target) Tap(host, input, target);
            else if (ServiceLocator.Popups?.HasPopupOpened() == true) Press(host, input, Key.Escape);
            else break;
            Wait(host, 1f);
            // The town's spotlight points a returning player at the world map; from there the player comes back.
            if (Scenes.ActiveScene == WorldMapScene.NAME || ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: false })
            {
                ReturningPlayer.StepUntil(host, () => Scenes.getActiveScene() is WorldMapScene { MissionsPlaced: true } && DoorsOpen, 60);
                GameServices.Get<INavigation>().ShowScene(TownScene.NAME);
                ReturningPlayer.StepUntil(host, ReturningPlayer.InOpenTown, 60);
                for (int i = 0; i < 60; i++) host.Step();
            }
        }
        if (Scenes.getActiveScene() is not TownScene) throw new InvalidOperationException("the town did not settle (scene " + GameBootstrap.ActiveSceneName + ")");
    }

    private static WorldMapScene WorldMap(EngineHost host)
    {
        // Already there when the town's building was tapped.
        if (Scenes.getActiveScene() is not WorldMapScene) GameServices.Get<INavigation>().ShowScene(WorldMapScene.NAME);
        ReturningPlayer.StepUntil(host, () => Scenes.getActiveScene() is WorldMapScene { MissionsPlaced: true } && DoorsOpen, 60);
        return (WorldMapScene)Scenes.getActiveScene()!;
    }

    /// <summary>The first mission's first map, entered from its details' Enter on the world map; the token at rest.</summary>
    private static DungeonExplorerScene Board(EngineHost host, HeadlessBackend input)
    {
        WorldMap(host);
        Wait(host, 1f);
        while (ServiceLocator.Popups?.HasPopupOpened() == true) Press(host, input, Key.Escape);
        if (!GameServices.Get<INavigation>().Open(ScreenNames.DungeonDetailsPopup, Map)) throw new InvalidOperationException("no details for " + Map);
        ReturningPlayer.StepUntil(host, () => ServiceLocator.Popups?.CurrentPopup is DungeonDetailsPopup { OKButton.ActiveInHierarchy: true }, 30);
        Wait(host, 0.5f);
        Tap(host, input, ((DungeonDetailsPopup)ServiceLocator.Popups!.CurrentPopup!).OKButton!);
        ReturningPlayer.StepUntil(host, () => Scenes.getActiveScene() is DungeonExplorerScene { Rendered: true } && DoorsOpen, 60);
        var board = (DungeonExplorerScene)Scenes.getActiveScene()!;
        if (board.CurrentMap?.MapName != Map) throw new InvalidOperationException("the board shows " + board.CurrentMap?.MapName + ", not " + Map);
        ReturningPlayer.StepUntil(host, () => AtRest(board), 30);
        ReadStory(host, input);
        return board;
    }

    private static bool AtRest(DungeonExplorerScene board) =>
        DoorsOpen && !board.m_isTokenMoving && !board.EnteringCombat && (board.Won || board.Arrows.Values.Any(a => a.gameObject.ActiveInHierarchy));

    private static void ReadStory(EngineHost host, HeadlessBackend input)
    {
        for (int i = 0; i < 10 && ServiceLocator.Popups?.CurrentPopup is { } told
             && GoOnButtons.Select(n => told.gameObject.FindDeep(n)).FirstOrDefault(b => b is { ActiveInHierarchy: true }) is { } next; i++)
        {
            Tap(host, input, next);
            Wait(host, 0.5f);
        }
    }

    /// <summary>The board walked by its arrows up to its first fight, which is held on the player's first turn.</summary>
    private static BattleScene Battle(EngineHost host, HeadlessBackend input, DungeonExplorerScene board)
    {
        for (int moves = 0; Scenes.ActiveScene != BattleScene.NAME; moves++)
        {
            if (moves > 30 || board.Won) throw new InvalidOperationException("no fight on " + Map);
            ReturningPlayer.StepUntil(host, () => AtRest(board) || Scenes.ActiveScene == BattleScene.NAME, 30);
            if (Scenes.ActiveScene == BattleScene.NAME) break;
            ReadStory(host, input);
            string from = board.CurrentNode!.Key;
            Tap(host, input, board.Arrows.Values.First(a => a.gameObject.ActiveInHierarchy).gameObject);
            ReturningPlayer.StepUntil(host, () => Scenes.ActiveScene == BattleScene.NAME || board.CurrentNode?.Key != from, 30);
        }
        var battle = (BattleScene)Scenes.getScene(BattleScene.NAME)!;
        ReturningPlayer.StepUntil(host, () => battle.Engine is { hasBegun: true } && battle.AbilityBar != null && battle.Input != null && DoorsOpen
            && battle.Input.CanProcessBattleCharacterTap(), 60);
        return battle;
    }

    private static void Tap(EngineHost host, HeadlessBackend input, GameObject go)
    {
        var cam = GameConstants.GetCameraForLayer(go.Layer) is { } c && c.SeesLayer(go.Layer) ? c : host.Renderer.CameraFor(go.Layer)!;
        Vector2 p = cam.WorldToScreen(go.Transform.Position, host.DrawList.LogicalWidth, host.DrawList.LogicalHeight);
        input.Tap(p.X, p.Y);
        for (int i = 0; i < 4; i++) host.Step();
    }

    private static void Press(EngineHost host, HeadlessBackend input, Key key)
    {
        input.PressKey(key);
        for (int i = 0; i < 4; i++) host.Step();
    }

    public static void Wait(EngineHost host, float seconds)
    {
        float until = host.Time.Time + seconds;
        ReturningPlayer.StepUntil(host, () => host.Time.Time >= until, 30);
    }
}
