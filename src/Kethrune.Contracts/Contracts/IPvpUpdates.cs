namespace Kethrune.Contracts;

/// <summary>
/// What the player's state and the live settings tell the PvP service: its part of the PvP seam that needs no PvP
/// records. The PvP service registers itself under this name as well as its own.
/// </summary>
public interface IPvpUpdates
{
    /// <summary>The live settings' "PVP_WEEKLY_SEASON".</summary>
    void WeeklySeason(int season);
    /// <summary>The roster changed: the ids the PvP service shows the player's squad by are out of date.</summary>
    void RefreshPvpIds();
    /// <summary>The player's honor changed.</summary>
    void ReportHonor(double honor);
    /// <summary>A rival for a map's PvP node has been read and waits to be fought.</summary>
    bool HasNextMapOpponent { get; }
    /// <summary>Asks the server for the rivals of the maps' PvP nodes, which then wait in their queue.</summary>
    void getMapPvpOpponentIds();
}
