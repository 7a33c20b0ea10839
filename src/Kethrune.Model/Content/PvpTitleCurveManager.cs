/*
 * Loads the packaged title table into two parallel lists, where index i of TitleLevels and
 * TitleRewards describes the same title. init must run before the lists hold anything, and it
 * throws ContentLoadException when the table is missing or malformed.
 */
using System.Globalization;
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>The PvP titles: honor needed and the one reward of each title level.</summary>
public sealed class PvpTitleCurveManager
{
    public const string TITLE_FILE = "Data/honor_ranking.json";

    public Dictionary<string, object?>? rawData;
    public List<object?>? rawLevels;
    public List<int> TitleLevels = new();
    public List<KeyValuePair<string, int>> TitleRewards = new();

    public void init()
    {
        var text = BuiltInResources.ReadText(TITLE_FILE) ?? throw new ContentLoadException("Missing packaged table " + TITLE_FILE);
        if (!Json.TryParse(text, out var parsed, out var error) || parsed is not Dictionary<string, object?> data)
            throw new ContentLoadException(TITLE_FILE + " is not a JSON object" + (error == null ? "" : ": " + error));
        rawData = data;
        rawLevels = data.GetValueOrDefault("levels") as List<object?> ?? throw new ContentLoadException(TITLE_FILE + " has no \"levels\" list");
        // Fresh lists keep a second init from appending to the first one's entries.
        TitleLevels = new List<int>();
        TitleRewards = new List<KeyValuePair<string, int>>();
        for (int i = 0; i < rawLevels.Count; i++)
        {
            var level = rawLevels[i] as Dictionary<string, object?> ?? throw new ContentLoadException(TITLE_FILE + ": level " + i + " is not an object");
            // A "titleLevel" that differs from the row's position is only logged; the position
            // decides the index.
            if (level.SafeGetInt("titleLevel", -1) != i) GameLog.error("Somethings not right in PvpTitleCurveManager");
            TitleLevels.Add(ToInt(level.GetValueOrDefault("totalhonor"), i));
            var reward = level.GetSubtree("reward") ?? throw new ContentLoadException(TITLE_FILE + ": level " + i + " has no reward object");
            // An empty reward still adds a placeholder pair, which keeps both lists aligned.
            if (reward.Count == 0) TitleRewards.Add(new KeyValuePair<string, int>("", 0));
            else
            {
                // Only the first entry of the reward object is kept; further entries are ignored.
                var first = reward.First();
                TitleRewards.Add(new KeyValuePair<string, int>(first.Key, ToInt(first.Value, i)));
            }
        }
    }

    private static int ToInt(object? v, int level)
    {
        // Null converts to 0, so a level without "totalhonor" needs 0 honor.
        try { return Convert.ToInt32(v, CultureInfo.InvariantCulture); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            throw new ContentLoadException(TITLE_FILE + ": level " + level + " has a value that is not a whole number");
        }
    }
}
