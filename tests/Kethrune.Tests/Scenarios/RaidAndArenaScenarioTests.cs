using Kethrune.Content;
using Kethrune.Heroes;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Defeat;
using Kethrune.Rules;
using Kethrune.Battle.Outcome;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.Town;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A raid in the started game, fought in the battle scene to its end: the squad's wounds are back as they were, the
/// server took the report, and the player lands in the town as the routing table says. The arena's fight is
/// <see cref="ArenaScenarioTests"/>'s.
/// </summary>
public sealed class RaidAndArenaScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-raid-battle-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheSampleRaidIsFoughtToItsEndAndLeavesForTheTown()
    {
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        var squad = LocalServerGame.PickCommander(host);
        squad.Slots[0].CurrentHp = squad.Slots[0].MaxHp / 2;
        var before = squad.Slots.Select(s => s.CurrentHp).ToList();

        var replies = new RaidReplies();
        GameServices.Register<Kethrune.Contracts.IGuildPresence>(replies);
        // The raid is the guild's: the player founds one and summons the raid, which costs one raid energy.
        SetServerWallet(RaidDefeatPopup.RAID_ENERGY, 2);
        Call(host, new Kethrune.Guild.CreateGuildTransaction("Raiders", "", "Open", "Wolf1"));
        var join = Call(host, new Kethrune.Guild.JoinRaidBattleTransaction(Kethrune.Shell.GameContext.Of(host), RaidPvpShowcase.SAMPLE_RAID));
        Assert.Equal(0, join.MessageCode);
        replies.Heard.Clear();
        // One raid energy on both sides: a lost attempt may be revived once.
        Assert.Equal(1, ServerWallet(RaidDefeatPopup.RAID_ENERGY));
        GameState.Player!.GrantResource(RaidDefeatPopup.RAID_ENERGY, 1 - GameState.Player.GetResourceValue(RaidDefeatPopup.RAID_ENERGY));
        Assert.True(RaidBattle.Request(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), RaidPvpShowcase.SAMPLE_RAID));
        ServiceLocator.SceneManager!.showScene(BattleScene.NAME);
        var battle = LocalServerGame.PlayBattle(host);
        var engine = battle.Engine!;
        Assert.True(engine.IsRaidBattle);
        Assert.Equal(RaidPvpShowcase.SAMPLE_RAID, engine.RaidID);
        Assert.Null(GameState.CrossSceneState.RaidBattleRequested);
        RaidDefeatPopup? Shown() => Kethrune.UI.PopupManager.Instance.GetShownPopup<RaidDefeatPopup>();
        int revives = 0;
        for (int attempt = 0; !engine.PlayerWon && attempt < 3; attempt++)
        {
            // A lost attempt waits on the raid's defeat popup: the boss's health and the damage done.
            LocalServerGame.StepUntil(host, () => Shown() != null, 10);
            var popup = Shown()!;
            LocalServerGame.Wait(host, 0.5f);
            Assert.Equal(BattleScene.NAME, ServiceLocator.SceneManager.ActiveScene);
            Assert.StartsWith("Boss health: ", popup.HealthText!.text, StringComparison.Ordinal);
            Assert.Contains(backend.LastFrame, c => c.Kind == DrawKind.Text && c.Text == popup.HealthText.text);
            AssertTellsTheDefeatOnceWithTheBossFramed(backend.LastFrame, popup);
            if (GameState.Player.GetResourceValue(RaidDefeatPopup.RAID_ENERGY) >= 1)
            {
                // The revive: the server takes the energy with the attempt's report, then the fight goes on.
                LocalServerGame.Tap(host, backend, popup.ReviveButton!.gameObject);
                LocalServerGame.StepUntil(host, () => !engine.hasEnded && Shown() == null, 20);
                revives++;
                Assert.All(engine.PlayerTeam!.Slots, u => Assert.Equal(u.MaxHp, u.CurrentHp));
                Assert.Equal(0, ServerWallet(RaidDefeatPopup.RAID_ENERGY));
                Assert.Equal(0, GameState.Player.GetResourceValue(RaidDefeatPopup.RAID_ENERGY));
                LocalServerGame.PlayBattle(host, battle);
                continue;
            }
            LocalServerGame.Tap(host, backend, popup.gameObject.Find("LeaveButton")!);
            break;
        }
        LocalServerGame.StepUntil(host, () => ServiceLocator.SceneManager.ActiveScene == TownScene.NAME, 60);

        var ending = engine.PlayerWon ? BattleEnding.Won : BattleEnding.Lost;
        Assert.Equal(new BattleDestination(BattleRouting.TOWN, BattleRouting.RAIDS_POPUP), battle.Outcome.LastDestination);
        Assert.Equal(BattleRouting.For(BattleMode.Raid, ending), battle.Outcome.LastDestination);
        Assert.Equal(before, squad.Slots.Select(s => s.CurrentHp).ToList());
        Assert.Null(GameState.CrossSceneState.OverrideEncounter);
        Assert.Equal(BattleReportKind.Raid, engine.LastReportKind);
        // The server answered the report with the boss's damage as the battle counted it.
        // One reply per report: each revive's retry and the end's.
        LocalServerGame.StepUntil(host, () => replies.Heard.Count > revives, 20);
        Assert.Equal(revives + 1, replies.Heard.Count);
        var (raid, reply) = replies.Heard[^1];
        Assert.Equal(RaidPvpShowcase.SAMPLE_RAID, raid);
        Assert.Equal(engine.RaidBoss!.MaxHp - engine.RaidBoss.CurrentHp, reply.SafeGetInt("damageTaken", -1));
        Assert.Null(ServiceLocator.Popups?.CurrentPopup as Kethrune.UI.OKPopupBehavior);
    }

    /// <summary>
    /// The defeat is written once, by the popup's title, not again by the stage's shout behind it; the boss's portrait,
    /// a square cut from its picture, lies inside its frame.
    /// </summary>
    private static void AssertTellsTheDefeatOnceWithTheBossFramed(IReadOnlyList<DrawCommandSnapshot> frame, RaidDefeatPopup popup)
    {
        var words = new[] { QZ.Loc("battle_defeat"), Kethrune.Battle.Hud.BattleTexts.Get("shout_text_defeat") };
        var told = frame.Where(c => c.Kind == DrawKind.Text && words.Contains(c.Text)).Select(c => c.Source).Distinct().ToList();
        Assert.True(told.Count == 1 && Under(told[0]!, popup.gameObject), "the defeat is told by " + string.Join(", ", told.Select(t => ScreenLayers.PathOf(t!))));
        // A sliced frame draws in pieces: its box is theirs together.
        RectF Box(string name)
        {
            var quads = frame.Where(c => c.Kind == DrawKind.Quad && c.Source?.Name == name && Under(c.Source, popup.gameObject)).ToList();
            Assert.NotEmpty(quads);
            float x0 = quads.Min(q => MathF.Min(q.P0.X, q.P2.X)), y0 = quads.Min(q => MathF.Min(q.P0.Y, q.P2.Y));
            return new RectF(x0, y0, quads.Max(q => MathF.Max(q.P0.X, q.P2.X)) - x0, quads.Max(q => MathF.Max(q.P0.Y, q.P2.Y)) - y0);
        }
        static bool Under(GameObject go, GameObject root)
        {
            for (var p = go; p != null; p = p.Parent) if (p == root) return true;
            return false;
        }
        var art = Box("BossArt");
        var window = Box("IconFrame");
        Assert.True(art.X > window.X && art.XMax < window.XMax && art.Y > window.Y && art.YMax < window.YMax, $"the portrait {art} is not inside its frame {window}");
    }

    /// <summary>One call sent through the game's channel, its reply awaited.</summary>
    private static T Call<T>(Kethrune.Engine.EngineHost host, T xact) where T : Kethrune.Net.BaseTransaction
    {
        bool done = false;
        xact.SuccessCallback = _ => done = true;
        Kethrune.Player.PlayerTransactions.Queue(xact);
        LocalServerGame.StepUntil(host, () => done, 20);
        return xact;
    }

    private void SetServerWallet(string resource, double amount)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + resource + "', " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + ");";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private double ServerWallet(string resource)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coalesce(json_extract(state_json, '$.wallet." + resource + "'), 0) FROM player_state;";
        return Convert.ToDouble(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private sealed class RaidReplies : Kethrune.Guild.NoGuildPresence
    {
        public readonly List<(string Raid, Dictionary<string, object?> Reply)> Heard = new();
        public override void RaidReportReply(string raidId, Dictionary<string, object?> reply) => Heard.Add((raidId, reply));
    }
}
