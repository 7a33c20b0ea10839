using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Shop;

/// <summary>
/// Starts the store. Stand-in until the store service exists: purchases are not offered, so the step completes at once.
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
        GameLog.debug("No store service yet; purchases are not offered", Name);
        Complete();
    }
}
