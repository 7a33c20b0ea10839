using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// The daily bonus as the server decides it: the schedule of the content's table, one entry a day counted from the
/// last claim ("dailyBonusTimer", in server ms), a commander past level 6 or the capture tutorial done.
/// </summary>
internal static class DailyBonusSchedule
{
    public const string Master = "e_daily_bonus_master";
    public const string CaptureTutorialCounter = "e_map_FTUE_capture_tutorial_complete";
    public const int MinCommanderLevel = 6;

    /// <summary>The table's entries in order, with the milestone mark; empty without a table.</summary>
    public static List<JsonObject> Entries(DevGameContent content)
    {
        string? table = BatchArgs.Text(content.ComponentOf(Master, "DailyBonus") ?? new JsonObject(), "BonusTable");
        var schedule = content.ComponentOf(table, "DailyBonus")?["Schedule"] as JsonArray;
        return schedule?.OfType<JsonObject>().ToList() ?? new List<JsonObject>();
    }

    /// <summary>Why the bonus is not due now, or null when it is.</summary>
    public static string? NotDue(JsonObject player, JsonObject deck, int claimed, int scheduleLength, long nowMs, long periodMs)
    {
        if (claimed >= scheduleLength) return "The daily bonus schedule is used up";
        int level = DeckCards.Commander(deck)?["persistentData"]?["LevelUp"]?["currentLevel"] is JsonValue v && v.TryGetValue(out int l) ? l : 0;
        if (level <= MinCommanderLevel && PlayerStore.Number(PlayerStore.Section(player, "counters"), CaptureTutorialCounter) <= 0)
            return "The daily bonus opens after the capture tutorial";
        double last = BatchArgs.Number(player, "dailyBonusTimer") ?? 0;
        if (claimed > 0 && nowMs - last < periodMs) return "The daily bonus is not due yet";
        return null;
    }
}
