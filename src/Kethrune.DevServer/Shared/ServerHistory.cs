using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// The history counters that achievements read ("playerHistory"), kept by the server from the calls it handles itself,
/// with the device's rule: a counter the player has not had yet starts at a given value, then each event adds its
/// delta. A counter the server does not keep cannot complete an achievement here.
/// </summary>
public static class ServerHistory
{
    public const string Section = "playerHistory";
    public const string CoinsCollected = "coins_collected";
    public const string EmbersCollected = "embers_collected";
    public const string CommanderLevel = "commander_level";
    public const string DungeonComplete = "dungeon_complete";
    public const string Train = "train";
    public const string ResearchSubtype = "research_subtype_";

    private static readonly HashSet<string> Kept = new(StringComparer.Ordinal)
    {
        CoinsCollected, EmbersCollected, CommanderLevel, DungeonComplete, Train, "train_ability", "train_rank", "train_attribute",
    };

    /// <summary>True for the counters this server raises; only these can complete an achievement it pays.</summary>
    public static bool IsKept(string counter) => Kept.Contains(counter) || (counter.StartsWith(ResearchSubtype, StringComparison.Ordinal) && counter.Length > ResearchSubtype.Length);

    /// <summary>The counter's value; 0 when the player has none.</summary>
    public static double Value(JsonObject player, string counter)
        => player[Section] is JsonObject history && history[counter] is JsonValue v && v.TryGetValue(out double d) ? d : 0;

    /// <summary>Adds <paramref name="delta"/>, creating the counter at <paramref name="whenNew"/> first.</summary>
    public static void Raise(JsonObject player, string counter, double delta, double whenNew)
    {
        var history = PlayerStore.Section(player, Section);
        double current = history[counter] is JsonValue v && v.TryGetValue(out double d) ? d : whenNew;
        history[counter] = current + delta;
    }

    /// <summary>A commander card climbed <paramref name="levels"/> levels to <paramref name="newLevel"/>: one count a level, as the device counts them.</summary>
    public static void CommanderLevelled(JsonObject player, int newLevel, int levels)
    {
        for (int level = newLevel - levels + 1; level <= newLevel; level++)
            Raise(player, CommanderLevel, 1, level - 1);
    }

    /// <summary>One training step of a kind ("ability", "rank" or "attribute").</summary>
    public static void Trained(JsonObject player, string kind)
    {
        Raise(player, Train, 1, 0);
        Raise(player, Train + "_" + kind, 1, 0);
    }
}
