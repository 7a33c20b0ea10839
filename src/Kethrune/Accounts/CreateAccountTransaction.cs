/*
 * Builds the service call that creates an account from a login name, PIN, first card and hero key,
 * and reports the player as identified when it completes. The constructor does all the set-up, so
 * the object can be queued as built.
 */
using Kethrune.Net;
using Kethrune.Core;
using Kethrune.App;

namespace Kethrune.Accounts;

/// <summary>"AccountCreationService"/"createAccount": an account with a name and PIN; on success the player counts as identified.</summary>
public sealed class CreateAccountTransaction : BaseTransaction
{
    public CreateAccountTransaction(string networkUserId, string networkUserPIN, string initialCardId, string heroKey)
    {
        Service = "AccountCreationService";
        Method = "createAccount";
        Args["networkId"] = GameConstants.ORRINFELL_PLATFORM;
        Args["networkUserId"] = networkUserId;
        Args["networkUserPIN"] = networkUserPIN;
        Args["initialCardId"] = initialCardId;
        Args["heroKey"] = heroKey;
        FlushImmediately = true;
    }

    public override void onComplete() => ServiceLocator.userIdManager?.RaiseIdentified();
}
