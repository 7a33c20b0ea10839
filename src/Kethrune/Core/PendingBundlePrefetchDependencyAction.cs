namespace Kethrune.Core;

/// <summary>
/// Holds the place of the bundle prefetch until content delivery provides it: packages come from the program's
/// own folder, so there is nothing to fetch.
/// </summary>
public sealed class PendingBundlePrefetchDependencyAction : StartupStep
{
    public override string Name => "BundlePrefetchDependencyAction";
    public override string FriendlyName => "Fetching Bundles";
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "EngineInitDependencyAction", "FontDependencyAction", "ManifestLoadDependencyAction",
    };

    public override void Execute() => Complete();
}
