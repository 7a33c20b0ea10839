using Kethrune.Shell;

namespace Kethrune.Content;

/// <summary>Looks over the active squad's looks once the squad is loaded; it keeps nothing, so it completes at once.</summary>
public sealed class AssetCacheInitDependencyAction : StartupStep
{
    public override string Name => "AssetCacheInitDependencyAction";
    public override string FriendlyName => "Refreshing priority cached assets";
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "EngineInitDependencyAction", "ManifestLoadDependencyAction", "BundlePrefetchDependencyAction",
        "CharacterPrefetchDependencyAction",
    };

    public override void Execute() => Complete();
}
