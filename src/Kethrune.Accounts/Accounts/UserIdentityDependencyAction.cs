using Kethrune.Shell;
namespace Kethrune.Accounts;

/// <summary>
/// Finds out who the player is. It completes when the credentials record is filled: at once for a returning
/// player, after the account exists for a new device, and again on every later identification (a login).
/// </summary>
public sealed class UserIdentityDependencyAction : StartupStep
{
    private const string Section = "UserIdentity";

    public override string Name => "UserIdentityDependencyAction";
    public override string FriendlyName => "Logging In";
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "ExternalIdentityDependencyAction", "ExternalPersistenceDependencyAction", "EngineInitDependencyAction",
        "ManifestLoadDependencyAction",
    };

    public override void Execute()
    {
        var manager = AccountSteps.Manager(Section);
        if (manager == null)
        {
            AccountSteps.SetupPanic(Section);
            return;
        }
        manager.UserIdentified += OnUserIdentified;
        manager.identifyUser();
    }

    // Every identification reports again (a later login too), so not through the once-only Complete.
    private void OnUserIdentified() => m_executor?.onActionComplete(this);
}
