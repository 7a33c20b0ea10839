using System.Globalization;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Net;

namespace Kethrune.Accounts;

/// <summary>
/// Asks the server whether it knows the stored account. Only "unknown account" moves the device to a new account;
/// any other error code, an unreadable reply or a failed request is retried after 1, 2, 4 and 8 seconds, and the
/// fifth failure ends the start-up in the account-setup panic.
/// </summary>
public sealed class AccountCheckDependencyAction : StartupStep
{
    private const string Section = "AccountCheck";

    public int MAX_RETRIES;
    public int retryBackOffMs;
    public int retryCount;

    private readonly GameContext m_game;

    public AccountCheckDependencyAction(GameContext game)
    {
        m_game = game;
        MAX_RETRIES = 5;
        retryBackOffMs = 500;
    }

    public override string Name => "AccountCheckDependencyAction";
    public override string FriendlyName => "Checking Accounts";
    public override List<string> Dependencies => new() { "ServiceLocatorDependencyAction" };

    public string AccountCheckUrl =>
        GameConstants.BASE_SERVER_URL + "accountCheck?platformId=" + GameConstants.ORRINFELL_PLATFORM.ToString(CultureInfo.InvariantCulture)
        + "&platformUserId=" + Uri.EscapeDataString(m_game.Authentication.PlatformUserId ?? "");

    public override void Execute()
    {
        GameLog.debug("Executing Account Check Dependency Action", Section);
        CheckAccount();
    }

    public void CheckAccount() => ServerGet.Send(AccountCheckUrl, onAccountStatusReceived, OnAccountStatusError);

    public void onAccountStatusReceived(Dictionary<string, object?>? reply)
    {
        GameLog.info("onAccountStatusReceived JSONHTTPRequest", Section);
        if (reply == null)
        {
            OnAccountStatusError("the reply is not a JSON object");
            return;
        }
        if (reply.ContainsKey("errorCode"))
        {
            int code = UserIdentificationManager.ErrorCodeOf(reply);
            GameLog.warn("Account check failed: " + code.ToString(CultureInfo.InvariantCulture), Section);
            // Only an unknown account may be replaced; anything else would throw a real account away.
            if (code != GameConstants.ERROR_INVALID_USER_ID)
            {
                OnAccountStatusError("error code " + code.ToString(CultureInfo.InvariantCulture));
                return;
            }
            AccountSteps.Queue(m_game, new AccountSetupDependencyAction(m_game));
            AccountSteps.Queue(m_game, m_game.Get<SessionSteps>().InitialHeroPrefetch());
        }
        else
        {
            var session = m_game.Get<SessionSteps>();
            AccountSteps.Queue(m_game, session.LoadUserState());
            AccountSteps.Queue(m_game, session.AchievementLoad());
            AccountSteps.Queue(m_game, session.CharacterPrefetch());
            AccountSteps.Queue(m_game, session.FriendsLoad());
            AccountSteps.Queue(m_game, new UserRetentionDependencyAction());
        }
        Complete();
    }

    public void OnAccountStatusError(string error)
    {
        retryCount++;
        GameLog.warn("Account check failed (" + error + "), attempt " + retryCount.ToString(CultureInfo.InvariantCulture), Section);
        if (retryCount >= MAX_RETRIES || !StartupRetry.Schedule(retryCount, retryBackOffMs, CheckAccount, Section))
            AccountSteps.SetupPanic(Section);
    }
}
