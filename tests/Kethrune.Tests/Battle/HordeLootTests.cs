/*
 * Checks how a horde wave's loot reaches the player's balances and the event record's running
 * total. The constructor turns outgoing transactions into a list and puts a player with an active
 * event into the static game state; Battle then sets up a one-wave horde battle whose loot and
 * event multiplier the test chooses. Most tests call GrantHordeLoot on a single slot, and one lets
 * the engine play to the end. Switches on the horde, the engine or the record are set after Battle
 * returns and before loot is granted, because granting reads them at that moment.
 */
using Kethrune.Rules;
using Kethrune.Battle.Reports;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using EventRecord = Kethrune.Player.Events;

namespace Kethrune.Tests.Battle;

public sealed class HordeLootTests : IDisposable
{
    private const string HordeEvent = "e_event_test_horde";
    private const string Wisp = "e_resource_wisp";
    private const string Ember = "e_resource_ember";

    private readonly BattleFixture _f = new(11);
    private readonly List<BaseTransaction> _sent = new();
    private readonly Kethrune.Player.Player _player;
    private readonly EventRecord _record;

    public HordeLootTests()
    {
        // The report channel's queue and the transaction writer both feed one list, so an empty
        // _sent means neither route carried anything.
        GameServices.Register(GameServices.Get<BattleReportChannel>() with { Queue = _sent.Add });
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = _sent.Add };
        _player = new GameObject(_f.S.Host, "Player").AddComponent<Kethrune.Player.Player>();
        GameState.Player = _player;
        _record = new EventRecord(HordeEvent, new Dictionary<string, object?> { ["status"] = "active" });
        // The key equals the CurrentEvent that Battle gives the engine; that is how granted loot
        // finds this record.
        _player.CurrentEvents[HordeEvent] = _record;
    }

    public void Dispose()
    {
        // GameState.Player is static and would otherwise outlive the test.
        GameState.Player = null;
        _f.Dispose();
    }

    private static Grant Loot(string id, double quantity) =>
        Grant.CreateFromData(new Dictionary<string, object?> { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = id, ["Quantity"] = quantity });

    private (BattleEngine engine, BattleTeam player, BattleTeam foe, BattleHorde horde) Battle(double multiplier, params Grant[] loot)
    {
        // NodeLoot holds one list of grants per encounter node, so the whole loot array becomes
        // the single entry beside the single encounter.
        var horde = new BattleHorde
        {
            EncounterNodeList = { new BattleEncounter { StartingMana = 2, MaxMana = 6, ManaInc = 1 } },
            NodeLoot = { loot.ToList<IBattleGrant>() },
        };
        var player = BattleFixture.Team(1, _f.Unit("e_0001_kethrune_war_h1_1", 1), _f.Unit("e_3014_rimeholmtroll_arc_c2_1", 3));
        var foe = BattleFixture.Team(2, _f.Unit("e_9014_rimeholmhuman_war_c1_1", 1), _f.Unit("e_3007_runewooddwarf_kni_c1_1", 3));
        var engine = new BattleEngine(null, new BattleEnvironment { EventBonusMultiplier = () => multiplier })
        {
            IsHordeBattle = true, AutoBattle = true, Horde = horde, CurrentEvent = HordeEvent, Seed = 5,
        };
        // Leaves the battle set up with no loot granted yet, so a test can still change health,
        // flags or bonuses before it grants or calls RunToEnd.
        engine.SimulateBattle(player, foe);
        return (engine, player, foe, horde);
    }

    private double Balance(string id) => _player.GetResourceValue(id);

    /// <summary>
    /// The factor is the multiplier, taken as 0 when it is exactly 1, plus the sum of the WispCount
    /// values, and 1 if that comes to 0. For 2.0 with one bonus of 1 it is 3: 10 wisps become 30, 4
    /// embers become 12, and the event total rises by 42.
    /// </summary>
    [Theory]
    [InlineData(1.0, new int[0], 1)]
    [InlineData(2.0, new[] { 1 }, 3)]       // the multiplier and a "WispCount" bonus add up
    [InlineData(2.0, new int[0], 2)]
    [InlineData(1.0, new[] { 2 }, 2)]       // a multiplier of exactly 1 counts as nothing beside a bonus
    [InlineData(1.0, new[] { 1, 1 }, 2)]
    [InlineData(1.0, new[] { 0 }, 1)]       // a sum of 0 gives the loot as it stands
    [InlineData(1.5, new int[0], 1.5)]
    public void WaveLootIsScaledByTheEventMultiplierAndTheWispCountBonuses(double multiplier, int[] wispBonuses, double factor)
    {
        var wisps = Loot(Wisp, 10);
        var (_, _, foe, horde) = Battle(multiplier, wisps, Loot(Ember, 4));
        // The Attack bonus is a decoy. If its 5 entered the sum, the first case would pay 50 wisps
        // instead of 10.
        horde.CurrentBonusObjects = wispBonuses.Select(v => new HordeBonus { ValueType = "WispCount", Value = v })
            .Append(new HordeBonus { TargetAttribute = "Attack", Value = 5 }).ToList();
        // Balances are compared as differences, so what the player owned beforehand does not
        // matter.
        double wispBefore = Balance(Wisp), emberBefore = Balance(Ember);

        foe.Slots[0].GrantHordeLoot();

        Assert.Equal(10 * factor, Balance(Wisp) - wispBefore, 6);
        Assert.Equal(4 * factor, Balance(Ember) - emberBefore, 6);
        Assert.Equal(10, wisps.Quantity); // the wave's loot record keeps its own figures
        Assert.Equal(14 * factor, JsonValues.ToDouble(_record.ExtraData!["totalCurrencyEarned"]), 6);
    }

    [Fact]
    public void CoinsAndExperienceAreLeftToTheVictoryAndEachGrantMovesTheEventTotalAndItsThresholds()
    {
        // Coins and experience stand between the event currencies to show that a skipped grant
        // does not stop the ones after it.
        var (engine, _, foe, horde) = Battle(1, Loot("e_resource_coin", 50), Loot(Wisp, 6), Loot("e_resource_xp", 30), Loot(Ember, 3));
        // Starting at 20, the 6 wisps move the total to 26 and the 3 embers to 29. Each step
        // reports its own pair of old and new totals, so a threshold between them can be noticed;
        // coins or experience would add further pairs.
        _record.ExtraData = new Dictionary<string, object?> { ["totalCurrencyEarned"] = 20.0 };
        var crossed = new List<(double, double, string)>();
        horde.StreakRewardsCrossed = (a, b, kind) => crossed.Add((a, b, kind));
        var shown = (HeadlessBattlePresentation)engine.Presentation;
        double coins = Balance("e_resource_coin");

        // The second foe yields the full wave loot too, since the loot belongs to the wave and not
        // to one slot.
        foe.Slots[1].GrantHordeLoot();

        Assert.Equal(coins, Balance("e_resource_coin"));
        Assert.Equal(new[] { (20.0, 26.0, "total"), (26.0, 29.0, "total") }, crossed);
        Assert.Equal(29.0, JsonValues.ToDouble(_record.ExtraData["totalCurrencyEarned"]));
        // One refresh covers the whole call, not one per grant.
        Assert.Equal(1, shown.HordeHudSyncs);
        // The loot is the device's own view of the run: no figure of it goes to the server.
        Assert.Empty(_sent);
    }

    [Theory]
    [InlineData("player")]
    [InlineData("not a horde")]
    [InlineData("no loot")]
    public void OnlyAFoeOfAHordeBattleGivesLoot(string which)
    {
        var (engine, player, foe, horde) = Battle(1, Loot(Wisp, 6));
        // Empties the outer list, so the wave has no entry at all, and granting must cope with
        // that without throwing.
        if (which == "no loot") horde.NodeLoot.Clear();
        if (which == "not a horde") engine.IsHordeBattle = false;
        double before = Balance(Wisp);

        (which == "player" ? player.Slots[0] : foe.Slots[0]).GrantHordeLoot();

        Assert.Equal(before, Balance(Wisp));
        // The HUD is refreshed for a horde foe also when its wave has no loot.
        Assert.Equal(which == "no loot" ? 1 : 0, ((HeadlessBattlePresentation)engine.Presentation).HordeHudSyncs);
    }

    [Fact]
    public void ASkirmishReadsNoEarlierTotalWithoutTouchingTheRecord()
    {
        var (_, _, foe, horde) = Battle(1, Loot(Wisp, 6));
        // For a skirmish the getter answers 0 although the record holds 20, and it leaves that 20
        // in place.
        horde.IsSkirmish = true;
        _record.ExtraData = new Dictionary<string, object?> { ["totalCurrencyEarned"] = 20.0 };
        Assert.Equal(0, horde.TotalCurrencyEarned);
        Assert.Equal(20.0, _record.ExtraData["totalCurrencyEarned"]);

        var plain = new BattleHorde { EventRecord = new EventRecord("e", new Dictionary<string, object?>()) };
        Assert.Equal(0, plain.TotalCurrencyEarned);
        Assert.Equal(0.0, plain.EventRecord.ExtraData!["totalCurrencyEarned"]); // an absent total is added at 0

        // The grant adds to the total as the skirmish reads it, so 0 + 6 = 6 replaces the stored
        // 20 instead of making 26.
        foe.Slots[0].GrantHordeLoot();
        Assert.Equal(6.0, JsonValues.ToDouble(_record.ExtraData["totalCurrencyEarned"]));
    }

    [Fact]
    public void AWonHordeWaveGrantsItsLootOnceThroughItsFirstFoe()
    {
        var (engine, _, foe, _) = Battle(1, Loot(Wisp, 6));
        double before = Balance(Wisp);
        // With both foes at zero health the engine finds the wave won. Loot paid per fallen foe
        // would come to 12, so the 6 and the single HUD refresh below prove one grant.
        foreach (var s in foe.Slots) s.CurrentHp = 0;

        Assert.True(engine.RunToEnd());
        Assert.True(engine.PlayerWon);
        engine.GrantHordeWaveLoot(); // a second wisp arriving

        Assert.Equal(6, Balance(Wisp) - before);
        Assert.Equal(1, ((HeadlessBattlePresentation)engine.Presentation).HordeHudSyncs);
    }

    [Fact]
    public void WithoutATestMultiplierThePlayersOwnEventBonusIsUsed()
    {
        // No primary event: the player's multiplier is 1, which counts as nothing.
        Assert.Equal(1, new BattleEnvironment().EventBonusMultiplier());
        // The default delegate looks up the player when it is called, and a missing player must
        // also give 1 instead of failing.
        GameState.Player = null;
        Assert.Equal(1, new BattleEnvironment().EventBonusMultiplier());
    }
}
