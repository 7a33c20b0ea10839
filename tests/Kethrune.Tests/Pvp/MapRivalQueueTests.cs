using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Pvp;
using Kethrune.Shell;
using Kethrune.Tests.Battle;

namespace Kethrune.Tests.Pvp;

/// <summary>The rivals of the maps' duel nodes as the device keeps them: named by the server, read one by one, queued, taken.</summary>
public sealed class MapRivalQueueTests : IDisposable
{
    private readonly BattleFixture _f = new(7);
    private readonly List<BaseTransaction> _sent = new();
    private readonly PvpManager _pvp = new(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry));

    public MapRivalQueueTests() => PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = _sent.Add };

    public void Dispose()
    {
        PlayerTransactions.Calls = PlayerCalls.Channels;
        _f.Dispose();
    }

    private static Dictionary<string, object?> Rival(string id) => Kethrune.Tests.Content.ContentTestState.Obj(
        "{\"result\": \"ok\", \"player\": {\"screenName\": \"" + id + "\"}, \"battleStakes\": {\"goldReward\": 104}, \"battleSeed\": 5, " +
        "\"deck\": {\"id\": \"" + id + "\", \"commanderEntityId\": \"c1\", \"squad\": {\"slots\": [], \"cards\": []}}}");

    // The last call sent, answered as the server would.
    private T Answer<T>(Dictionary<string, object?> reply) where T : BaseTransaction
    {
        var call = Assert.IsType<T>(_sent[^1]);
        call.onHandleSuccess(reply);
        return call;
    }

    [Fact]
    public void EachNamedRivalIsReadOnceAndQueuedAsAMapFightAndANotFoundOneIsSkipped()
    {
        _pvp.getMapPvpOpponentIds();
        // Asked once while the answer is awaited.
        _pvp.getMapPvpOpponentIds();
        Assert.Single(_sent);
        Answer<GetMapPvpOpponentsIdsTransaction>(Kethrune.Tests.Content.ContentTestState.Obj("{\"targets\": {\"a\": {}, \"b\": {}, \"c\": {}}}"));
        var asked = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var data = Assert.IsType<GetMapPvpOpponentsDataTransaction>(_sent[^1]);
            string id = (string)data.Args["UserId"]!;
            asked.Add(id);
            data.onHandleSuccess(id == "b" ? Kethrune.Tests.Content.ContentTestState.Obj("{\"result\": \"fail\", \"userId\": \"b\"}") : Rival(id));
        }
        Assert.Equal(["a", "b", "c"], asked.Order());
        // Nothing more to read: the list ran out.
        Assert.Equal(4, _sent.Count);
        Assert.True(_pvp.HasNextMapOpponent);
        Assert.Equal(2, _pvp.mapOpponentDataQueue.Count);
        Assert.All(_pvp.mapOpponentDataQueue, r => Assert.True(r.MapPvp));

        var first = _pvp.LoadNextMapOpponent();
        Assert.Same(first, _pvp.currentOpponent);
        Assert.Equal(5, first!.BattleSeed);
        // The fight's start is told as a map fight.
        Assert.True(_pvp.FightMapOpponent());
        var start = Assert.IsType<StartPvpBattleTransaction>(_sent[^1]);
        Assert.Equal((first.UserId, "map"), ((string)start.Args["opponentUserId"]!, (string)start.Args["pvpType"]!));

        // The same ids named again read only the rivals not waiting; the queue keeps the one still there.
        int before = _sent.Count;
        _pvp.getMapPvpOpponentIds();
        Answer<GetMapPvpOpponentsIdsTransaction>(Kethrune.Tests.Content.ContentTestState.Obj("{\"targets\": {\"a\": {}, \"c\": {}}}"));
        var again = Assert.IsType<GetMapPvpOpponentsDataTransaction>(_sent[^1]);
        Assert.Equal(first.UserId, (string)again.Args["UserId"]!);
        Assert.Equal(before + 2, _sent.Count);

        _pvp.LoadNextMapOpponent();
        Assert.Null(_pvp.LoadNextMapOpponent());
        Assert.Null(_pvp.currentOpponent);
        Assert.False(_pvp.HasNextMapOpponent);
    }
}
