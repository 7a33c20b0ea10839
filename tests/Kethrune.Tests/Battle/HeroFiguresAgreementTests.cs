/*
 * Builds one hero twice from a single stored card, once through the device's deck and once through
 * the replay's record reader, and compares the two units. Each row of Cards sets level, training,
 * increases and an optional ring on the card before either side reads it. Figures and Bar turn a
 * unit into text, so that a mismatch shows both sides' full values in the failure message.
 */
using System.Text.Json.Nodes;
using Kethrune.Heroes;
using Kethrune.Rules;

namespace Kethrune.Tests.Battle;

/// <summary>
/// A hero held on the device and the same stored card read by the server's replay come to the same figures: every
/// attribute, the step tables, the defence targets and the ability bar, whatever the card's level, training,
/// evolution increases and gear.
/// </summary>
public sealed class HeroFiguresAgreementTests
{
    public static TheoryData<string, int, int, int, int, string?> Cards => new()
    {
        // template, level, attribute training, ability training, attack increase, ring
        { "e_0001_kethrune_war_h1_1", 1, 0, 0, 0, null },
        { "e_0001_kethrune_war_h1_1", 18, 12, 3, 40, "e_gear_ring_garnet_ring" },
        { "e_3014_rimeholmtroll_arc_c2_1", 7, 10, 1, 0, "e_gear_ring_copper_band" },
        { "e_3056_havendwarf_wiz_u1_1", 20, 25, 9, 7, "e_gear_ring_stormcoil_ring" },
        { "e_5002_havenhuman_clr_r2_1", 3, 1, 0, 1000, null },
    };

    [Theory, MemberData(nameof(Cards))]
    public void The_device_and_the_replay_work_out_one_hero_alike(string template, int level, int attribute, int ability, int increase, string? ring)
    {
        using var fight = new DeviceAgainstReplay("figures");
        var record = DeviceAgainstReplay.DeckRecord((template, "c1", 0, level));
        var card = record["squad"]!["cards"]![0]!.AsObject();
        // Both card and data are live nodes inside the record, so the edits below reach the deck
        // loaded from the record as well as the replay's copy.
        var data = card["persistentData"]!.AsObject();
        data["training"] = new JsonObject { ["AttributeLevel"] = attribute, ["AbilityLevel"] = ability, ["RankLevel"] = 0 };
        // Health gets half the attack increase by integer division: 40 gives 20, and 7 gives 3.
        data["statistics"] = new JsonObject { ["maxAttackIncrease"] = increase, ["maxMaxHitpointsIncrease"] = increase / 2 };
        if (ring is not null) data["GearContainer"] = new JsonObject { ["Slots"] = new JsonObject { ["LeftRing"] = ring } };

        var deck = fight.OnTheDevice(record);
        var device = new EntityBattleUnit(deck.FindCard("c1")!);
        // The card is written out and parsed again, so the replay unit shares no nodes with the
        // record the device has loaded.
        var replay = new RecordBattleUnit(fight.Rules, JsonNode.Parse(card.ToJsonString())!.AsObject());

        // Checked first, because two units without stats could agree on empty figures.
        Assert.True(device.HasStats && replay.HasStats);
        Assert.Equal(Figures(device), Figures(replay));
        Assert.Equal(device.MitigationTargets, replay.MitigationTargets);
        Assert.Equal(device.LuckTargets, replay.LuckTargets);
        Assert.Equal(Bar(device), Bar(replay));
        // Two sides that both ignored the ring would still agree, so the ring's buffs over six
        // attributes must not add up to zero.
        if (ring is not null) Assert.NotEqual(0, device.Stats!.ApplyGearRelevantBuffs(BattleStats.Attack) + device.Stats.ApplyGearRelevantBuffs(BattleStats.Defense)
            + device.Stats.ApplyGearRelevantBuffs(BattleStats.Magic) + device.Stats.ApplyGearRelevantBuffs(BattleStats.MaxHp)
            + device.Stats.ApplyGearRelevantBuffs(BattleStats.MagicDefense) + device.Stats.ApplyGearRelevantBuffs(BattleStats.Luck));
    }

    private static string Figures(IBattleUnit u) => string.Join(",", u.Level, u.CurrentMaxHitpoints, u.CurrentAttack, u.CurrentDefense, u.CurrentMagic,
        u.CurrentMagicDefense, u.CurrentLuck, u.TargetPhysicalDefense, u.TargetMagicalDefense, u.TargetLuck);

    /// <summary>
    /// An ability reads as name@slot, then + if unlocked or - if not, then the research it needs;
    /// the basic attack follows the bar, and a missing one leaves the end empty.
    /// </summary>
    private static string Bar(IBattleUnit u) =>
        string.Join(";", u.Abilities.Select(a => a.AbilityName + "@" + a.AbilitySlot + (a.Unlocked ? "+" : "-") + a.researchRequired)) + "|" + u.BasicAttackAbility?.AbilityName;
}
