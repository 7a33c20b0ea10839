using Kethrune.Rules;

namespace Kethrune.Battle.Outcome;

/// <summary>The kind of battle, as the way out of it tells them apart.</summary>
public enum BattleMode
{
    Map,
    MapPvp,
    Raid,
    Arena,
    Sparring,
    Horde,
    Other,
}

/// <summary>Reads the kind of battle from the engine's flags.</summary>
public static class BattleModes
{
    public static BattleMode Of(BattleEngine engine) =>
        engine.IsMapPvpBattle ? BattleMode.MapPvp
        : engine.IsHordeBattle ? BattleMode.Horde
        : engine.IsRaidBattle ? BattleMode.Raid
        : engine.IsSparBattle ? BattleMode.Sparring
        : engine.IsPvpBattle || engine.IsEventPvpBattle ? BattleMode.Arena
        : engine.IsMapBattle ? BattleMode.Map
        : BattleMode.Other;
}
