namespace Kethrune.Contracts;

/// <summary>Posts the player's honor to a platform leaderboard.</summary>
public interface IExtLeaderboardManager
{
    void Init();
    bool IsEnabled();
    void Report();
}
