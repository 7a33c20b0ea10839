using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Dungeon.End;

/// <summary>The texts of the dungeon's popups and end screens: the sheet "Dungeon", map names from "Maps" first.</summary>
public static class DungeonTexts
{
    public const string Sheet = "Dungeon";
    public const string MapsSheet = "Maps";

    public static string Get(string key) => QZ.Loc(key, Sheet);

    public static string Get(string key, params (string Name, string Value)[] parameters) =>
        QZ.LocWithParams(key, Sheet, parameters.Select(p => new KeyValuePair<string, string?>(p.Name, p.Value)));

    /// <summary>A map's shown name (its "_short" suffix cut off) or one of its texts ("_description").</summary>
    public static string MapText(string mapName, string suffix = "")
    {
        string key = DisplayName(mapName) + suffix;
        return QZ.HasKey(key, MapsSheet) ? QZ.Loc(key, MapsSheet) : QZ.Loc(key, Sheet);
    }

    public static string DisplayName(string mapName) =>
        mapName.EndsWith("_short", StringComparison.Ordinal) ? mapName[..^6] : mapName;
}
