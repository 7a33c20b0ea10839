namespace Kethrune.Core;

/// <summary>
/// Holds the place of the manifest step until content delivery provides it: keeps the packaged manifest version
/// and completes at once, so the steps that name it can run.
/// </summary>
public sealed class PendingManifestLoadDependencyAction : StartupStep
{
    public override string Name => "ManifestLoadDependencyAction";
    public override string FriendlyName => "Checking for new content";
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "DeveloperIdentityDependencyAction", "InternetConnectivityDependencyAction", "EngineInitDependencyAction",
    };

    public override void Execute()
    {
        GameLog.warn("No version check or content manifest yet; using the packaged content", "ManifestLoad");
        Complete();
    }
}
