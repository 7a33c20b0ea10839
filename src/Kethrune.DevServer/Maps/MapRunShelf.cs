using System.Text.Json.Nodes;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// A classic run set aside while a run of another type (a timed crypt, an energy-free event map) is played: kept in
/// the player's "mapsInProgress" under "classic", as the device reads it, and made the run in progress again when
/// the other run is completed or given up. Never thrown away.
/// </summary>
internal static class MapRunShelf
{
    public const string Section = "mapsInProgress", Classic = "classic";

    public static string TypeOf(DevGameContent content, string? mapName) =>
        (string?)content.ComponentOf(mapName, "Map")?["MapType"] is { Length: > 0 } type ? type : Classic;

    /// <summary>Sets the classic run aside when a map of another type starts; true when it was.</summary>
    public static bool SetAside(DevGameContent content, JsonObject player, JsonObject? current, string newMap)
    {
        if (current is null || TypeOf(content, (string?)current["mapName"]) != Classic || TypeOf(content, newMap) == Classic)
            return false;
        var shelf = PlayerStore.Section(player, Section);
        // One classic run at a time: a second would only come from a device that lost track of the first.
        if (shelf[Classic] is JsonObject)
            return false;
        shelf[Classic] = current.DeepClone();
        return true;
    }

    /// <summary>The run set aside, taken off the shelf; null when there is none.</summary>
    public static JsonObject? TakeBack(JsonObject player)
    {
        if (player[Section] is not JsonObject shelf || shelf[Classic] is not JsonObject run)
            return null;
        shelf.Remove(Classic);
        return run;
    }
}
