using Kethrune.Contracts;

namespace Kethrune.Platform;

/// <summary>The leaderboard of a platform that has none: never enabled, reports nothing.</summary>
public class DefaultExtLeaderboardManager : IExtLeaderboardManager
{
    public const string LEADERBOARD_ID = "KethruneMasterBoard";

    public virtual void Init() { }
    public virtual bool IsEnabled() => false;
    public virtual void Report() { }
}
