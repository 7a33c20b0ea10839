namespace Kethrune.Core;

/// <summary>
/// Finds out who the player is. It completes when the credentials record is filled: at once for a returning
/// player, after the account exists for a new device, and again on every later identification (a login).
/// </summary>
public sealed class UserIdentityDependencyAction : IDependencyAction
{
    private const string Section = "UserIdentity";
    private DependencyExecutor? m_executor;

    public string Name => "UserIdentityDependencyAction";
    public string FriendlyName => "Logging In";
    public List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "ExternalIdentityDependencyAction", "ExternalPersistenceDependencyAction", "EngineInitDependencyAction",
        "ManifestLoadDependencyAction",
    };

    public DependencyExecutor? Executor
    {
        get => m_executor;
        set => m_executor = value;
    }

    public void Execute()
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

    private void OnUserIdentified() => m_executor?.onActionComplete(this);
}
