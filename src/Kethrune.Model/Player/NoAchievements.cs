using Kethrune.Contracts;

namespace Kethrune.Player;

/// <summary>No achievements to announce: the history that achievements read is still kept, once per event.</summary>
public class NoAchievements : IAchievementManager
{
    public virtual void InitAchievements() { }
    public virtual void UpdateAchievementProgress(string historyName, double delta, double valueWhenNew) =>
        Kethrune.Shell.GameState.Player?.UpdatePlayerHistory(historyName, delta, valueWhenNew);
    public virtual void CheckAchievement(string achievementId) { }
}
