namespace Kethrune.UI;

/// <summary>What the feature tab menu's badges ask of the features behind them; a feature that has a badge registers it.</summary>
public interface IFeatureBadges
{
    bool HasUnclaimedAchievements { get; }
}
