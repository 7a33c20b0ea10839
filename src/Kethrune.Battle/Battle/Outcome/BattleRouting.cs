namespace Kethrune.Battle.Outcome;

/// <summary>
/// The way out of a battle by its kind and ending. The normal exit follows a victory or a flight, the defeat exit a
/// loss; an event running on the map (bounty, guild, resistance, or a PvP event) opens its end sequence over the
/// battle instead of leaving it.
/// </summary>
public static class BattleRouting
{
    public const string WORLD_MAP = "WorldMapScene", TOWN = "TownScene", PRE_COMBAT = "PreCombatScene";
    public const string FRIENDS_POPUP = "FriendsPopup:friendlist", RAIDS_POPUP = "GuildManagementTabPopup:Raids";
    public const string BOUNTY_END = "BountyEndSequence", GENERIC_EVENT_END = "GenericEventEndSequence", PVP_EVENT_END = "PvPEventEndSequence";

    /// <param name="eventType">The map event's type when one is running ("bounty", "guild", "resistance", "pvp"), else null.</param>
    public static BattleDestination For(BattleMode mode, BattleEnding ending, string? eventType = null)
    {
        if (ending == BattleEnding.Lost)
        {
            if (eventType == "pvp") return new BattleDestination(null, EndSequence: PVP_EVENT_END);
            if (mode == BattleMode.Map && eventType == "bounty") return new BattleDestination(null, ClearsMapRun: true, EndSequence: BOUNTY_END);
            if (mode == BattleMode.Map && eventType is "guild" or "resistance")
                return new BattleDestination(null, ClearsMapRun: true, EndSequence: GENERIC_EVENT_END);
        }
        return (mode, ending) switch
        {
            (BattleMode.Map, BattleEnding.Won) => new BattleDestination(BattleDestination.CURRENT_MAP),
            (BattleMode.MapPvp, _) => new BattleDestination(BattleDestination.CURRENT_MAP),
            (BattleMode.Map, _) => new BattleDestination(WORLD_MAP, ClearsMapRun: true),
            (BattleMode.Sparring, _) => new BattleDestination(TOWN, FRIENDS_POPUP),
            (BattleMode.Arena, _) => new BattleDestination(PRE_COMBAT),
            (BattleMode.Raid, _) => new BattleDestination(TOWN, RAIDS_POPUP),
            // A won wave goes on to the next in the same scene, and a lost one ends the run through the horde HUD;
            // the run over (its end results or end sequence seen) leaves by the normal exit for the world map.
            (BattleMode.Horde, BattleEnding.Lost) => new BattleDestination(null),
            (BattleMode.Horde, _) => new BattleDestination(WORLD_MAP),
            _ => new BattleDestination(null),
        };
    }
}
