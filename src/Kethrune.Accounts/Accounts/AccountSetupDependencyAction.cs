using Kethrune.Core;
using Kethrune.Shell;
namespace Kethrune.Accounts;

/// <summary>
/// Creates the device's account. When the account exists it queues the account check, the user state and the
/// squad prefetch; a creation the server refuses ends the start-up in the account-setup panic.
/// </summary>
public sealed class AccountSetupDependencyAction : StartupStep
{
    private const string Section = "AccountSetup";
    private readonly GameContext m_game;

    public AccountSetupDependencyAction(GameContext game) => m_game = game;

    public override string Name => "AccountSetupDependencyAction";
    public override string FriendlyName => "Creating Account";
    public override List<string> Dependencies => new() { "ServiceLocatorDependencyAction" };

    public override void Execute()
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
        AccountSteps.Queue(m_game, new AccountCheckDependencyAction(m_game));
        var session = m_game.Get<SessionSteps>();
        AccountSteps.Queue(m_game, session.LoadUserState());
        AccountSteps.Queue(m_game, session.CharacterPrefetch());
        // Reported on every identification, as the identity step is, not once only.
        m_executor?.onActionComplete(this);
    }

    public void onUserCreationFailed() => AccountSteps.SetupPanic(Section);
}
