namespace Kethrune.Contracts;

/// <summary>Progress reports to the achievements.</summary>
public interface IAchievementManager
{
    /// <summary>Sets up the achievements once the player's state is loaded.</summary>
    void InitAchievements();
    void UpdateAchievementProgress(string historyName, double delta, double valueWhenNew);
    void CheckAchievement(string achievementId);
}
