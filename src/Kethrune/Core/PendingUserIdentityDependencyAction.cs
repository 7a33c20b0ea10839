namespace Kethrune.Core;

/// <summary>
/// Holds the place of the user identity step until the account steps exist. It identifies nobody: the start-up
/// then waits, logged, for the account steps that the steps after it name.
/// </summary>
public sealed class PendingUserIdentityDependencyAction : StartupStep
{
    public override string Name => "UserIdentityDependencyAction";
    public override string FriendlyName => "Logging In";
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "ExternalIdentityDependencyAction", "ExternalPersistenceDependencyAction", "EngineInitDependencyAction",
        "ManifestLoadDependencyAction",
    };

    public override void Execute()
    {
        GameLog.warn("No account steps yet; the player is not identified", "UserIdentity");
        Complete();
    }
}
