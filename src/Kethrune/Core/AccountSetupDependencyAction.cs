namespace Kethrune.Core;

/// <summary>
/// Creates the device's account. When the account exists it queues the account check, the user state and the
/// squad prefetch; a creation the server refuses ends the start-up in the account-setup panic.
/// </summary>
public sealed class AccountSetupDependencyAction : IDependencyAction
{
    private const string Section = "AccountSetup";
    private DependencyExecutor? m_executor;

    public string Name => "AccountSetupDependencyAction";
    public string FriendlyName => "Creating Account";
    public List<string> Dependencies => new() { "ServiceLocatorDependencyAction" };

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
        manager.UserIdentified += onUserIdentified;
        manager.UserAccountCreationError += onUserCreationFailed;
        manager.createAccount();
    }

    public void onUserIdentified()
    {
        GameConstants.RESET_REQUESTED = false;
        AccountSteps.Queue(new AccountCheckDependencyAction());
        AccountSteps.Queue(new LoadUserStateDependencyAction());
        AccountSteps.Queue(new CharacterPrefetchDependencyAction());
        m_executor?.onActionComplete(this);
    }

    public void onUserCreationFailed() => AccountSteps.SetupPanic(Section);
}
