using System.Text.Json.Nodes;
using Kethrune.DevServer.Arena;

namespace Kethrune.DevServer.Tests;

/// <summary>Which battle log a revenge answers: the row the device names when it is the attacker's, else the newest.</summary>
public sealed class ArenaRevengeTests
{
    private static JsonObject Player() => JsonNode.Parse("""
        {"inbox": {
          "a": {"receivedOn": 1000, "contents": {"messageId": "old", "body": {"type": "battle", "senderId": "u1"}}},
          "b": {"receivedOn": 2000, "contents": {"messageId": "new", "body": {"type": "battle", "senderId": "u1"}}},
          "c": {"receivedOn": 3000, "contents": {"messageId": "theirs", "body": {"type": "battle", "senderId": "u2"}}},
          "d": {"receivedOn": 4000, "contents": {"messageId": "gift", "body": {"type": "gift", "senderId": "u1"}}}
        }}
        """)!.AsObject();

    [Theory]
    [InlineData(null, "new")]
    [InlineData("", "new")]
    [InlineData("old", "old")]
    [InlineData("new", "new")]
    // Another attacker's log, a gift or a row no longer there: the attacker's newest, as a call without a row gets.
    [InlineData("theirs", "new")]
    [InlineData("gift", "new")]
    [InlineData("gone", "new")]
    public void ARevengeAnswersTheRowNamedWhenItIsTheAttackersOwn(string? named, string owed) =>
        Assert.Equal(owed, ArenaRevenge.Owed(Player(), "u1", named));

    [Fact]
    public void UsingUpTheOlderLogLeavesTheNewerOwed()
    {
        var player = Player();
        Assert.True(ArenaRevenge.UseUp(player, ArenaRevenge.Owed(player, "u1", "old")!));
        Assert.Equal("new", ArenaRevenge.Owed(player, "u1", "old"));
        Assert.True(ArenaRevenge.UseUp(player, "new"));
        Assert.Null(ArenaRevenge.Owed(player, "u1"));
        Assert.False(ArenaRevenge.UseUp(player, "new"));
    }
}
