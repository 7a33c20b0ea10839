namespace Kethrune.Player;

/// <summary>What the roster asks of services that arrive with later subsystems; a missing one does nothing.</summary>
public static class RosterServices
{
    /// <summary>Refreshes the player's PvP ids after a save that placed a commander.</summary>
    public static Action? RefreshPvpIds;
    /// <summary>Tells the guild service that its leaderboard must be refreshed.</summary>
    public static Action? MarkGuildLeaderboardForUpdate;
    /// <summary>Releases a card's loaded art.</summary>
    public static Action<Kethrune.Engine.GameObject>? UnloadCardAssets;

    public static void Reset()
    {
        RefreshPvpIds = null;
        MarkGuildLeaderboardForUpdate = null;
        UnloadCardAssets = null;
    }
}
