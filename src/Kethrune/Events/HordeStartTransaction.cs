/*
 * Asks the server to start a horde on a named map for an event, then turns the reply into a run
 * object and hands it to the player. A reply without a horde object, or with one that cannot be
 * read, throws before the player's current run is touched.
 */
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Dungeon;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>"startHorde": the reply's "horde" becomes the player's current horde run.</summary>
public sealed class HordeStartTransaction : HordeServiceTransaction
{
    public IMapRun? Horde;

    public HordeStartTransaction(string mapName, string eventID) : base("startHorde")
    {
        RefillSquadHp();
        Args["mapName"] = mapName;
        Args["eventID"] = eventID;
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        if (ResultsRaw?.GetValueOrDefault("horde") is not Dictionary<string, object?> horde)
            throw new InvalidDataException("the startHorde reply has no \"horde\" object");
        // Horde is set before the player check, so it can be read even when no player is loaded.
        Horde = GameServices.Get<IMapRuns>().LoadHorde(horde) ?? throw new InvalidDataException("the started horde run could not be read");
        if (GameState.Player is { } player) player.CurrentHorde = Horde;
    }
}
