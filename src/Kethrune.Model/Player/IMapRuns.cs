namespace Kethrune.Player;

/// <summary>Dungeon and horde runs: building them from their stored objects, and the facts of the maps they run on.</summary>
public interface IMapRuns
{
    /// <summary>A dungeon run from its stored object ("mapState", "mapsInProgress", the "startMap" reply).</summary>
    IMapRun? LoadMap(Dictionary<string, object?> data);
    /// <summary>A horde run from "hordeState".</summary>
    IMapRun? LoadHorde(Dictionary<string, object?> data);
    /// <summary>The ember harvest of a loaded player.</summary>
    object? CreateHarvest(global::Kethrune.Player.Player player);
    /// <summary>A map template's facts, or null for an unknown map.</summary>
    MapTemplateFacts? MapFacts(string mapName);
    /// <summary>The type of a map ("freeroam", ...), or null.</summary>
    string? MapTypeOf(string mapName);
    /// <summary>The map of the player's run in progress, or null.</summary>
    string? CurrentMapName();
}
