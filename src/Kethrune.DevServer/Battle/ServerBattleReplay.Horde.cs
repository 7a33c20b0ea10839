using System.Text.Json.Nodes;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Battle;

/// <summary>One fought wave of a horde run as the server keeps it: where the run stood, the bonuses in force, the squad's levels and the player's inputs.
/// 
/// <paramref name="Fresh"/>: the device fought it in a battle begun at that wave (the program started again mid-run).
/// /// <paramref name="Revives"/>: the revives paid for while it was fought, which its replay may take.</summary>
public sealed record HordeWaveRecord(int Position, IReadOnlyList<string> Bonuses, JsonObject? Levels, IReadOnlyList<BattleInput> Inputs, bool Fresh = false, int Revives = 0);

/// <summary>What the replay of a horde run came to: its last wave's outcome and the mana and turn count it left.</summary>
public sealed record HordeReplayOutcome(BattleReplayOutcome Last, int PlayerMana, int ManaInc, int TurnNumber, int Moves = 0, IReadOnlyDictionary<string, int>? Damage = null)
{
    public static HordeReplayOutcome Failed(string error) => new(BattleReplayOutcome.Failed(error), 0, 0, 0);
}

/// <summary>The player's record of a horde run's fought waves ("hordeReplay"), kept beside the run, which the server fights again.</summary>
public static class HordeReplayRecord
{
    public const string Key = "hordeReplay";

    /// <summary>The stored waves in order; null when an entry does not read.</summary>
    public static List<HordeWaveRecord>? Waves(JsonObject record)
    {
        var waves = new List<HordeWaveRecord>();
        foreach (var w in (record["waves"] as JsonArray ?? []).OfType<JsonObject>())
        {
            if (BatchArgs.Int(w, "position") is not int p || BattleInput.Parse(w["inputs"]) is not { } inputs)
                return null;
            waves.Add(new HordeWaveRecord(p, Bonuses(w["bonuses"]), w["levels"] as JsonObject, inputs, BatchArgs.Bool(w, "fresh") == true, BatchArgs.Int(w, "revives") ?? 0));
        }
        return waves;
    }

    /// <summary>The bonus ids of a stored list.</summary>
    public static List<string> Bonuses(JsonNode? node) =>
        (node as JsonArray ?? []).Select(b => b is JsonValue v && v.TryGetValue(out string? s) ? s : null).OfType<string>().ToList();

    /// <summary>Each run card's levels as the server holds them now: those it fights the reported wave at.</summary>
    public static JsonObject LevelsOf(JsonObject squad, JsonObject deck)
    {
        var held = (deck["squad"]?["cards"] as JsonArray)?.OfType<JsonObject>().Where(c => c["id"] is not null)
            .GroupBy(c => (string)c["id"]!).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal) ?? [];
        var levels = new JsonObject();
        foreach (var card in (squad["cards"] as JsonArray)?.OfType<JsonObject>() ?? [])
            if ((string?)card["id"] is { } id && held.TryGetValue(id, out var now) && now["persistentData"]?["LevelUp"] is JsonObject level)
                levels[id] = level.DeepClone();
        return levels;
    }
}

public sealed partial class ServerBattleReplay
{
    /// <summary>
    /// Fights a horde run again from its first fought wave to the one just reported, in one engine as the device
    /// does: the squad carries its health, mana, turn count and cooldowns from wave to wave; between waves the squad's
    /// lent levels end, auto-battle is switched off, the levels the server granted take effect, and the next wave's
    /// foes are bound under the bonuses then in force. Every wave before the last must have been won. The squad wears
    /// the guild's active <paramref name="relics"/>.
    /// </summary>
    public HordeReplayOutcome PlayHorde(JsonObject horde, JsonObject squad, IReadOnlyList<HordeWaveRecord> waves, bool skirmish, double captureMod, double capacity,
        IReadOnlyList<string>? relics = null)
    {
        relics ??= [];
        if (ReplayMemo.Current is not { } memo) return FightHorde(horde, squad, waves, skirmish, captureMod, capacity, relics);
        var fought = new JsonArray();
        foreach (var w in waves)
            fought.Add(new JsonArray(w.Position, new JsonArray(w.Bonuses.Select(b => (JsonNode?)b).ToArray()), w.Levels?.DeepClone(),
                BattleInput.ToJson(w.Inputs), w.Fresh, w.Revives));
        string key = ReplayMemo.Key("horde", [horde, squad, fought], skirmish, captureMod, capacity, string.Join(",", relics));
        return memo.Run(key, () => FightHorde(horde, squad, waves, skirmish, captureMod, capacity, relics), HordeReplayOutcome.Failed);
    }

    private HordeReplayOutcome FightHorde(JsonObject horde, JsonObject squad, IReadOnlyList<HordeWaveRecord> waves, bool skirmish, double captureMod, double capacity,
        IReadOnlyList<string> relics)
    {
        if (waves.Count == 0) return HordeReplayOutcome.Failed("no wave to fight");
        if (BatchArgs.Int(horde, "hordeSeed") is not int seed) return HordeReplayOutcome.Failed("the run has no seed");
        if (horde["nodes"] is not JsonArray nodes || nodes.Count == 0) return HordeReplayOutcome.Failed("the run has no nodes");
        try
        {
            var host = new Host(rules, captureMod) { Relics = relics };
            int last = nodes.Count - 1;
            JsonObject? DataAt(int position) => nodes[Math.Min(position, last)] is JsonObject n && (string?)n["type"] == "encounter" ? n["data"] as JsonObject : null;
            var run = new BattleHorde
            {
                IsSkirmish = skirmish,
                Seed = seed,
                EncounterNodeList = nodes.Select(n => n is JsonObject o && (string?)o["type"] == "encounter" && o["data"] is JsonObject d ? EncounterOf(d) : null).ToList(),
                PlayerMana = rules.Tuning.InitialRoundMana,
                ManaInc = rules.Tuning.ManaPerTurn,
                OverflowBattleMultiplier = OverflowMultiplier((string?)horde["mapName"]),
            };
            void StandOn(HordeWaveRecord wave)
            {
                run.EncounterPosition = Math.Min(wave.Position, last);
                run.AdditionalWavesCompleted = Math.Max(0, wave.Position - last);
                run.CurrentBonusObjects = wave.Bonuses.Select(Bonus).OfType<HordeBonus>().ToList();
            }

            BattleEngine? engine = null;
            BattleSquad own = new();
            BattleTeam? playerTeam = null;
            // A battle begun at a wave: the first, or one the device took up again; then the squad starts from the
            // mana, turns and damage the server's fight so far left.
            string? Begin(HordeWaveRecord wave, JsonObject data, (int Mana, int Inc, int Turn, Dictionary<string, int> Damage)? carried)
            {
                StandOn(wave);
                own = Build(host, WithLevels(squad, wave.Levels), playerOwned: true);
                var foes = Build(host, data["squad"] as JsonObject, playerOwned: false);
                if (own.Slots.Count == 0 || foes.Slots.Count == 0) return "no squad or no foes to fight";
                run.PlayerMana = carried?.Mana ?? rules.Tuning.InitialRoundMana;
                run.ManaInc = carried?.Inc ?? rules.Tuning.ManaPerTurn;
                run.TurnNumber = carried?.Turn ?? 0;
                run.CarriedDamage = carried?.Damage;
                var environment = new BattleEnvironment { Host = host };
                if (capacity > 0) environment.PlayerManaCapacity = capacity;
                var e = ServerBattleRules.Plain(data);
                engine = new BattleEngine(new HeadlessBattlePresentation(), environment)
                {
                    IsHordeBattle = true,
                    AutoBattle = false,
                    Horde = run,
                    CurrentEvent = skirmish ? null : (string?)horde["eventId"],
                    CurrentEncounter = EncounterOf(data),
                    IsFTUEBattle = ((string?)data["encounterTemplateId"])?.ToUpperInvariant().Contains("FTUE", StringComparison.Ordinal) == true,
                    ShowPlayerBuffAnimations = e.SafeGetBool("ShowPlayerBuffs", false),
                    ShowEnemyBuffAnimations = e.SafeGetBool("ShowEnemyBuffs", false),
                    Seed = run.WaveSeed,
                };
                playerTeam = new BattleTeam { TeamId = BattleTeam.PLAYER_TEAM_ID, Type = BattleTeam.TYPE_PLAYER, Lineup = own };
                var foeTeam = new BattleTeam { TeamId = BattleTeam.FOE_TEAM_ID, Type = BattleTeam.TYPE_NPC, Lineup = foes };
                // The run starts with the squad at full health.
                foreach (var s in own.Slots) s.RefillHp();
                run.ApplyCarriedDamage(own.Slots);
                foreach (var s in own.Slots)
                {
                    s.PrepareForEncounter();
                    s.KillCount = 0;
                }
                foreach (var s in foes.Slots)
                    if (s.ShowFilledHealthBar) s.RefillHp();
                engine.SimulateBattle(playerTeam, foeTeam);
                return null;
            }

            for (int i = 0; i < waves.Count; i++)
            {
                var wave = waves[i];
                if (DataAt(wave.Position) is not { } data) return HordeReplayOutcome.Failed("the wave at " + wave.Position + " is no fight");
                if (i > 0 && wave.Position <= waves[i - 1].Position) return HordeReplayOutcome.Failed("the waves are out of order");
                if (i == 0 || wave.Fresh)
                {
                    if (Begin(wave, data, i == 0 ? null : (playerTeam!.CurrentMana, playerTeam.ManaInc, engine!.NumWaves, DamageOf(own))) is { } refused)
                        return HordeReplayOutcome.Failed(refused);
                }
                else
                {
                    // The last wave's end, as the scene closes it.
                    engine!.CloseHordeWave();
                    Relevel(host, own, WithLevels(squad, wave.Levels));
                    StandOn(wave);
                    engine.CurrentEncounter = EncounterOf(data);
                    engine.EncounterEvents.initEncounter(engine.CurrentEncounter);
                    var next = Build(host, data["squad"] as JsonObject, playerOwned: false);
                    if (next.Slots.Count == 0) return HordeReplayOutcome.Failed("the wave at " + wave.Position + " has no foes");
                    var nextTeam = new BattleTeam { TeamId = BattleTeam.FOE_TEAM_ID, Type = BattleTeam.TYPE_NPC, Lineup = next };
                    if (!engine.BindHordeWave(nextTeam)) return HordeReplayOutcome.Failed("the next wave cannot be set up");
                    // The walk-in is over; the replay opens the wave with its buff round, after any switch turned
                    // while the wave walked in.
                    engine.Tick(engine.Time + BattleReplay.Step);
                }
                if (BattleReplay.Play(engine!, wave.Inputs, revivesAllowed: wave.Revives) is { } error) return HordeReplayOutcome.Failed("wave " + (i + 1) + ": " + error);
                if (!engine!.PlayerWon && i < waves.Count - 1) return HordeReplayOutcome.Failed("wave " + (i + 1) + " was lost");
            }
            var kills = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var s in own.Slots.Concat(engine!.FoeTeam!.Slots))
                if (s.EntityId != null && !s.Minion) kills[s.EntityId] = s.KillCount;
            var outcome = new BattleReplayOutcome(engine.PlayerWon, kills, []);
            return new HordeReplayOutcome(outcome, playerTeam!.CurrentMana, playerTeam.ManaInc, engine.NumWaves, engine.MoveCount, DamageOf(own));
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NullReferenceException or KeyNotFoundException
                                       or IndexOutOfRangeException or FormatException or InvalidCastException)
        {
            return HordeReplayOutcome.Failed("the run cannot be set up: " + ex.Message);
        }
    }

    private static Dictionary<string, int> DamageOf(BattleSquad own)
    {
        var damage = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in own.Slots)
            if (s.EntityId != null && !s.Minion) damage[s.EntityId] = s.DamageTaken;
        return damage;
    }

    /// <summary>An encounter node's data as the battle reads it, with the content's mana figures as its defaults.</summary>
    private BattleEncounterRecord RecordOf(JsonObject encounter) =>
        BattleEncounterRecord.Read(ServerBattleRules.Plain(encounter), rules.Tuning.InitialRoundMana, rules.ManaCapacity, rules.Tuning.ManaPerTurn);

    private BattleEncounter EncounterOf(JsonObject encounter) => RecordOf(encounter).Encounter;

    // The device keeps the map's multiplier as a single-precision number (one tenth when the map says none).
    private double OverflowMultiplier(string? mapName) =>
        (float)(rules.Content.ComponentOf(mapName, "Map") is { } map && BatchArgs.Number(map, "OverflowBattleMultiplier") is double m ? m : 0.1f);

    private HordeBonus? Bonus(string id)
    {
        var c = rules.Content.ComponentOf(id, "HordeBonusBuff");
        if (c is null) return null;
        double value = BatchArgs.Number(c, "Value") ?? 0;
        return new HordeBonus
        {
            TargetAttribute = (string?)c["TargetAttribute"],
            ValueType = (string?)c["ValueType"],
            Value = value is >= short.MinValue and <= short.MaxValue ? (int)value : 0,
        };
    }

    /// <summary>The squad's cards with each one's levels as they stood when the wave was fought.</summary>
    private static JsonObject WithLevels(JsonObject squad, JsonObject? levels)
    {
        if (levels is null || levels.Count == 0) return squad;
        var copy = (JsonObject)squad.DeepClone();
        foreach (var card in (copy["cards"] as JsonArray)?.OfType<JsonObject>() ?? [])
        {
            if ((string?)card["id"] is not { } id || levels[id] is not JsonObject level) continue;
            if (card["persistentData"] is not JsonObject data) card["persistentData"] = data = new JsonObject();
            data["LevelUp"] = level.DeepClone();
        }
        return copy;
    }

    // A hero levelled between waves fights the next one at its new level, risen and at full health, as the wave's
    // victory celebrates it on the device.
    private void Relevel(Host host, BattleSquad own, JsonObject squad)
    {
        var cards = (squad["cards"] as JsonArray)?.OfType<JsonObject>().ToDictionary(c => (string?)c["id"] ?? "", StringComparer.Ordinal) ?? [];
        foreach (var s in own.Slots)
            if (s.Unit is RecordBattleUnit unit && unit.EntityId is { } id && cards.TryGetValue(id, out var card)
                && new RecordBattleUnit(rules, card) is var fresh && fresh.Level != unit.Level)
            {
                // A hero keeps the guild's relics through its new level.
                fresh.WearRelics(host.Relics);
                s.Unit = fresh;
                if (!s.Alive) s.Revive();
                s.RefillHp();
            }
    }
}
