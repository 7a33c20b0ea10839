namespace Kethrune.Player;

/// <summary>Progress reports to the achievements.</summary>
public interface IAchievementManager
{
    void UpdateAchievementProgress(string historyName, double delta, double valueWhenNew);
    void CheckAchievement(string achievementId);
}
