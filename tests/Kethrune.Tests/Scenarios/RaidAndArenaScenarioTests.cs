using Kethrune.Content;
using Kethrune.Heroes;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Engine;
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
        using var host = LocalServerGame.StartGame(new HeadlessBackend());
        var squad = LocalServerGame.PickCommander(host);
        squad.Slots[0].CurrentHp = squad.Slots[0].MaxHp / 2;
        var before = squad.Slots.Select(s => s.CurrentHp).ToList();

        var replies = new RaidReplies();
        GameServices.Register<Kethrune.Contracts.IGuildPresence>(replies);
        Assert.True(RaidBattle.Request(RaidPvpShowcase.SAMPLE_RAID));
        ServiceLocator.SceneManager!.showScene(BattleScene.NAME);
        var battle = LocalServerGame.PlayBattle(host);
        var engine = battle.Engine!;
        Assert.True(engine.IsRaidBattle);
        Assert.Equal(RaidPvpShowcase.SAMPLE_RAID, engine.RaidID);
        Assert.Null(GameState.CrossSceneState.RaidBattleRequested);
        LocalServerGame.StepUntil(host, () => ServiceLocator.SceneManager.ActiveScene == TownScene.NAME, 60);

        var ending = engine.PlayerWon ? BattleEnding.Won : BattleEnding.Lost;
        Assert.Equal(new BattleDestination(BattleRouting.TOWN, BattleRouting.RAIDS_POPUP), battle.Outcome.LastDestination);
        Assert.Equal(BattleRouting.For(BattleMode.Raid, ending), battle.Outcome.LastDestination);
        Assert.Equal(before, squad.Slots.Select(s => s.CurrentHp).ToList());
        Assert.Null(GameState.CrossSceneState.OverrideEncounter);
        Assert.Equal(BattleReportKind.Raid, engine.LastReportKind);
        // The server answered the report with the boss's damage as the battle counted it.
        LocalServerGame.StepUntil(host, () => replies.Heard.Count > 0, 20);
        var (raid, reply) = Assert.Single(replies.Heard);
        Assert.Equal(RaidPvpShowcase.SAMPLE_RAID, raid);
        Assert.Equal(engine.RaidBoss!.MaxHp - engine.RaidBoss.CurrentHp, reply.SafeGetInt("damageTaken", -1));
        Assert.Null(ServiceLocator.Popups?.CurrentPopup as Kethrune.UI.OKPopupBehavior);
    }

    private sealed class RaidReplies : Kethrune.Guild.NoGuildPresence
    {
        public readonly List<(string Raid, Dictionary<string, object?> Reply)> Heard = new();
        public override void RaidReportReply(string raidId, Dictionary<string, object?> reply) => Heard.Add((raidId, reply));
    }
}
