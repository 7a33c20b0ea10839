/*
 * Checks that BatchArgs.Number reads a numeric argument as a double whatever type backs the JSON
 * value, and gives null for anything that isn't a number.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

public sealed class BatchArgsTests
{
    public static TheoryData<JsonNode?, double?> Numbers => new()
    {
        // Values built in memory keep their own type; each is still a number.
        { JsonValue.Create(2), 2 },
        { JsonValue.Create(3L), 3 },
        { JsonValue.Create(1.5f), 1.5 },
        { JsonValue.Create(2.25m), 2.25 },
        { JsonValue.Create(0.5), 0.5 },
        { JsonNode.Parse("7"), 7 },
        { JsonValue.Create("4.5"), 4.5 },
        { JsonValue.Create(true), null },
        { JsonValue.Create("two"), null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void ANumberIsReadWhateverTypeItWasStoredIn(JsonNode? value, double? expected)
    {
        // A JsonNode can have only one parent, so this relies on Numbers building new nodes each
        // time it is read.
        var args = new JsonObject { ["n"] = value };
        Assert.Equal(expected, BatchArgs.Number(args, "n"));
    }
}
