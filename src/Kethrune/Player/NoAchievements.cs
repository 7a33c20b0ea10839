/*
 * Implements the achievement interface with empty virtual bodies, so a caller can report progress
 * without a null check.
 */
namespace Kethrune.Player;

/// <summary>No achievements: progress is dropped.</summary>
public class NoAchievements : IAchievementManager
{
    public virtual void InitAchievements() { }
    public virtual void UpdateAchievementProgress(string historyName, double delta, double valueWhenNew) { }
    public virtual void CheckAchievement(string achievementId) { }
}
