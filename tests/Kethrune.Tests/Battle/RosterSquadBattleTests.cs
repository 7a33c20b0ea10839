/*
 * Runs one full headless battle with a squad loaded from deck JSON and proves that the engine
 * fights with the squad's own slot objects. The test depends on its order: load the deck, note and
 * save the hit points, simulate, run to the end, then reset. The sameness checks matter because
 * damage written to copies would leave the roster untouched.
 */
using Kethrune.Content;
using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Tests.Content;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Battle;

/// <summary>The roster's own squad record is what the player's team fights with.</summary>
public sealed class RosterSquadBattleTests : IDisposable
{
    /// <summary>
    /// Each slot points to a card through its entityId, and primaryCommanderId must name one of
    /// those slots for CommanderSlot to resolve to the first one.
    /// </summary>
    private const string DeckJson = """
        {"bench": [],
         "squad": {"primaryCommanderId": "c1", "squadConfigurationEntityId": "e_squad_configuration_tier_3",
            "slots": [{"entityId": "c1", "slotIndex": 0}, {"entityId": "h1", "slotIndex": 1}, {"entityId": "h2", "slotIndex": 2}],
            "cards": [
                {"template_name": "e_0001_kethrune_war_h1_1", "id": "c1", "persistentData": {"LevelUp": {"currentLevel": 6}}},
                {"template_name": "e_3014_rimeholmtroll_arc_c2_1", "id": "h1", "persistentData": {"LevelUp": {"currentLevel": 5}}},
                {"template_name": "e_3021_emberreachgoblin_clr_c1_1", "id": "h2", "persistentData": {"LevelUp": {"currentLevel": 5}}}]}}
        """;

    private readonly BattleFixture _f = new(42);

    public void Dispose()
    {
        // The deck is static state, so one left here would outlive this test.
        GameState.Deck = null;
        _f.Dispose();
    }

    [Fact]
    public void ALoadedRosterSquadFightsAHeadlessBattleAndGetsItsHpBack()
    {
        var deck = Deck.FromServerData(ContentTestState.Obj(DeckJson), new GameObject(_f.S.Host, "GameState"));
        var squad = deck.Squad;
        Assert.Equal(new[] { "c1", "h1", "h2" }, squad.Slots.Select(s => s.EntityId));
        Assert.All(squad.Slots, s => Assert.Same(squad, s.Squad));
        Assert.Same(squad.Slots[0], squad.CommanderSlot);
        Assert.Equal(new[] { "h2", "h1" }, squad.NonCommanders.Select(s => s.EntityId)); // display order: index 2 before 1

        var player = new BattleTeam { TeamId = BattleTeam.PLAYER_TEAM_ID, Type = BattleTeam.TYPE_PLAYER, Squad = squad };
        var foe = BattleFixture.Team(2, _f.Unit("e_9014_rimeholmhuman_war_c1_1", 1), _f.Unit("e_3007_runewooddwarf_kni_c1_1", 3));
        var engine = new BattleEngine(null, new BattleEnvironment { HasMapNode = true, Report = (_, _) => { } })
        {
            IsMapBattle = true, AutoBattle = true, Seed = 7,
            CurrentEncounter = new BattleEncounter { StartingMana = 2, PlayerStartingMana = 3, MaxMana = 6, ManaInc = 1 },
        };
        // ToList takes the values now; a lazy query would read them after the battle and make both
        // later comparisons meaningless.
        var before = squad.Slots.Select(s => s.CurrentHp).ToList();
        // Must run before the battle, because ResetToPrecombatHp restores what is saved here.
        squad.SaveCurrentHpValues();
        engine.SimulateBattle(player, foe);
        Assert.Same(squad.Slots, player.Slots);
        Assert.All(squad.Slots, s => Assert.Same(player, s.Team));

        Assert.True(engine.RunToEnd());
        var r = engine.LastResult!;
        Assert.Same(squad, r.Teams![0].Squad);
        Assert.Equal(new[] { "c1", "h1", "h2" }, r.HpUpdates.Keys.Take(3));
        // At least one unit must have lost or gained health, or the reset below would prove
        // nothing.
        Assert.NotEqual(before, squad.Slots.Select(s => s.CurrentHp));

        squad.ResetToPrecombatHp();
        Assert.Equal(before, squad.Slots.Select(s => s.CurrentHp));
    }
}
