/*
 * Sends the friend data request, adds the friends entry to the feature tab menu and completes
 * without waiting for a reply. The two are caught and logged separately, so a failure in one
 * neither skips the other nor stops the start-up.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Social;
using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>Asks for the friends list without waiting for the answer; completes at once.</summary>
public sealed class FriendsLoadDependencyAction : StartupStep
{
    public override string Name => "FriendsLoadDependencyAction";
    public override string FriendlyName => "Loading Friends";
    /// <summary>
    /// AchievementLoadDependencyAction matters here because it sets up the feature tab menu that
    /// Execute attaches the friends entry to.
    /// </summary>
    public override List<string> Dependencies => new()
    {
        "LoadUserStateDependencyAction", "EntityTemplateDependencyAction", "JSONCacheInitDependencyAction", "AchievementLoadDependencyAction",
        "AssetPrefetchDependencyAction", "ExperimentEntitiesDependencyAction", "GameTuningDependencyAction", "GrowthCurveDependencyAction",
        "LocalizationInitDependencyAction",
    };

    public override void Execute()
    {
        try { GameServices.Get<ISocial>().RequestFriendData(); }
        catch (Exception ex) { GameLog.error("Friend data request failed: " + ex.Message, "FriendsLoad"); }
        try { FriendsPopup.AttachToFeatureMenu(GameContext.Of(GameServices.Registry)); }
        catch (Exception ex) { GameLog.error("Friends entry of the feature tab menu failed: " + ex.Message, "FriendsLoad"); }
        Complete();
    }
}
