using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Shop;

/// <summary>
/// Starts the store: on the desktop the local store, whose purchases the game server issues and redeems. The mobile
/// stores' backends are not chosen here. A later run in the same process resets the backend it made.
/// </summary>
public sealed class IAPDependencyAction : StartupStep
{
    public override string Name => "IAPDependencyAction";
    public override string FriendlyName => "Reticulating Splines";
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "EngineInitDependencyAction", "EntityTemplateDependencyAction", "JSONCacheInitDependencyAction",
        "AchievementLoadDependencyAction", "AssetPrefetchDependencyAction", "ExperimentEntitiesDependencyAction", "GameTuningDependencyAction",
        "GrowthCurveDependencyAction", "LocalizationInitDependencyAction", "LoadUserStateDependencyAction",
    };

    public override void Execute()
    {
        try
        {
            if (GameServices.Get<IIAPManager>() is LocalStoreIAPManager existing) { existing.Reset(Complete); return; }
            var store = new LocalStoreIAPManager();
            GameServices.Register<IIAPManager>(store);
            store.Init(Complete);
        }
        catch (Exception ex)
        {
            // The game goes on without a store: the shop shows its time-out and sells what the server's market sells.
            GameLog.error("The store could not start: " + ex.Message, Name);
            Complete();
        }
    }
}
