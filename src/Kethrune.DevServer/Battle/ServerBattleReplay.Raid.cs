/*
 * Replays a raid fight on the server from the stored squad, the seed and the player's inputs, to
 * find how much damage this player dealt the boss. PlayRaid hands the fight to the current replay
 * memo under a key of its inputs, or runs FightRaid directly when there is none. FightRaid gets
 * the player's squad from Build, makes the foes from the raid's encounter, and starts the engine.
 * The boss's earlier damage is applied after the battle is started and before any input is played.
 */
using System.Text.Json.Nodes;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Battle;

/// <summary>What a raid fight's replay dealt the boss, or why there is none.</summary>
public sealed record RaidReplayOutcome(int BossDamage, int BossHpLeft, string? Error = null)
{
    /// <summary>
    /// The zeros only fill the record: a boss at 0 here is not a defeated one, so check Error
    /// first.
    /// </summary>
    public static RaidReplayOutcome Failed(string error) => new(0, 0, error);
}

public sealed partial class ServerBattleReplay
{
    /// <summary>
    /// A raid fight fought again as the device sets it up: the stored squad at full health against the raid's
    /// encounter, the boss at the health the raid had left when the fight began, from the server's seed. At each
    /// revive the boss takes what the server told the device the guild had dealt meanwhile, as the device did.
    /// </summary>
    public RaidReplayOutcome PlayRaid(JsonObject player, JsonObject deck, string raidId, JsonObject raidSettings, int damageBefore, int seed,
        IReadOnlyList<BattleInput> inputs, int revivesAllowed, IReadOnlyList<int> dealtAtRevives, IReadOnlyList<string>? relics = null)
    {
        if (ReplayMemo.Current is not { } memo) return FightRaid(player, deck, raidId, raidSettings, damageBefore, seed, inputs, revivesAllowed, dealtAtRevives, relics);
        // The raid's settings are the content's, named by its id.
        string key = ReplayMemo.Key("raid", [deck["squad"], BattleInput.ToJson(inputs)], raidId, damageBefore, seed, revivesAllowed,
            string.Join(",", dealtAtRevives), string.Join(",", relics ?? []), PlayerStore.Wallet(player, "e_resource_mana_capacity"));
        // Whatever can change FightRaid's result belongs in the key. Of the player it reads only
        // the mana capacity, and of the deck only the squad, so those alone stand for them.
        return memo.Run(key, () => FightRaid(player, deck, raidId, raidSettings, damageBefore, seed, inputs, revivesAllowed, dealtAtRevives, relics), RaidReplayOutcome.Failed);
    }

    private RaidReplayOutcome FightRaid(JsonObject player, JsonObject deck, string raidId, JsonObject raidSettings, int damageBefore, int seed,
        IReadOnlyList<BattleInput> inputs, int revivesAllowed, IReadOnlyList<int> dealtAtRevives, IReadOnlyList<string>? relics)
    {
        // Playback is covered as well as set-up: the exception types listed below become a failed
        // outcome from either, and others reach the caller.
        try
        {
            var host = new Host(rules, 1) { Relics = relics ?? [] };
            // Build puts the host's relics on the player's units, so they must be set on the host
            // first.
            var own = Build(host, deck["squad"] as JsonObject, playerOwned: true);
            var data = raidSettings["Encounter"] as JsonObject ?? new JsonObject();
            var e = ServerBattleRules.Plain(data);
            var encounter = EncounterOf(data);
            var foes = new BattleSquad();
            foreach (var foe in RaidFoe.ListOf(e, encounter.IsBossFight, rules.Content.Templates.ContainsKey))
            {
                var card = StartingState.Card(foe.Template, foe.EntityId);
                // Stored levels are read as numbers of any kind: a double keeps it readable.
                card["persistentData"]!["LevelUp"]!["currentLevel"] = (double)foe.Level;
                var slot = new Slot { Lineup = foes };
                slot.loadFromServerData(new SlotConfiguration { SlotIndex = foe.SlotIndex, RowPosition = foe.Row },
                    ServerBattleRules.Plain(new JsonObject { ["entityId"] = foe.EntityId }));
                slot.Unit = new RecordBattleUnit(rules, card);
                slot.initHP();
                slot.RefillHp();
                if (foe.Boss) slot.VisualTreatment = Slot.VISUAL_BOSS;
                foes.Slots.Add(slot);
            }
            // Build leaves out slots without a card, so a stored squad can come out empty. The foe
            // check also guards the fallback to the first foe below.
            if (own.Slots.Count == 0 || foes.Slots.Count == 0) return RaidReplayOutcome.Failed("no squad or no foes to fight");
            var boss = foes.Slots.FirstOrDefault(s => s.VisualTreatment == Slot.VISUAL_BOSS) ?? foes.Slots[0];
            double capacity = PlayerStore.Wallet(player, "e_resource_mana_capacity");
            var environment = new BattleEnvironment { Host = host };
            // Without a positive capacity the environment keeps its own value.
            if (capacity > 0) environment.PlayerManaCapacity = capacity;
            var engine = BattleEngine.ForRaid(new HeadlessBattlePresentation(), environment, raidId, boss, seed, encounter);
            foreach (var s in own.Slots)
            {
                s.RefillHp();
                s.PrepareForEncounter();
                s.KillCount = 0;
            }
            foreach (var s in foes.Slots)
                if (s.ShowFilledHealthBar) s.RefillHp();
            var playerTeam = new BattleTeam { TeamId = BattleTeam.PLAYER_TEAM_ID, Type = BattleTeam.TYPE_PLAYER, Lineup = own };
            var foeTeam = new BattleTeam { TeamId = BattleTeam.FOE_TEAM_ID, Type = BattleTeam.TYPE_NPC, Lineup = foes };
            engine.SimulateBattle(playerTeam, foeTeam);
            engine.StartRaidBossAt(damageBefore);
            // Read before any input is played, so damage from earlier fights can be taken off the
            // result.
            int before = engine.RaidDamageInflicted;
            int dealtByOthers = 0;
            string? error = BattleReplay.Play(engine, inputs, revivesAllowed: revivesAllowed, onRevive: n =>
            {
                // The boss keeps at least 1 hit point: at 50 left, a reported 80 becomes 49. A
                // revive beyond the list adds nothing.
                int dealt = n < dealtAtRevives.Count ? Math.Min(dealtAtRevives[n], boss.CurrentHp - 1) : 0;
                if (dealt <= 0) return;
                boss.DoDamage(dealt);
                dealtByOthers += dealt;
            });
            if (error is not null) return RaidReplayOutcome.Failed(error);
            // With 1000 at most, 450 left, 300 dealt before and 100 by others, the player dealt
            // 150.
            return new RaidReplayOutcome(Math.Max(0, boss.MaxHp - boss.CurrentHp - before - dealtByOthers), boss.CurrentHp);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NullReferenceException or KeyNotFoundException
                                       or IndexOutOfRangeException or FormatException or InvalidCastException)
        {
            return RaidReplayOutcome.Failed("the fight cannot be set up: " + ex.Message);
        }
    }
}
