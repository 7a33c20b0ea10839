using System.Text.Json.Nodes;
using Kethrune.Rules;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Battle;

public sealed partial class ServerBattleReplay
{
    /// <summary>
    /// An arena or event fight fought again: the player's stored squad against the opponent's stored squad, the
    /// opponent's played by the battle's own foe rules, as the device sets the fight up (no captures, both squads at
    /// full health), from the server's seed and the player's inputs. The player's heroes wear the guild's active
    /// <paramref name="relics"/>; the opponent's wear only their own gear. A duel on a map node (<paramref name="duelNode"/>,
    /// the node's record) is a map battle against a player: the node's encounter, its buffs and a map battle's revive.
    /// An event fight belongs to <paramref name="pvpEvent"/>, the player's running event with the player's status in it:
    /// its script's heroes get their buffs.
    /// </summary>
    public BattleReplayOutcome PlayPvp(JsonObject player, JsonObject deck, JsonObject opponentSquad, int seed, IReadOnlyList<BattleInput> inputs,
        bool eventFight, int revivesAllowed = 0, bool boosted = false, IReadOnlyList<string>? relics = null, JsonObject? duelNode = null,
        (string Id, string? Status)? pvpEvent = null)
    {
        relics ??= [];
        if (ReplayMemo.Current is not { } memo) return FightPvp(player, deck, opponentSquad, seed, inputs, eventFight, revivesAllowed, boosted, relics, duelNode, pvpEvent);
        string key = ReplayMemo.Key("pvp", [deck["squad"], opponentSquad, BattleInput.ToJson(inputs), duelNode],
            seed, eventFight, revivesAllowed, boosted, string.Join(",", relics), pvpEvent?.Id, pvpEvent?.Status, PlayerStore.Wallet(player, "e_resource_mana_capacity"));
        return memo.Run(key, () => FightPvp(player, deck, opponentSquad, seed, inputs, eventFight, revivesAllowed, boosted, relics, duelNode, pvpEvent),
            BattleReplayOutcome.Failed);
    }

    private BattleReplayOutcome FightPvp(JsonObject player, JsonObject deck, JsonObject opponentSquad, int seed, IReadOnlyList<BattleInput> inputs,
        bool eventFight, int revivesAllowed, bool boosted, IReadOnlyList<string> relics, JsonObject? duelNode, (string Id, string? Status)? pvpEvent)
    {
        try
        {
            var (engine, error) = SetUpPvp(player, deck, opponentSquad, seed, eventFight, relics, duelNode, pvpEvent);
            if (engine is null) return BattleReplayOutcome.Failed(error ?? "the fight cannot be set up");
            // A boost the server sold for this fight is on the player's team before the first move, as on the device.
            if (boosted) engine.PvPEventBoost();
            if (BattleReplay.Play(engine, inputs, revivesAllowed: revivesAllowed) is { } playError) return BattleReplayOutcome.Failed(playError);
            var kills = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var s in engine.PlayerTeam!.Lineup!.Slots.Concat(engine.FoeTeam!.Lineup!.Slots))
                if (s.EntityId != null && !s.Minion) kills[s.EntityId] = s.KillCount;
            return new BattleReplayOutcome(engine.PlayerWon, kills, []);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NullReferenceException or KeyNotFoundException
                                       or IndexOutOfRangeException or FormatException or InvalidCastException)
        {
            return BattleReplayOutcome.Failed("the fight cannot be set up: " + ex.Message);
        }
    }

    /// <summary>The fight set up and not yet played: what an honest device fights.</summary>
    public (BattleEngine? Engine, string? Error) SetUpPvp(JsonObject player, JsonObject deck, JsonObject opponentSquad, int seed, bool eventFight,
        IReadOnlyList<string>? relics = null, JsonObject? duelNode = null, (string Id, string? Status)? pvpEvent = null)
    {
        bool duel = duelNode is not null;
        var fightEvent = eventFight && !duel && pvpEvent is { } pe ? rules.Event(pe.Id, pe.Status) : null;
        var host = new Host(rules, 1) { Relics = relics ?? [], Event = fightEvent };
        var own = Build(host, deck["squad"] as JsonObject, playerOwned: true);
        var foes = Build(host, opponentSquad, playerOwned: false);
        if (own.Slots.Count == 0 || foes.Slots.Count == 0) return (null, "no squad or no opponent to fight");
        double capacity = PlayerStore.Wallet(player, "e_resource_mana_capacity");
        var node = duel ? RecordOf(duelNode!) : null;
        var environment = new BattleEnvironment { Host = host, HasMapNode = duel };
        if (capacity > 0) environment.PlayerManaCapacity = capacity;
        var engine = new BattleEngine(new HeadlessBattlePresentation(), environment)
        {
            IsMapBattle = duel,
            IsMapPvpBattle = duel,
            IsPvpBattle = !duel,
            IsEventPvpBattle = eventFight && !duel,
            CurrentEvent = fightEvent?.TemplateId,
            CurrentEncounter = node?.Encounter,
            AutoBattle = false,
            CaptureChanceOverride = 0,
            ShowPlayerBuffAnimations = true,
            Seed = seed,
        };
        var playerTeam = new BattleTeam { TeamId = BattleTeam.PLAYER_TEAM_ID, Type = BattleTeam.TYPE_PLAYER, Lineup = own };
        var foeTeam = new BattleTeam { TeamId = BattleTeam.FOE_TEAM_ID, Type = BattleTeam.TYPE_NPC, Lineup = foes };
        var buff = node?.PlayerBuff;
        var percent = node?.PlayerPercentBuff;
        foreach (var s in own.Slots)
        {
            s.PrepareForEncounter();
            s.KillCount = 0;
            if (buff != null) s.AddEncounterBuff(buff);
            if (percent != null) s.AddEncounterPercentBuff(percent);
        }
        foreach (var s in foes.Slots) s.RefillHp();
        engine.SimulateBattle(playerTeam, foeTeam);
        return (engine, null);
    }
}
