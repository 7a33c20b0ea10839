using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Pvp;

// The rivals of the maps' PvP nodes: the server names them, each is read in turn and waits in the queue until a
// node takes it; a map fight begun refreshes the boards.
public sealed partial class PvpManager
{
    public const int QUEUE_LENGTH = 7, NUM_OPPONENTS_TRIGGER_RESET = 1;

    /// <summary>The map rivals' ids not yet read, in the server's order less those taken.</summary>
    public List<string> mapOpponentIds { get; private set; } = new();
    public Queue<PvpPlayerData> mapOpponentDataQueue { get; } = new();
    private int _numOpponentsFoughtSinceReset;
    private bool m_mapIdsAsked;

    public override bool HasNextMapOpponent => mapOpponentDataQueue.Count > 0;

    public override void getMapPvpOpponentIds()
    {
        // One question at a time: the board asks each time it opens.
        if (m_mapIdsAsked) return;
        m_mapIdsAsked = true;
        var call = new GetMapPvpOpponentsIdsTransaction();
        call.SuccessCallback = _ =>
        {
            m_mapIdsAsked = false;
            SetMapOpponentIdsFromServer(call.Targets);
        };
        call.FailureCallback = _ => m_mapIdsAsked = false;
        PlayerTransactions.Queue(call);
    }

    /// <summary>The ids replace the list; the queue keeps the rivals already read, and the next is read.</summary>
    public void SetMapOpponentIdsFromServer(Dictionary<string, object?>? targets)
    {
        mapOpponentIds = targets?.Keys.ToList() ?? new List<string>();
        // A rival already waiting is not read twice.
        mapOpponentIds.RemoveAll(id => mapOpponentDataQueue.Any(q => q.UserId == id));
        GetNextMapOpponentData();
    }

    private void GetNextMapOpponentData()
    {
        if (mapOpponentDataQueue.Count >= QUEUE_LENGTH || PickId(mapOpponentIds) is not { } id) return;
        GetMapOpponentData(id);
    }

    /// <summary>A random id of the list, every copy of it taken out; null when the list is empty.</summary>
    private static string? PickId(List<string> ids)
    {
        if (ids.Count == 0) return null;
        string pick = ids[GameRandom.Source.Next(ids.Count)];
        ids.RemoveAll(id => id == pick);
        return pick;
    }

    public void GetMapOpponentData(string userId)
    {
        var call = new GetMapPvpOpponentsDataTransaction(userId);
        call.SuccessCallback = _ =>
        {
            if (call.NotFound)
            {
                onFailUserFound(call.MissingUserId ?? userId);
                return;
            }
            SetMapOpponentDataFromServer(call.Record);
        };
        PlayerTransactions.Queue(call);
    }

    /// <summary>A map rival read: queued even when incomplete, as the node's fight shows what it has.</summary>
    public void SetMapOpponentDataFromServer(Dictionary<string, object?>? record)
    {
        try
        {
            var opponent = new PvpPlayerData { MapPvp = true };
            opponent.loadFromServerData(record, false);
            if (opponent.UserId.Length > 0) mapOpponentDataQueue.Enqueue(opponent);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or KeyNotFoundException or ArgumentException or NullReferenceException)
        {
            GameLog.error("Caught error parsing server data " + ex.Message, Section);
        }
        GetNextMapOpponentData();
    }

    /// <summary>The server knows no such player: the id leaves the list and the next is read.</summary>
    public void onFailUserFound(string userId)
    {
        GameLog.debug("FAILED TO FIND USER ::::" + userId, Section);
        mapOpponentIds.RemoveAll(id => id == userId);
        GetNextMapOpponentData();
    }

    public override PvpPlayerData? LoadNextMapOpponent()
    {
        if (mapOpponentDataQueue.Count == 0)
        {
            currentOpponent = null;
            GameLog.debug("no next opponent", Section);
            return null;
        }
        var next = mapOpponentDataQueue.Dequeue();
        currentOpponent = next;
        GetNextMapOpponentData();
        return next;
    }

    /// <summary>The map fight's start is told to the server; after each, the boards and the player's score are asked for again.</summary>
    public override bool FightMapOpponent()
    {
        if (currentOpponent is not { } opponent) return false;
        PlayerTransactions.Queue(new StartPvpBattleTransaction(m_game, opponent.UserId, opponent.battleStakes, "map") { FlushImmediately = true });
        if (++_numOpponentsFoughtSinceReset >= NUM_OPPONENTS_TRIGGER_RESET)
        {
            _numOpponentsFoughtSinceReset = 0;
            RefreshPvpIds();
        }
        return true;
    }
}
