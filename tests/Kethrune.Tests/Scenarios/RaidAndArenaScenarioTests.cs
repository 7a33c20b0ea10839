using Kethrune.Content;
using Kethrune.Heroes;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Defeat;
using Kethrune.Battle.Engine;
using Kethrune.Battle.Outcome;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.Town;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A raid and an arena fight in the started game, fought in the battle scene to their end: the squad's wounds are
/// back as they were, the server took the report, and the player lands in the town as the routing table says.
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
        // One raid energy on both sides: a lost attempt may be revived once.
        SetServerWallet(RaidDefeatPopup.RAID_ENERGY, 1);
        GameState.Player!.GrantResource(RaidDefeatPopup.RAID_ENERGY, 1 - GameState.Player.GetResourceValue(RaidDefeatPopup.RAID_ENERGY));
        Assert.True(RaidBattle.Request(RaidPvpShowcase.SAMPLE_RAID));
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

    [Fact]
    public void AnArenaFightAgainstASquadAsTheServerKeepsItIsFoughtAndLeftForTheTown()
    {
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        var squad = LocalServerGame.PickCommander(host);
        squad.Slots[0].CurrentHp = squad.Slots[0].MaxHp / 3;
        var before = squad.Slots.Select(s => s.CurrentHp).ToList();

        // The rival is the player's own stored squad, in the server's deck format.
        string stored;
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT deck_json FROM deck_state;";
            stored = (string)command.ExecuteScalar()!;
        }
        var deck = Json.ParseObject(stored)!;
        var rivalSquad = deck.GetSubtree("squad")!;
        var opponent = new Kethrune.Pvp.PvpPlayerData();
        opponent.loadFromServerData(new Dictionary<string, object?>
        {
            ["player"] = new Dictionary<string, object?> { ["screenName"] = "Rival", ["maxMana"] = 6.0 },
            ["deck"] = new Dictionary<string, object?> { ["id"] = "rival-1", ["squad"] = rivalSquad, ["commanderEntityId"] = rivalSquad.GetValueOrDefault("primaryCommanderId") },
            ["battleStakes"] = new Dictionary<string, object?> { ["winHonorDelta"] = 10, ["loseHonorDelta"] = -4 },
        }, false);
        Assert.True(opponent.Valid);
        Assert.Equal(squad.Slots.Count, opponent.Squad.Slots.Count);
        GameServices.Get<Kethrune.Pvp.IPvp>().currentOpponent = opponent;

        ServiceLocator.SceneManager!.showScene(BattleScene.NAME);
        var battle = LocalServerGame.PlayBattle(host);
        var engine = battle.Engine!;
        Assert.True(engine.IsPvpBattle);
        // With a PvP event running, the arena's fight is the event's.
        Assert.Equal(GameState.Player!.CurrentPVPEvent != null, engine.IsEventPvpBattle);
        Assert.Same(opponent.Squad, engine.FoeTeam!.Squad);
        Assert.Equal(6, engine.FoeTeam.MaxMana);
        if (engine.PlayerWon)
        {
            // A won arena fight ends on its streak panel, which waits for the player's continue.
            LocalServerGame.StepUntil(host, () => battle.Outcome.Victory?.StreakBonusPopup?.GetComponent<PvpStreakPanel>() is { ContinueButton.gameObject.ActiveInHierarchy: true }, 60);
            var panel = battle.Outcome.Victory!.StreakBonusPopup!.GetComponent<PvpStreakPanel>()!;
            LocalServerGame.Wait(host, 1f);
            Assert.Equal(BattleScene.NAME, ServiceLocator.SceneManager.ActiveScene);
            Assert.Contains(backend.LastFrame, c => c.Kind == DrawKind.Text && c.Text == panel.HonorText!.text);
            Assert.Equal("Honor +10", panel.HonorText!.text);
            LocalServerGame.Tap(host, backend, panel.ContinueButton!.gameObject);
        }
        else
        {
            // A lost arena fight: the death popup's arena buttons with what retreating costs; the retreat shows the
            // defeat, then the honour panel, whose continue takes the stake once and leaves.
            LocalServerGame.StepUntil(host, () => Kethrune.UI.PopupManager.Instance.GetShownPopup<DeathPopup>() != null, 10);
            var popup = Kethrune.UI.PopupManager.Instance.GetShownPopup<DeathPopup>()!;
            LocalServerGame.Wait(host, 0.5f);
            Assert.True(popup.PVPOptions!.ActiveInHierarchy);
            Assert.False(popup.PVEOptions!.ActiveInHierarchy);
            Assert.Equal("Retreating costs 4 honor", popup.LoseHonorText!.text);
            Assert.Contains(backend.LastFrame, c => c.Kind == DrawKind.Text && c.Text == popup.LoseHonorText.text);
            double honor = GameState.Player!.GetResourceValue(DefeatSequence.HONOR);
            LocalServerGame.Tap(host, backend, popup.gameObject.Find("PVPOptions/RetreatButton")!);
            PvpStreakPanel? Panel() => battle.Defeat?.StreakBonusPopup?.GetComponent<PvpStreakPanel>();
            LocalServerGame.StepUntil(host, () => Panel() is { ContinueButton.gameObject.ActiveInHierarchy: true }, 20);
            Assert.Null(Kethrune.UI.PopupManager.Instance.GetShownPopup<DeathPopup>());
            var panel = Panel()!;
            LocalServerGame.Wait(host, 0.5f);
            Assert.Equal("Honor -4", panel.HonorText!.text);
            Assert.Contains(backend.LastFrame, c => c.Kind == DrawKind.Text && c.Text == panel.HonorText.text);
            var sequence = battle.Defeat!;
            LocalServerGame.Tap(host, backend, panel.ContinueButton!.gameObject);
            LocalServerGame.StepUntil(host, () => ServiceLocator.SceneManager.ActiveScene == TownScene.NAME, 60);
            Assert.True(sequence.HonorApplied);
            Assert.Equal(honor - 4, GameState.Player.GetResourceValue(DefeatSequence.HONOR));
        }
        LocalServerGame.StepUntil(host, () => ServiceLocator.SceneManager.ActiveScene == TownScene.NAME, 60);
        Assert.Equal(BattleRouting.For(BattleMode.Arena, engine.PlayerWon ? BattleEnding.Won : BattleEnding.Lost), battle.Outcome.LastDestination);
        Assert.Equal(before, squad.Slots.Select(s => s.CurrentHp).ToList());
        Assert.Equal(BattleReportKind.Pvp, engine.LastReportKind);
        Assert.Null(GameServices.Get<Kethrune.Pvp.IPvp>().currentOpponent);
        Assert.Null(ServiceLocator.Popups?.CurrentPopup as Kethrune.UI.OKPopupBehavior);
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
