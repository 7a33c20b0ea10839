using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Heroes;

namespace Kethrune.Battle.Scene;

/// <summary>
/// What a feature hands the battle scene before showing it: the engine, set up with its mode, encounter, seed and
/// surroundings, and the two teams it will fight. The scene plays that engine; <see cref="Finished"/> hears the end.
/// </summary>
public sealed class BattleRequest
{
    public required BattleEngine Engine { get; init; }
    public required BattleTeam PlayerTeam { get; init; }
    public required BattleTeam FoeTeam { get; init; }
    /// <summary>A boss fight shows the boss banner; an ambush its own.</summary>
    public bool IsBossFight { get; init; }
    public bool IsAmbush { get; init; }
    /// <summary>The encounter's flat and percent stat buffs for every unit of the player's squad.</summary>
    public Dictionary<string, object?>? PlayerBuff { get; init; }
    public Dictionary<string, object?>? PlayerPercentBuff { get; init; }
    /// <summary>Heroes of the encounter who fight on the player's side: entries with "Name" (a template) and "Level".</summary>
    public List<object?>? GuestNpcs { get; init; }
    /// <summary>The backdrop and the music, each "package:asset"; null for the arena's.</summary>
    public string? BackgroundName { get; init; }
    public string? MusicName { get; init; }
    /// <summary>The other player whose squad is fought, for the panels before the fight; null outside PvP and for the substitute team.</summary>
    public Kethrune.Pvp.PvpPlayerData? Opponent { get; init; }
    /// <summary>Told once the outcome has been reported and shown.</summary>
    public Action<BattleEngine>? Finished { get; init; }

    /// <summary>
    /// The units as a fight starts them, whether the scene plays it or it is fought out headless: the player's with
    /// fresh buffs, no kills and the encounter's buffs; foes shown with a full bar at full health.
    /// </summary>
    public void PrepareTeams()
    {
        var engine = Engine;
        bool buffs = engine.IsMapBattle && !GameConstants.BATTLE_SCENE_DEBUG;
        foreach (var s in PlayerTeam.Slots)
        {
            s.PrepareForEncounter();
            s.KillCount = 0;
            if (!buffs) continue;
            if (PlayerBuff != null) s.AddEncounterBuff(PlayerBuff);
            if (PlayerPercentBuff != null) s.AddEncounterPercentBuff(PlayerPercentBuff);
        }
        if (engine.IsPvpBattle || engine.IsMapPvpBattle) return;
        foreach (var s in FoeTeam.Slots)
            if (s.ShowFilledHealthBar) s.RefillHp();
    }

    /// <summary>
    /// The fight set up as it starts, whether the scene plays it or it is fought out headless: the units prepared, the
    /// teams bound (once) and a raid boss at the damage the guild has dealt it. Only a map encounter or a horde wave
    /// costs the squad its map health; any other fight saves the squad's health and refills it, and true says so, so
    /// that the health is given back when the fight ends.
    /// </summary>
    public bool SetUp()
    {
        var engine = Engine;
        PrepareTeams();
        var squad = PlayerTeam.Squad;
        bool keepsHp = !(engine.IsMapBattle && !engine.IsMapPvpBattle || engine.IsHordeBattle && !engine.IsMapPvpBattle) && squad != null;
        if (keepsHp)
        {
            squad!.SaveCurrentHpValues();
            squad.RefillHp();
        }
        if (!engine.DidInitBattle)
        {
            engine.SimulateBattle(PlayerTeam, FoeTeam);
            if (engine.IsRaidBattle) engine.StartRaidBossAt(engine.RaidDamageInflicted);
        }
        return keepsHp;
    }

    /// <summary>A squad of fewer than six is joined by the encounter's guests, once the engine has its teams.</summary>
    public void AddGuests()
    {
        if (GuestNpcs == null || !Engine.IsMapBattle || PlayerTeam.Slots.Count >= 6) return;
        foreach (var entry in GuestNpcs)
        {
            if (entry is not Dictionary<string, object?> guest || guest.GetValueOrDefault("Name") is not string name || string.IsNullOrEmpty(name))
            {
                GameLog.warn("A guest of the encounter has no name; it is left out", "Battle");
                continue;
            }
            int before = PlayerTeam.Slots.Count;
            Engine.SpawnMinions(name, 1, guest.SafeGetInt("Level", 1), PlayerTeam);
            if (PlayerTeam.Slots.Count == before) continue;
            var unit = PlayerTeam.Slots[^1];
            if (unit.EntityInstance?.GetComponent<LevelUpComponent>() is { } level) level.CurrentLevel = Math.Max(1, guest.SafeGetInt("Level", 1));
            unit.RefillHp();
        }
    }

    /// <summary>Guests and summoned units leave with the battle: the player's squad is what it was before.</summary>
    public void RemoveVisitors() => PlayerTeam.Squad?.Slots.RemoveAll(static s => s.Minion);
}
