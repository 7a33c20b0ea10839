using System.Text.Json.Nodes;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Battle;

/// <summary>What the server's replay of a battle came to; <see cref="Error"/> says why there is none.</summary>
/// <see cref="Stolen"/> is what the battle's steals took, resource and amount in the order taken, won or lost.
public sealed record BattleReplayOutcome(bool Won, IReadOnlyDictionary<string, int> Kills, IReadOnlyList<string> Captured, string? Error = null)
{
    public IReadOnlyList<(string Resource, int Quantity)> Stolen { get; init; } = [];

    /// <summary>The damage each of the player's own heroes ended the battle with, by entity id.</summary>
    public IReadOnlyDictionary<string, int> Damage { get; init; } = new Dictionary<string, int>();

    public static BattleReplayOutcome Failed(string error) => new(false, new Dictionary<string, int>(), [], error);
}

/// <summary>
/// Fights a reported map battle again on the server: the stored squad against the stored encounter, in the game's
/// own rules, from the report's seed and the player's inputs. Each replay has a host of its own (its own random
/// source and ability objects), so replays of many players run side by side.
/// </summary>
public sealed partial class ServerBattleReplay(ServerBattleRules rules)
{
    private sealed class Host(ServerBattleRules rules, double captureMod) : BattleHost
    {
        private readonly Dictionary<string, AbilityComponent?> _abilities = new(StringComparer.Ordinal);

        public override BattleTuning Tuning => rules.Tuning;
        private IBattleBoostSource? _boosts;
        public override IBattleBoostSource Boosts => _boosts ??= new FightBoosts(this);
        public override IResistanceCurves? ResistanceCurves => rules.Resistance;

        public override AbilityComponent? Ability(string templateId) =>
            _abilities.TryGetValue(templateId, out var a) ? a : _abilities[templateId] = rules.Ability(templateId);

        // A steal takes only loot naming a known template, as on the device, so both keep the same looted foes.
        public override bool IsKnownTemplate(string templateId) => rules.Content.Templates.ContainsKey(templateId);

        /// <summary>What the battle's steals took; the report pays it, as the device granted it at the blow.</summary>
        public readonly List<(string Resource, int Quantity)> Stolen = new();

        public override void GrantStolen(string templateId, int quantity) => Stolen.Add((templateId, quantity));

        /// <summary>The level the next unit made for the battle stands at (a guest's); summons are level 1.</summary>
        public int NextUnitLevel = 1;

        /// <summary>The guild's active relics, which the player's own heroes wear in every fight.</summary>
        public IReadOnlyList<string> Relics = [];

        /// <summary>The event the fight belongs to, with the player's status in it, or none.</summary>
        public BattleEventInfo? Event;

        public override IBattleUnit? CreateUnit(string templateId)
        {
            if (!rules.Content.Templates.ContainsKey(templateId)) return null;
            var card = StartingState.Card(templateId, "minion_" + templateId);
            card["persistentData"]!["LevelUp"]!["currentLevel"] = NextUnitLevel;
            return new RecordBattleUnit(rules, card);
        }

        // A capture item's bonus from its open table, as the device reads it (single precision, by rarity letter).
        public override double CaptureItemBonus(string item, string? rarityAbbreviation)
        {
            if (!rules.Content.HasTag(item, CaptureItems.Tag) || rarityAbbreviation is null) return 0;
            var contents = rules.Content.ComponentOf(item, "Resource")?["OnOpen"]?["Contents"] as JsonArray;
            foreach (var grant in contents?.OfType<JsonObject>() ?? [])
                if (grant["Params"]?["CaptureStats"] is JsonObject stats)
                    return (float)(BatchArgs.Number(stats, rarityAbbreviation.ToLowerInvariant()) ?? 0);
            return 0;
        }

        // The device's capture formula with this server's live modifier.
        public override double CaptureChance(CaptureContext c) => BattleCaptureChance.Of(c, captureMod);
    }

    // A fight's boosts are the gear each card wears, with the guild's relics on the player's own heroes, and the event
    // the fight belongs to.
    private sealed class FightBoosts(Host host) : IBattleBoostSource
    {
        public IReadOnlyList<BattleGearItem> EquippedGear(Slot unit) => (unit.Unit as RecordBattleUnit)?.Gear ?? (IReadOnlyList<BattleGearItem>)[];
        public IReadOnlyList<BattleGearItem> EquippedGearRelics(Slot unit) =>
            unit.Unit is RecordBattleUnit { Relics.Count: > 0 } u ? [.. u.Gear, .. u.Relics] : EquippedGear(unit);
        public BattleBuffScript? RaidBuffScript(string? raidId) => null;
        public bool HasActiveEvents => host.Event is { Status: BattleEventInfo.STATUS_ACTIVE or "over" };
        public BattleEventInfo? GetEvent(string eventId) => host.Event?.TemplateId == eventId ? host.Event : null;
        public BattleMissionInfo? CurrentMission => null;
    }

    public const string CaptureTutorialMap = "e_map_FTUE_capture_tutorial";

    /// <summary>The seed of the battle begun on a run's node: the server's, worked out of the run's own seed.</summary>
    public static int? SeedOf(JsonObject run, string key)
    {
        if (MapRunNodes.RunSeed(run) is not int runSeed || MapRunNodes.Find(run, key) is not { } node) return null;
        var (x, y) = MapRunNodes.XY(node);
        return BattleSeeds.ForMapBattle(runSeed, x, y, MapRunNodes.Begun(run, key));
    }

    /// <summary>The battle begun on the run (and not yet reported), fought from the run's seed with the player's inputs.</summary>
    public BattleReplayOutcome PlayBegun(JsonObject run, JsonObject player, JsonObject deck, IReadOnlyList<BattleInput> inputs, double captureMod,
        IReadOnlyList<string>? relics = null)
    {
        int revives = BatchArgs.Int(run, MapRunNodes.RevivesPaid) ?? 0;
        if ((string?)run[MapRunNodes.BattleBegun] is not { } key || MapRunNodes.Find(run, key) is not { } node || node["data"] is not JsonObject encounter)
            return BattleReplayOutcome.Failed("no battle has begun on the run");
        if (SeedOf(run, key) is not int seed) return BattleReplayOutcome.Failed("the run has no seed");
        // As on the device: an encounter met again on the run yields no captures (the capture tutorial excepted).
        bool repeat = MapRunNodes.Begun(run, key) >= 2 && (string?)run["mapName"] != CaptureTutorialMap;
        return Play(player, deck, encounter, seed, inputs, captureMod, repeat, revives, MapRunSquad.Damage(run), relics);
    }

    /// <summary>
    /// Replays the battle of <paramref name="encounter"/> (a map node's data) against the stored deck's squad, taking
    /// at most <paramref name="revivesAllowed"/> revives; the player's heroes wear the guild's active <paramref name="relics"/>.
    /// </summary>
    public BattleReplayOutcome Play(JsonObject player, JsonObject deck, JsonObject encounter, int seed, IReadOnlyList<BattleInput> inputs,
        double captureMod, bool repeatEncounter, int revivesAllowed = 0, IReadOnlyDictionary<string, int>? wounds = null, IReadOnlyList<string>? relics = null)
    {
        relics ??= [];
        if (ReplayMemo.Current is not { } memo) return Fight(player, deck, encounter, seed, inputs, captureMod, repeatEncounter, revivesAllowed, wounds, relics);
        var woundsKey = new JsonObject();
        foreach (var (id, d) in (wounds ?? new Dictionary<string, int>()).OrderBy(w => w.Key, StringComparer.Ordinal)) woundsKey[id] = d;
        string key = ReplayMemo.Key("map", [deck["squad"], encounter, BattleInput.ToJson(inputs), woundsKey],
            seed, captureMod, repeatEncounter, revivesAllowed, string.Join(",", relics), PlayerStore.Wallet(player, "e_resource_mana_capacity"));
        return memo.Run(key, () => Fight(player, deck, encounter, seed, inputs, captureMod, repeatEncounter, revivesAllowed, wounds, relics), BattleReplayOutcome.Failed);
    }

    private BattleReplayOutcome Fight(JsonObject player, JsonObject deck, JsonObject encounter, int seed, IReadOnlyList<BattleInput> inputs,
        double captureMod, bool repeatEncounter, int revivesAllowed, IReadOnlyDictionary<string, int>? wounds, IReadOnlyList<string> relics)
    {
        try
        {
            var (engine, setUpError) = SetUp(player, deck, encounter, seed, captureMod, repeatEncounter, wounds, relics);
            if (engine is null) return BattleReplayOutcome.Failed(setUpError ?? "the battle cannot be set up");
            if (BattleReplay.Play(engine, inputs, revivesAllowed: revivesAllowed) is { } error) return BattleReplayOutcome.Failed(error);
            var kills = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var s in engine.PlayerTeam!.Lineup!.Slots.Concat(engine.FoeTeam!.Lineup!.Slots))
                if (s.EntityId != null && !s.Minion) kills[s.EntityId] = s.KillCount;
            var stolen = (engine.Host as Host)?.Stolen.ToList() ?? [];
            var damage = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var s in engine.PlayerTeam!.Lineup!.Slots)
                if (s.EntityId != null && !s.Minion) damage[s.EntityId] = s.DamageTaken;
            return new BattleReplayOutcome(engine.PlayerWon, kills, engine.PlayerWon ? engine.CapturedEnemyIds.ToList() : []) { Stolen = stolen, Damage = damage };
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NullReferenceException or KeyNotFoundException
                                       or IndexOutOfRangeException or FormatException or InvalidCastException)
        {
            return BattleReplayOutcome.Failed("the battle cannot be set up: " + ex.Message);
        }
    }

    /// <summary>The battle begun on the run, set up as its replay meets it and not yet played: what a device fights.</summary>
    public (BattleEngine? Engine, string? Error) SetUpBegun(JsonObject run, JsonObject player, JsonObject deck, double captureMod,
        IReadOnlyList<string>? relics = null)
    {
        if ((string?)run[MapRunNodes.BattleBegun] is not { } key || MapRunNodes.Find(run, key) is not { } node || node["data"] is not JsonObject encounter)
            return (null, "no battle has begun on the run");
        if (SeedOf(run, key) is not int seed) return (null, "the run has no seed");
        bool repeat = MapRunNodes.Begun(run, key) >= 2 && (string?)run["mapName"] != CaptureTutorialMap;
        return SetUp(player, deck, encounter, seed, captureMod, repeat, MapRunSquad.Damage(run), relics ?? []);
    }

    /// <summary>Each hero of the stored squad's most hit points, by entity id, as a map battle sets them up.</summary>
    public Dictionary<string, int> SquadMaxHp(JsonObject deck, IReadOnlyList<string>? relics = null)
    {
        var max = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in Build(new Host(rules, 1) { Relics = relics ?? [] }, deck["squad"] as JsonObject, playerOwned: true).Slots)
            if (s.EntityId != null) max[s.EntityId] = s.MaxHp;
        return max;
    }

    private (BattleEngine? Engine, string? Error) SetUp(JsonObject player, JsonObject deck, JsonObject encounter, int seed, double captureMod, bool repeatEncounter,
        IReadOnlyDictionary<string, int>? wounds, IReadOnlyList<string> relics)
    {
        {
            var host = new Host(rules, captureMod) { Relics = relics };
            var own = Build(host, deck["squad"] as JsonObject, playerOwned: true);
            // The run's heroes fight with the wounds the run has left them, as on the device.
            if (wounds is { Count: > 0 })
                foreach (var s in own.Slots)
                    if (s.EntityId != null && wounds.TryGetValue(s.EntityId, out int d))
                        s.CurrentHp = Math.Max(0, s.MaxHp - d);
            var foes = Build(host, encounter["squad"] as JsonObject, playerOwned: false);
            if (own.Slots.Count == 0 || foes.Slots.Count == 0) return (null, "no squad or no foes to fight");
            double capacity = PlayerStore.Wallet(player, "e_resource_mana_capacity");
            var environment = new BattleEnvironment { Host = host, HasMapNode = true };
            if (capacity > 0) environment.PlayerManaCapacity = capacity;
            var record = RecordOf(encounter);
            var engine = new BattleEngine(new HeadlessBattlePresentation(), environment)
            {
                IsMapBattle = true,
                IsFTUEBattle = ((string?)encounter["encounterTemplateId"])?.ToUpperInvariant().Contains("FTUE", StringComparison.Ordinal) == true,
                AutoBattle = false,
                CaptureChanceOverride = repeatEncounter ? 0 : -1,
                ShowPlayerBuffAnimations = record.ShowPlayerBuffs,
                ShowEnemyBuffAnimations = record.ShowEnemyBuffs,
                Seed = seed,
                CurrentEncounter = record.Encounter,
            };
            var playerTeam = new BattleTeam { TeamId = BattleTeam.PLAYER_TEAM_ID, Type = BattleTeam.TYPE_PLAYER, Lineup = own };
            var foeTeam = new BattleTeam { TeamId = BattleTeam.FOE_TEAM_ID, Type = BattleTeam.TYPE_NPC, Lineup = foes };
            var buff = record.PlayerBuff;
            var percent = record.PlayerPercentBuff;
            foreach (var s in own.Slots)
            {
                s.PrepareForEncounter();
                s.KillCount = 0;
                if (buff != null) s.AddEncounterBuff(buff);
                if (percent != null) s.AddEncounterPercentBuff(percent);
            }
            foreach (var s in foes.Slots)
                if (s.ShowFilledHealthBar) s.RefillHp();
            engine.SimulateBattle(playerTeam, foeTeam);
            AddGuests(engine, host, playerTeam, own, record.GuestNpcs);
            return (engine, null);
        }
    }

    // A squad of fewer than six is joined by the encounter's guests, as the device adds them once the teams are set.
    private static void AddGuests(BattleEngine engine, Host host, BattleTeam team, BattleSquad own, List<object?>? guests)
    {
        if (guests is null || own.Slots.Count >= 6) return;
        foreach (var entry in guests)
        {
            if (entry is not Dictionary<string, object?> guest || guest.GetValueOrDefault("Name") is not string name || name.Length == 0) continue;
            int before = own.Slots.Count;
            host.NextUnitLevel = Math.Max(1, guest.SafeGetInt("Level", 1));
            try { engine.SpawnMinions(name, 1, host.NextUnitLevel, team); }
            finally { host.NextUnitLevel = 1; }
            if (own.Slots.Count > before) own.Slots[^1].RefillHp();
        }
    }

    // The squad as the device loads it: its slots in order, each on its card; a slot without its card is left out.
    private BattleSquad Build(Host host, JsonObject? squad, bool playerOwned)
    {
        var result = new BattleSquad();
        if (squad is null) return result;
        var cards = (squad["cards"] as JsonArray)?.OfType<JsonObject>().ToDictionary(c => (string?)c["id"] ?? "", StringComparer.Ordinal) ?? new(StringComparer.Ordinal);
        var places = (rules.Content.ComponentOf(BatchArgs.Text(squad, "squadConfigurationEntityId"), "SquadConfiguration")?["Layout"]?["Slots"] as JsonArray)
            ?.Select(p => p as JsonObject).ToList();
        int running = 0;
        foreach (var entry in (squad["slots"] as JsonArray)?.OfType<JsonObject>() ?? [])
        {
            if ((string?)entry["entityId"] is not { Length: > 0 } id) continue;
            SlotConfiguration config;
            if (entry.ContainsKey("slotIndex"))
            {
                // A place of the squad's formation, as the device reads it; a place the formation lacks is left out.
                int index = BatchArgs.Int(entry, "slotIndex") ?? running;
                if (places is null || index < 0 || index >= places.Count || places[index] is not { } place) continue;
                config = new SlotConfiguration { SlotIndex = index, RowPosition = (string?)place["RowPosition"], Commander = place["Commander"] is JsonValue cv && cv.TryGetValue(out bool c) && c };
            }
            else config = new SlotConfiguration { SlotIndex = running, RowPosition = entry["rowPosition"] is JsonValue rv && rv.TryGetValue(out string? row) ? row : "FRONT" };
            var slot = new Slot { Lineup = result };
            slot.loadFromServerData(config, ServerBattleRules.Plain(entry));
            if (!cards.TryGetValue(id, out var card)) continue;
            var unit = new RecordBattleUnit(rules, card);
            if (playerOwned) unit.WearRelics(host.Relics);
            slot.Unit = unit;
            if (slot.CaptureChance < 0 && playerOwned) slot.CaptureChance = slot.BaseCaptureChance = 0;
            slot.initHP();
            result.Slots.Add(slot);
            running++;
        }
        return result;
    }
}
