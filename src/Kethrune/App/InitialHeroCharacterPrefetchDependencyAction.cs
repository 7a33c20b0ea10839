/*
 * Does no loading of its own: Execute only reports completion, so what the step adds to the
 * start-up is its place in the order.
 */
using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>Holds the place of the initial heroes' prefetch; completes at once.</summary>
public sealed class InitialHeroCharacterPrefetchDependencyAction : StartupStep
{
    public override string Name => "InitialHeroCharacterPrefetchDependencyAction";
    public override string FriendlyName => "Loading Initial Heroes";
    /// <summary>
    /// Each entry is the Name text of another step, so renaming a step means changing its string
    /// here too.
    /// </summary>
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "EntityTemplateDependencyAction", "JSONCacheInitDependencyAction", "AchievementLoadDependencyAction",
        "AssetPrefetchDependencyAction", "ExperimentEntitiesDependencyAction", "GameTuningDependencyAction", "GrowthCurveDependencyAction",
        "LocalizationInitDependencyAction",
    };

    public override void Execute() => Complete();
}
