using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>Asks for the friends list without waiting for the answer; completes at once.</summary>
public sealed class FriendsLoadDependencyAction : StartupStep
{
    /// <summary>Requests the friend data from the server; filled by the social service.</summary>
    public static Action? RequestFriendData;

    public override string Name => "FriendsLoadDependencyAction";
    public override string FriendlyName => "Loading Friends";
    public override List<string> Dependencies => new()
    {
        "LoadUserStateDependencyAction", "EntityTemplateDependencyAction", "JSONCacheInitDependencyAction", "AchievementLoadDependencyAction",
        "AssetPrefetchDependencyAction", "ExperimentEntitiesDependencyAction", "GameTuningDependencyAction", "GrowthCurveDependencyAction",
        "LocalizationInitDependencyAction",
    };

    public override void Execute()
    {
        var request = RequestFriendData;
        if (request != null)
        {
            try { request(); }
            catch (Exception ex) { GameLog.error("Friend data request failed: " + ex.Message, "FriendsLoad"); }
        }
        Complete();
    }
}
