using Kethrune.Player;

namespace Kethrune.Core;

/// <summary>
/// Where the title sends the player once the start-up is complete. Map runs whose mission or event cannot be
/// looked up yet (dungeons and events are not here) go to the town, which is always safe.
/// </summary>
public static class TitleRouting
{
    public const string SELECT_HERO_SCENE = "SelectHeroScene";
    public const string BATTLE_SCENE = "BattleScene";
    public const string WORLD_MAP_SCENE = "WorldMapScene";
    public const string TOWN_SCENE = "TownScene";

    /// <summary>The scene to show, or null without a loaded player; <paramref name="behindDoors"/> is false only for commander selection.</summary>
    public static string? Destination(global::Kethrune.Player.Player? player, IDeck? deck, out bool behindDoors)
    {
        behindDoors = true;
        if (player == null) return null;
        if (deck?.PrimaryCommander == null)
        {
            behindDoors = false;
            return SELECT_HERO_SCENE;
        }
        if (player.CurrentHorde != null) return BATTLE_SCENE;
        if (player.CurrentMap != null) return TOWN_SCENE;
        bool beforeFirstMission = player.GetCounterValue("e_map_m1_d1_complete") < 1
                                  && player.GetFlagValue("FTUE_maks_buy_hero_complete") >= 1
                                  && player.GetCounterValue("e_research_cmd_leadership_1_complete") >= 1
                                  && player.GetFlagValue("FTUE_added_new_hero_complete") >= 1;
        return beforeFirstMission ? WORLD_MAP_SCENE : TOWN_SCENE;
    }
}
