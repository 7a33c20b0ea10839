using Kethrune.Engine;
using Kethrune.Core;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// Warms the battle objects that the first battle needs, except on a low-memory device. Objects whose builders
/// do not exist yet are skipped with a debug line.
/// </summary>
public sealed class AssetPrefetchDependencyAction : StartupStep
{
    public static readonly string[] Prefetched =
    {
        "SelectionIndicator", "MoveIndicator2", "Reticle", "XPBar", "VictoryText", "XPText", "HealthBar", "HealthText",
        "Fx/BloodSplatterFx", "Fx/battle_fx_hammer",
    };

    /// <summary>The objects found and warmed by the last run.</summary>
    public List<string> Loaded { get; } = new();

    public override string Name => "AssetPrefetchDependencyAction";
    public override string FriendlyName => "Loading Assets";
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "EngineInitDependencyAction", "EntityTemplateDependencyAction", "JSONCacheInitDependencyAction",
    };

    public override void Execute()
    {
        if (!GameConstants.IS_LOW_MEM_DEVICE)
        {
            foreach (var name in Prefetched)
            {
                if (ObjectTemplates.Has(name)) Loaded.Add(name);
                else GameLog.debug("No object template " + name + " to prefetch yet", "AssetPrefetch");
            }
        }
        Complete();
    }
}
