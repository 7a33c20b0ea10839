using Kethrune.Battle.Engine;
using Kethrune.Core;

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
    /// <summary>The backdrop and the music, each "package:asset"; null for the arena's.</summary>
    public string? BackgroundName { get; init; }
    public string? MusicName { get; init; }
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
}
