using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>The daily bonus as the server decides it: the content's schedule, a day counted on the server's clock.</summary>
public sealed class DailyBonusScheduleTests
{
    private const long Day = UserServiceHandlers.DailyBonusPeriodMs;
    // A claim one minute before midnight (server time).
    private static readonly long LastClaim = new DateTimeOffset(2026, 3, 1, 23, 59, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    private static JsonObject Deck(int commanderLevel) => new()
    {
        ["squad"] = new JsonObject { ["primaryCommanderId"] = "c1", ["cards"] = new JsonArray(new JsonObject
        {
            ["id"] = "c1", ["template_name"] = "e_cmd", ["persistentData"] = new JsonObject { ["LevelUp"] = new JsonObject { ["currentLevel"] = commanderLevel } },
        }) },
        ["bench"] = new JsonArray(),
    };

    private static JsonObject Player(double? lastClaim, double captureTutorial = 0) => new()
    {
        ["dailyBonusTimer"] = lastClaim,
        ["counters"] = new JsonObject { [DailyBonusSchedule.CaptureTutorialCounter] = captureTutorial },
    };

    [Theory]
    // claimed, ms after the last claim, commander level, capture tutorial, why not (null: due)
    [InlineData(0, -Day, 7, 0, null)]                     // the first is due at once, whatever the timer says
    [InlineData(1, 2 * 60_000, 7, 0, "not due yet")]        // just past midnight: a new calendar day, not a new bonus day
    [InlineData(1, Day - 1000, 7, 0, "not due yet")]        // 86,399 s
    [InlineData(1, Day, 7, 0, null)]                        // 86,400 s
    [InlineData(1, Day, 6, 0, "capture tutorial")]          // level 6 is not enough
    [InlineData(1, Day, 1, 1, null)]                        // the capture tutorial opens it at any level
    [InlineData(7, 3 * Day, 7, 0, "used up")]               // no wrap-around
    public void TheBonusIsDueOnceADayByTheServersClock(int claimed, long after, int level, double tutorial, string? why)
    {
        string? notDue = DailyBonusSchedule.NotDue(Player(LastClaim, tutorial), Deck(level), claimed, 7, LastClaim + after, Day);
        if (why == null) Assert.Null(notDue);
        else Assert.Contains(why, notDue);
    }

    [Fact]
    public void TheScheduleComesFromTheContentsTableInOrder()
    {
        var content = DevGameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        var entries = DailyBonusSchedule.Entries(content);
        Assert.Equal(7, entries.Count);
        Assert.Equal("e_resource_coin", (string?)entries[0]["Params"]!["EntityTemplateId"]);
        Assert.True((bool)entries[6]["Milestone"]!);
    }
}
